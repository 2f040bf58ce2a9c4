namespace Pebblewing.Framework;

/// <summary>What the popup registry is handed by the game: the popups the game builds itself, and who hears each popup shown.</summary>
public sealed class PopupLinks
{
    public PopupLinks(Action<Dictionary<string, PopupManager.PopupFactory>> registerBuiltPopups, Action<string> reportPopupShown)
    {
        RegisterBuiltPopups = registerBuiltPopups ?? throw new ArgumentNullException(nameof(registerBuiltPopups));
        ReportPopupShown = reportPopupShown ?? throw new ArgumentNullException(nameof(reportPopupShown));
    }

    /// <summary>Registers the popups the game builds itself, on the registry's first use.</summary>
    public Action<Dictionary<string, PopupManager.PopupFactory>> RegisterBuiltPopups { get; }

    /// <summary>Reports a popup that came on screen (the analytics).</summary>
    public Action<string> ReportPopupShown { get; }
}
