using Pebblewing.Engine;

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

    private sealed class State
    {
        public bool IsInitialised;
        public readonly Dictionary<string, UIPopup> Cache = new(StringComparer.Ordinal);
        public readonly List<string> Shown = [];
        public readonly List<UIPopup> Created = [];
        public readonly HashSet<string> Registered = new(StringComparer.Ordinal);
        public readonly Dictionary<string, PopupFactory> Factories = new(StringComparer.Ordinal);
    }

    private static State S
    {
        get
        {
            var s = GameServices.Of<State>();
            if (s.Factories.Count == 0)
            {
                GameServices.Service<PopupLinks>().RegisterBuiltPopups(s.Factories);
            }
            return s;
        }
    }

    /// <summary>True after the first <see cref="Init"/>.</summary>
    public static bool IsInitialised => S.IsInitialised;

    /// <summary>The names shown by name and not yet hidden, in order of showing.</summary>
    public static IReadOnlyList<string> PopupNamesCurrentlyShown => S.Shown;

    /// <summary>The first call (once start-up is complete) clears the registry; later calls do nothing.</summary>
    public static void Init()
    {
        var s = S;
        if (s.IsInitialised)
        {
            return;
        }
        s.IsInitialised = true;
        ClearPopup();
    }

    /// <summary>Shows the popup by name for a scene manager, animated; whether it came on screen.</summary>
    public static bool ShowForScene(string popupName) => ShowPopupCore(popupName, instantAction: false) != null;

    /// <summary>Empties the registry when the game manager goes away; it stays initialised.</summary>
    public static void Deinit() => ClearPopup();

    /// <summary>Empties the cache, the shown names, the tracked created popups and the registered names.</summary>
    public static void ClearPopup()
    {
        var s = S;
        s.Cache.Clear();
        s.Shown.Clear();
        s.Created.Clear();
        s.Registered.Clear();
    }

    /// <summary>
    /// Makes <paramref name="popupName"/> known to this run of the game: a feature of the game registers its popup
    /// here (the settings and update popups are registered from the start).
    /// </summary>
    public static void RegisterPopupFactory(string popupName, PopupFactory factory)
    {
        ArgumentNullException.ThrowIfNull(popupName);
        ArgumentNullException.ThrowIfNull(factory);
        S.Factories[popupName] = factory;
    }

    /// <summary>Whether a popup of that name can be made in this game.</summary>
    public static bool CanMake(string? popupName) => popupName != null && S.Factories.ContainsKey(popupName);

    /// <summary>Readies the name for showing; a name that cannot be made is refused with a log line.</summary>
    public static bool RegisterPopup(string? popupName)
    {
        var s = S;
        if (popupName != null && s.Registered.Contains(popupName))
        {
            return true;
        }
        if (popupName == null || !s.Factories.ContainsKey(popupName))
        {
            RuntimeLog.Warning(PopupName.IsKnown(popupName)
                ? "PopupManager: popup \"{0}\" refused: its feature is not in this game yet"
                : "PopupManager: popup \"{0}\" refused: there is no popup of that name", popupName ?? "(none)");
            return false;
        }
        s.Registered.Add(popupName);
        return true;
    }

    /// <summary>A new instance of the popup, neither cached nor tracked until it is shown; none when it cannot be made.</summary>
    public static UIPopup? GetPopup(string? popupName)
    {
        if (!RegisterPopup(popupName))
        {
            return null;
        }
        var layer = PopupLayer.Current;
        if (layer == null)
        {
            RuntimeLog.Warning("PopupManager: popup \"{0}\" refused: no scene to show it in", popupName!);
            return null;
        }
        UIPopup? popup;
        try
        {
            popup = S.Factories[popupName!](layer.SceneObject);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            RuntimeLog.Warning("PopupManager: popup \"{0}\" could not be made: {1}", popupName!, e.Message);
            return null;
        }
        if (popup != null)
        {
            popup.PopupName = popupName!;
        }
        return popup;
    }

    /// <summary>
    /// Shows the popup of that name and answers its component of type <typeparamref name="T"/>; none when it is
    /// already showing (nothing more happens) or cannot be made.
    /// </summary>
    public static T? ShowPopup<T>(string popupName, bool instantAction)
        where T : class
    {
        var popup = ShowPopupCore(popupName, instantAction);
        return popup == null ? null : popup as T ?? popup.GetComponent<T>();
    }

    /// <summary>Shows the popup by name, animated; logged only when it really comes on screen.</summary>
    public static void ShowPopupWithName(string popupName)
    {
        if (ShowPopupCore(popupName, instantAction: false) != null)
        {
            LogPopupShown(popupName);
        }
    }

    /// <summary>Shows the popup by name, animated, and answers its controller (see <see cref="ShowPopup{T}"/>).</summary>
    public static T? ShowPopupWithName<T>(string popupName)
        where T : class
    {
        var popup = ShowPopupCore(popupName, instantAction: false);
        if (popup == null)
        {
            return null;
        }
        LogPopupShown(popupName);
        return popup as T ?? popup.GetComponent<T>();
    }

    /// <summary>Shows a popup made by <see cref="GetPopup"/>; it is tracked by its name so that hiding by name reaches it.</summary>
    public static void ShowCreatedPopup(UIPopup? popup, bool instantAction)
    {
        if (popup == null || popup.IsDestroyed)
        {
            return;
        }
        var s = S;
        if (!s.Created.Contains(popup))
        {
            s.Created.Add(popup);
        }
        if (popup.IsShowing)
        {
            return;
        }
        popup.Show(instantAction);
        popup.DeviceButton?.EnableDeviceButtonListener();
        LogPopupShown(popup.PopupName);
    }

    /// <summary>Whether the popup of that name is on screen (cached or created).</summary>
    public static bool IsShowing(string popupName)
    {
        var s = S;
        if (s.Cache.TryGetValue(popupName, out var cached) && !cached.IsDestroyed && cached.IsShowing)
        {
            return true;
        }
        foreach (var created in s.Created)
        {
            if (!created.IsDestroyed && created.IsShowing && string.Equals(created.PopupName, popupName, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The cached instance of that name, when there is a live one.</summary>
    public static UIPopup? CachedPopup(string popupName) =>
        S.Cache.TryGetValue(popupName, out var popup) && !popup.IsDestroyed ? popup : null;

    public static void HidePopupWithName(string popupName, bool instantAction = false)
    {
        HidePopup(popupName, instantAction);
        HideCreated(popupName, instantAction);
    }

    /// <summary>Hides, animated, every popup shown by name (a copy of the list is walked: each hide shortens it).</summary>
    public static void CloseAllShownPopups()
    {
        var s = S;
        if (s.Shown.Count > 0)
        {
            var names = s.Shown.ToArray();
            foreach (var name in names)
            {
                if (!string.IsNullOrEmpty(name))
                {
                    HidePopupWithName(name);
                }
            }
        }
        if (s.Created.Count > 0)
        {
            foreach (var popup in s.Created.ToArray())
            {
                HideCreated(popup.PopupName, instantAction: false);
            }
        }
    }

    /// <summary>Before the next scene loads: every cached and created popup hidden at once, then the registry emptied.</summary>
    public static void ClearPopupDictionary()
    {
        var s = S;
        foreach (var name in s.Cache.Keys.ToArray())
        {
            HidePopup(name, instantAction: true);
        }
        foreach (var popup in s.Created.ToArray())
        {
            HideCreated(popup.PopupName, instantAction: true);
        }
        ClearPopup();
    }

    /// <summary>
    /// Makes the popup of that name now, hidden, and keeps it for its first show (a screen that will likely open it
    /// pays its making ahead, not at the tap); the one already kept is answered as it is. None when it cannot be made.
    /// </summary>
    public static UIPopup? Preload(string popupName)
    {
        ArgumentNullException.ThrowIfNull(popupName);
        var s = S;
        if (s.Cache.TryGetValue(popupName, out var kept) && !kept.IsDestroyed)
        {
            return kept;
        }
        var popup = GetPopup(popupName);
        if (popup != null)
        {
            s.Cache[popupName] = popup;
        }
        return popup;
    }

    private static UIPopup? ShowPopupCore(string? popupName, bool instantAction)
    {
        if (popupName == null)
        {
            RegisterPopup(popupName);
            return null;
        }
        var s = S;
        if (!s.Cache.TryGetValue(popupName, out var popup))
        {
            popup = GetPopup(popupName);
            if (popup == null)
            {
                return null;
            }
            s.Cache[popupName] = popup;
        }
        if (popup.IsDestroyed)
        {
            s.Cache.Remove(popupName);
            return null;
        }
        if (popup.IsShowing)
        {
            return null;
        }
        popup.Show(instantAction);
        popup.DeviceButton?.EnableDeviceButtonListener();
        s.Shown.Add(popupName);
        return popup;
    }

    private static void HidePopup(string popupName, bool instantAction)
    {
        var s = S;
        if (!s.Cache.TryGetValue(popupName, out var popup))
        {
            return;
        }
        if (popup.IsDestroyed)
        {
            s.Cache.Remove(popupName);
            return;
        }
        if (popup.DestroyAfterHide)
        {
            s.Cache.Remove(popupName);
        }
        popup.DeviceButton?.DisableDeviceButtonListener();
        popup.Hide(instantAction);
        s.Shown.Remove(popupName);
    }

    private static void HideCreated(string popupName, bool instantAction)
    {
        var created = S.Created;
        for (var i = created.Count - 1; i >= 0; i--)
        {
            var popup = created[i];
            if (popup.IsDestroyed)
            {
                created.RemoveAt(i);
                continue;
            }
            if (!string.Equals(popup.PopupName, popupName, StringComparison.Ordinal))
            {
                continue;
            }
            created.RemoveAt(i);
            popup.DeviceButton?.DisableDeviceButtonListener();
            popup.Hide(instantAction);
        }
    }

    /// <summary>Reports a popup that came on screen through the report hook.</summary>
    public static void LogPopupShown(string popupName) => GameServices.Service<PopupLinks>().ReportPopupShown(popupName);
}
