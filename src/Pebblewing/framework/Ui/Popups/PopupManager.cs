namespace Pebblewing.Framework;

/// <summary>
/// The one place through which the game shows and hides its popups by name. Each name the game knows
/// (<see cref="PopupName.All"/>) is made by the factory its feature registers; a name whose feature is not in the
/// game yet, or a name nobody knows, is refused with a log line. A popup shown by name is kept in a cache and
/// shown again on the next show unless it is destroyed once hidden; a popup made through <see cref="GetPopup"/>
/// and shown through <see cref="ShowCreatedPopup"/> is tracked as well, so hiding by name reaches it too. Shown
/// popups carry their back-key handler while they are up.
/// </summary>
public static class PopupManager
{
    /// <summary>Makes a hidden popup on the popup canvas it is given.</summary>
    public delegate UIPopup? PopupFactory(SceneObject canvas);

    // The popups the game builds in are registered on the first call that finds none.
    private static PopupRegistry Service => GameServices.Service<PopupRegistry>().Ready();

    /// <summary>True after the first <see cref="Init"/>.</summary>
    public static bool IsInitialised => Service.IsInitialised;

    /// <summary>The names shown by name and not yet hidden, in order of showing.</summary>
    public static IReadOnlyList<string> PopupNamesCurrentlyShown => Service.PopupNamesCurrentlyShown;

    /// <summary>The first call (once start-up is complete) clears the registry; later calls do nothing.</summary>
    public static void Init() => Service.Init();

    /// <summary>Shows the popup by name for a scene manager, animated; whether it came on screen.</summary>
    public static bool ShowForScene(string popupName) => Service.ShowForScene(popupName);

    /// <summary>Empties the registry when the game manager goes away; it stays initialised.</summary>
    public static void Deinit() => Service.Deinit();

    /// <summary>Empties the cache, the shown names, the tracked created popups and the registered names.</summary>
    public static void ClearPopup() => Service.ClearPopup();

    /// <summary>
    /// Makes <paramref name="popupName"/> known to this run of the game: a feature of the game registers its popup
    /// here (the settings and update popups are registered from the start).
    /// </summary>
    public static void RegisterPopupFactory(string popupName, PopupFactory factory) => Service.RegisterPopupFactory(popupName, factory);

    /// <summary>Whether a popup of that name can be made in this game.</summary>
    public static bool CanMake(string? popupName) => Service.CanMake(popupName);

    /// <summary>Readies the name for showing; a name that cannot be made is refused with a log line.</summary>
    public static bool RegisterPopup(string? popupName) => Service.RegisterPopup(popupName);

    /// <summary>A new instance of the popup, neither cached nor tracked until it is shown; none when it cannot be made.</summary>
    public static UIPopup? GetPopup(string? popupName) => Service.GetPopup(popupName);

    /// <summary>
    /// Shows the popup of that name and answers its component of type <typeparamref name="T"/>; none when it is
    /// already showing (nothing more happens) or cannot be made.
    /// </summary>
    public static T? ShowPopup<T>(string popupName, bool instantAction)
        where T : class => Service.ShowPopup<T>(popupName, instantAction);

    /// <summary>Shows the popup by name, animated; logged only when it really comes on screen.</summary>
    public static void ShowPopupWithName(string popupName) => Service.ShowPopupWithName(popupName);

    /// <summary>Shows the popup by name, animated, and answers its controller (see <see cref="ShowPopup{T}"/>).</summary>
    public static T? ShowPopupWithName<T>(string popupName)
        where T : class => Service.ShowPopupWithName<T>(popupName);

    /// <summary>Shows a popup made by <see cref="GetPopup"/>; it is tracked by its name so that hiding by name reaches it.</summary>
    public static void ShowCreatedPopup(UIPopup? popup, bool instantAction) => Service.ShowCreatedPopup(popup, instantAction);

    /// <summary>Whether the popup of that name is on screen (cached or created).</summary>
    public static bool IsShowing(string popupName) => Service.IsShowing(popupName);

    /// <summary>The cached instance of that name, when there is a live one.</summary>
    public static UIPopup? CachedPopup(string popupName) => Service.CachedPopup(popupName);

    public static void HidePopupWithName(string popupName, bool instantAction = false) => Service.HidePopupWithName(popupName, instantAction);

    /// <summary>Hides, animated, every popup shown by name (a copy of the list is walked: each hide shortens it).</summary>
    public static void CloseAllShownPopups() => Service.CloseAllShownPopups();

    /// <summary>Before the next scene loads: every cached and created popup hidden at once, then the registry emptied.</summary>
    public static void ClearPopupDictionary() => Service.ClearPopupDictionary();

    /// <summary>
    /// Makes the popup of that name now, hidden, and keeps it for its first show (a screen that will likely open it
    /// pays its making ahead, not at the tap); the one already kept is answered as it is. None when it cannot be made.
    /// </summary>
    public static UIPopup? Preload(string popupName) => Service.Preload(popupName);

    /// <summary>Reports a popup that came on screen through the report hook.</summary>
    public static void LogPopupShown(string popupName) => GameServices.Service<PopupLinks>().ReportPopupShown(popupName);
}
