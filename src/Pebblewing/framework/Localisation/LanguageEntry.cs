namespace Pebblewing.Framework;

/// <summary>One configured language: its display name, its table file and its code.</summary>
public sealed class LanguageEntry
{
    /// <summary>The language's name as its speakers write it, shown in the language chooser.</summary>
    public string Name = string.Empty;

    /// <summary>The resource name of the language's table file.</summary>
    public string Resource = string.Empty;

    /// <summary>The language code, lower case; matched exactly against stored and detected codes.</summary>
    public string Language = string.Empty;

    /// <summary>Carried with the entry; nothing reads it.</summary>
    public string RemoteFileName = string.Empty;

    public LanguageEntry()
    {
    }

    public LanguageEntry(string name, string language, string resource)
    {
        Name = name;
        Language = language;
        Resource = resource;
    }

    /// <summary>
    /// The table file's text: the embedded resource, else a text asset registered under the name. Null when there
    /// is neither, or when the file is too large or not UTF-8; the language then has an empty table and shows its
    /// texts from the fallback.
    /// </summary>
    public string? ReadTableText()
    {
        if (string.IsNullOrEmpty(Resource))
        {
            return null;
        }

        var bytes = Resources.LoadBytes(Resource);
        if (bytes != null)
        {
            return LanguageTableFile.Decode(bytes);
        }

        var text = Resources.Load<string>(Resource);
        return text != null && text.Length <= LanguageTableFile.MaxFileBytes ? text : null;
    }

    public override string ToString() => Language + " (" + Name + ")";
}
