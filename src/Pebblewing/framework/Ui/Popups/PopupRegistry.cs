namespace Pebblewing.Framework;

/// <summary>
/// One host's popups shown and hidden by name (see <see cref="PopupManager"/>): the factories the game's features
/// registered, the cache of popups shown by name, the names on screen and the popups made and shown by hand.
/// </summary>
public sealed class PopupRegistry
{
    private bool _IsInitialised;
    private readonly Dictionary<string, UIPopup> _Cache = new(StringComparer.Ordinal);
    private readonly List<string> _Shown = [];
    private readonly List<UIPopup> _Created = [];
    private readonly HashSet<string> _Registered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PopupManager.PopupFactory> _Factories = new(StringComparer.Ordinal);

    /// <summary>This registry, with the popups the game builds in registered first while none is.</summary>
    internal PopupRegistry Ready()
    {
        if (_Factories.Count == 0)
        {
            GameServices.Service<PopupLinks>().RegisterBuiltPopups(_Factories);
        }
        return this;
    }

    /// <summary>True after the first <see cref="Init"/>.</summary>
    public bool IsInitialised => _IsInitialised;

    /// <summary>The names shown by name and not yet hidden, in order of showing.</summary>
    public IReadOnlyList<string> PopupNamesCurrentlyShown => _Shown;

    /// <summary>The first call (once start-up is complete) clears the registry; later calls do nothing.</summary>
    public void Init()
    {
        if (_IsInitialised)
        {
            return;
        }
        _IsInitialised = true;
        ClearPopup();
    }

    /// <summary>Shows the popup by name for a scene manager, animated; whether it came on screen.</summary>
    public bool ShowForScene(string popupName) => ShowPopupCore(popupName, instantAction: false) != null;

    /// <summary>Empties the registry when the game manager goes away; it stays initialised.</summary>
    public void Deinit() => ClearPopup();

    /// <summary>Empties the cache, the shown names, the tracked created popups and the registered names.</summary>
    public void ClearPopup()
    {
        _Cache.Clear();
        _Shown.Clear();
        _Created.Clear();
        _Registered.Clear();
    }

    /// <summary>
    /// Makes <paramref name="popupName"/> known to this run of the game: a feature of the game registers its popup
    /// here (the settings and update popups are registered from the start).
    /// </summary>
    public void RegisterPopupFactory(string popupName, PopupManager.PopupFactory factory)
    {
        ArgumentNullException.ThrowIfNull(popupName);
        ArgumentNullException.ThrowIfNull(factory);
        _Factories[popupName] = factory;
    }

    /// <summary>Whether a popup of that name can be made in this game.</summary>
    public bool CanMake(string? popupName) => popupName != null && _Factories.ContainsKey(popupName);

    /// <summary>Readies the name for showing; a name that cannot be made is refused with a log line.</summary>
    public bool RegisterPopup(string? popupName)
    {
        if (popupName != null && _Registered.Contains(popupName))
        {
            return true;
        }
        if (popupName == null || !_Factories.ContainsKey(popupName))
        {
            RuntimeLog.Warning(PopupName.IsKnown(popupName)
                ? "PopupManager: popup \"{0}\" refused: its feature is not in this game yet"
                : "PopupManager: popup \"{0}\" refused: there is no popup of that name", popupName ?? "(none)");
            return false;
        }
        _Registered.Add(popupName);
        return true;
    }

    /// <summary>A new instance of the popup, neither cached nor tracked until it is shown; none when it cannot be made.</summary>
    public UIPopup? GetPopup(string? popupName)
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
            popup = _Factories[popupName!](layer.SceneObject);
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
    public T? ShowPopup<T>(string popupName, bool instantAction)
        where T : class
    {
        var popup = ShowPopupCore(popupName, instantAction);
        return popup == null ? null : popup as T ?? popup.GetComponent<T>();
    }

    /// <summary>Shows the popup by name, animated; logged only when it really comes on screen.</summary>
    public void ShowPopupWithName(string popupName)
    {
        if (ShowPopupCore(popupName, instantAction: false) != null)
        {
            LogPopupShown(popupName);
        }
    }

