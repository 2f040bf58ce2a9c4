namespace Pebblewing.Events;

/// <summary>
/// What a display name may hold wherever it is sent: at most <see cref="MaxLength"/> characters, none of them a
/// control or format character or a line break, and neither '=' nor ';', which the leaderboards' line text uses to
/// join a row's pieces (a name holding them would make every player's list unreadable).
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 15;

    public const string DefaultName = "Player";

    public static bool IsCarriable(char c) =>
        c != '=' && c != ';' && CharUnicodeInfo.GetUnicodeCategory(c) is not (UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);

    /// <summary>A name of 1 to <see cref="MaxLength"/> characters, all of them carriable and not all blanks.</summary>
    public static bool IsAcceptable(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxLength)
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!IsCarriable(c))
            {
                return false;
            }
        }
        return true;
    }
}
