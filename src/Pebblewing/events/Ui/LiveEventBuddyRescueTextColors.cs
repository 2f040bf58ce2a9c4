using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>
/// The text colours one live event's screens share (its row of the event UI table), each with the colour the
/// screens were drawn for when the event has no row. A screen colours its texts only when the row exists and is
/// switched on: <see cref="For"/> answers none otherwise.
/// </summary>
public sealed class LiveEventBuddyRescueTextColors
{
    public const string STRING_COLOR_WHITE = "FFFFFFFF";
    public const string STRING_COLOR_BLACK = "000000FF";

    public LiveEventUIConfig? Config { get; set; }

    public void SetConfig(LiveEventUIConfig? config) => Config = config;

    /// <summary>The colours of event <paramref name="eventId"/> when its row is on, else none (the screens keep their own).</summary>
    public static LiveEventBuddyRescueTextColors? For(int eventId) =>
        SharedAppConfig.LocalConfig?.FindEventUIConfigWithID(eventId) is { Enabled: true } row ? new LiveEventBuddyRescueTextColors { Config = row } : null;

    public string TitleColor => Or(Config?.TitleColor, STRING_COLOR_BLACK);

    public int TitleColorMode => Config?.TitleColorMode ?? -1;

    public string DateColor => Or(Config?.DateColor, STRING_COLOR_WHITE);

    public string Skin1TextColor => Or(Config?.Skin1TextColor, STRING_COLOR_WHITE);

    public string Skin2TextColor => Or(Config?.Skin2TextColor, STRING_COLOR_WHITE);

    public string Skin3TextColor => Or(Config?.Skin3TextColor, STRING_COLOR_WHITE);

    public string CompletePopupTextColor => Or(Config?.CompletePopupTextColor, STRING_COLOR_WHITE);

    public string BannerHeaderTextColor => Or(Config?.BannerHeaderTextColor, STRING_COLOR_WHITE);

    public string BannerMissionTextColor => Or(Config?.BannerMissionTextColor, STRING_COLOR_WHITE);

    public string SkinUnlockDialogueTextColor => Or(Config?.SkinUnlockDialogueTextColor, STRING_COLOR_BLACK);

    /// <summary>The status colour of rescue item <paramref name="index"/> (the first three have their own).</summary>
    public string SkinTextColor(int index) => index switch
    {
        0 => Skin1TextColor,
        1 => Skin2TextColor,
        2 => Skin3TextColor,
        _ => STRING_COLOR_WHITE,
    };

    // Without a row the fallback; a row's field is its own, as the row gives it.
    private string Or(string? field, string fallback) => Config == null ? fallback : field ?? fallback;
}