    /// <summary>Shows the popup by name, animated, and answers its controller (see <see cref="ShowPopup{T}"/>).</summary>
    public T? ShowPopupWithName<T>(string popupName)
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
    public void ShowCreatedPopup(UIPopup? popup, bool instantAction)
    {
        if (popup == null || popup.IsDestroyed)
        {
            return;
        }
        if (!_Created.Contains(popup))
        {
            _Created.Add(popup);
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
    public bool IsShowing(string popupName)
    {
        if (_Cache.TryGetValue(popupName, out var cached) && !cached.IsDestroyed && cached.IsShowing)
        {
            return true;
        }
        foreach (var created in _Created)
        {
            if (!created.IsDestroyed && created.IsShowing && string.Equals(created.PopupName, popupName, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The cached instance of that name, when there is a live one.</summary>
    public UIPopup? CachedPopup(string popupName) =>
        _Cache.TryGetValue(popupName, out var popup) && !popup.IsDestroyed ? popup : null;

    public void HidePopupWithName(string popupName, bool instantAction = false)
    {
        HidePopup(popupName, instantAction);
        HideCreated(popupName, instantAction);
    }

    /// <summary>Hides, animated, every popup shown by name (a copy of the list is walked: each hide shortens it).</summary>
    public void CloseAllShownPopups()
    {
        if (_Shown.Count > 0)
        {
            var names = _Shown.ToArray();
            foreach (var name in names)
            {
                if (!string.IsNullOrEmpty(name))
                {
                    HidePopupWithName(name);
                }
            }
        }
        if (_Created.Count > 0)
        {
            foreach (var popup in _Created.ToArray())
            {
                HideCreated(popup.PopupName, instantAction: false);
            }
        }
    }

    /// <summary>Before the next scene loads: every cached and created popup hidden at once, then the registry emptied.</summary>
    public void ClearPopupDictionary()
    {
        foreach (var name in _Cache.Keys.ToArray())
        {
            HidePopup(name, instantAction: true);
        }
        foreach (var popup in _Created.ToArray())
        {
            HideCreated(popup.PopupName, instantAction: true);
        }
        ClearPopup();
    }

    /// <summary>
    /// Makes the popup of that name now, hidden, and keeps it for its first show (a screen that will likely open it
    /// pays its making ahead, not at the tap); the one already kept is answered as it is. None when it cannot be made.
    /// </summary>
    public UIPopup? Preload(string popupName)
    {
        ArgumentNullException.ThrowIfNull(popupName);
        if (_Cache.TryGetValue(popupName, out var kept) && !kept.IsDestroyed)
        {
            return kept;
        }
        var popup = GetPopup(popupName);
        if (popup != null)
        {
            _Cache[popupName] = popup;
        }
        return popup;
    }

    private UIPopup? ShowPopupCore(string? popupName, bool instantAction)
    {
        if (popupName == null)
        {
            RegisterPopup(popupName);
            return null;
        }
        if (!_Cache.TryGetValue(popupName, out var popup))
        {
            popup = GetPopup(popupName);
            if (popup == null)
            {
                return null;
            }
            _Cache[popupName] = popup;
        }
        if (popup.IsDestroyed)
        {
            _Cache.Remove(popupName);
            return null;
        }
        if (popup.IsShowing)
        {
            return null;
        }
        popup.Show(instantAction);
        popup.DeviceButton?.EnableDeviceButtonListener();
        _Shown.Add(popupName);
        return popup;
    }

    private void HidePopup(string popupName, bool instantAction)
    {
        if (!_Cache.TryGetValue(popupName, out var popup))
        {
            return;
        }
        if (popup.IsDestroyed)
        {
            _Cache.Remove(popupName);
            return;
        }
        if (popup.DestroyAfterHide)
        {
            _Cache.Remove(popupName);
        }
        popup.DeviceButton?.DisableDeviceButtonListener();
        popup.Hide(instantAction);
        _Shown.Remove(popupName);
    }

    private void HideCreated(string popupName, bool instantAction)
    {
        var created = _Created;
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
    private static void LogPopupShown(string popupName) => GameServices.Service<PopupLinks>().ReportPopupShown(popupName);
}
