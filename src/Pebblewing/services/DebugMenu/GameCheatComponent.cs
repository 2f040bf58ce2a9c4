using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Services;

/// <summary>
/// The developer menu of a debug build: a panel, hidden until <see cref="ToggleKey"/> is pressed, of buttons that add
/// coins and score, move between levels, change the theme, the language, the effects' quality and the frame rate,
/// schedule a test notification, send a test push message through the game server, and show the device's class and the pools. A release build never makes it.
/// </summary>
public sealed partial class GameCheatComponent : Behaviour
{
    public const Key ToggleKey = Key.F10;
    public const int TestNotificationId = 900;
    public const int TestNotificationSeconds = 10;
    public const int BatterySaverFpsOn = 30;
    public const int BatterySaverFpsOff = 60;

    private static readonly (string Label, Action Act)[] _Buttons =
    [
        ("+1000 coins", static () => AddCoins(1000)),
        ("+10K score", static () => AddScore(10_000)),
        ("Level -1", static () => SetLevel(CurrentLevelTracker.CurrentLevel - 1)),
        ("Level +1", static () => SetLevel(CurrentLevelTracker.CurrentLevel + 1)),
        ("First level", static () => SetLevel(1)),
        ("Last level", static () => SetLevel(LevelInfoDatabaseManager.GetLastLevel()?.LevelOrder ?? 0)),
        ("Random theme", LevelThemeManager.UpdateToRandomTheme),
        ("Next language", NextLanguage),
        ("Effects high/low", ToggleQuality),
        ("Battery saver", ToggleBatterySaver),
        ("Test notification", ScheduleTestNotification),
        ("Cancel notification", static () => LocalNotificationManager.CancelNotification(TestNotificationId)),
        ("Test push", static () => Pebblewing.Online.GameServerPushLink.SendTestMessage(ApplicationInfo.Udid)),
    ];

    private UiElement? _Panel;
    private UiText? _Facts;
    private UiText? _Info;

    public bool IsShown => _Panel != null && _Panel.SceneObject.ActiveSelf;

    /// <summary>Adds the menu to <paramref name="scene"/> in a debug build; nothing in a release build.</summary>
    public static GameCheatComponent? AddTo(Scene scene)
    {
        if (!BuildInfo.IsDebugBuild)
        {
            return null;
        }
        var root = new SceneObject("DebugCanvas", scene);
        root.AddComponent<Canvas>().SortingOrder = 900;
        var menu = root.AddComponent<GameCheatComponent>();
        menu.Build(root);
        return menu;
    }

    private void Build(SceneObject root)
    {
        _Panel = UiBuilder.AddBox(root, "CheatListPanel", Vector2.Zero, new Vector2(1000f, 1800f), UiPalette.Ink, 235);
        var panel = _Panel.SceneObject;
        UiBuilder.AddText(panel, "Title", new Vector2(0f, -820f), new Vector2(900f, 90f), "Developer menu (F10)", 56f);
        for (var i = 0; i < _Buttons.Length; i++)
        {
            var (label, act) = _Buttons[i];
            var column = i % 2 == 0 ? -240f : 240f;
            var row = -680f + (i / 2) * 140f;
            var button = UiBuilder.AddButtonFace(panel, "Cheat_" + i, new Vector2(column, row), new Vector2(440f, 120f), UiPalette.Stone, out var text);
            text.Text = label;
            button.Clicked += act;
        }
        _Facts = UiBuilder.AddText(panel, "DeviceFacts", new Vector2(0f, 300f), new Vector2(900f, 80f), string.Empty, 40f);
        _Info = UiBuilder.AddText(panel, "DebugInfo", new Vector2(0f, 420f), new Vector2(900f, 160f), string.Empty, 40f);
        _Info.MaxLines = 3;
        BuildTypedFields(panel);
        _Panel.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            OnDebugButtonPress();
        }
        // Only while shown: a hidden menu costs nothing a frame.
        if (IsShown && _Info != null)
        {
            _Info.Text = DebugInfoText();
        }
    }

    /// <summary>Shows the panel when hidden, hides it when shown.</summary>
    public void OnDebugButtonPress()
    {
        if (_Panel == null)
        {
            return;
        }
        var show = !_Panel.SceneObject.ActiveSelf;
        _Panel.SceneObject.SetActive(show);
        if (show && _Facts != null)
        {
            _Facts.Text = DeviceFactsText();
        }
    }

    /// <summary>Presses the menu's button of that label (the way a test or a player does).</summary>
    public static bool Press(string label)
    {
        foreach (var (name, act) in _Buttons)
        {
            if (name == label)
            {
                act();
                return true;
            }
        }
        return false;
    }

    public static string DeviceFactsText() => string.Format(
        CultureInfo.InvariantCulture,
        "Device Year Class: {0}   RAM: {1} MB   CPU: {2} Cores @ {3} MHz",
        DeviceYear.Get(),
        DeviceInfo.TotalMemoryInMB,
        DeviceInfo.CpuCoreCount,
        DeviceInfo.CpuMaxFrequencyInMHz);

    private static string DebugInfoText() => string.Format(
        CultureInfo.InvariantCulture,
        "Current Piece: {0}\nEgg Pool Count: {1}\nBullet Pool Count: {2}",
        Pebblewing.Analytics.AnalyticsGame.AnalyticsGameData.CurrentPieceIndex,
        EggPoolManager.GetCurrentPoolCount(),
        BulletPoolManager.GetCurrentPoolCount());

    /// <summary>Adds to the current score record (current and lifetime, each kept at 0 or more).</summary>
    public static void AddScore(int points)
    {
        if (CheatManager.IsEnabled)
        {
            ScoreManager.AddToCurrentScore(points);
        }
    }

    /// <summary>Moves the campaign to <paramref name="level"/> when it is another level of the catalogue; played from the next scene load.</summary>
    public static bool SetLevel(int level)
    {
        if (!CheatManager.IsEnabled || level == CurrentLevelTracker.CurrentLevel)
        {
            return false;
        }
        return CurrentLevelTracker.TryToSetCurrentLevel(level);
    }

    private static void NextLanguage()
    {
        var languages = LocalisationManager.ChooserLanguages();
        if (languages.Count == 0)
        {
            return;
        }
        var current = languages.FindIndex(l => l.Language == LocalisationManager.CurrentLanguage);
        LocalisationManager.CurrentLanguage = languages[(current + 1) % languages.Count].Language;
    }

    private static void ToggleQuality() =>
        QualityManager.SetPreset(QualityManager.CurrentPreset.ShowPlayerTrail ? QualityPreset.Low : QualityPreset.Desktop);

    private static void ToggleBatterySaver() =>
        Application.TargetFrameRate = Application.TargetFrameRate <= BatterySaverFpsOn ? BatterySaverFpsOff : BatterySaverFpsOn;

    private static void ScheduleTestNotification() =>
        LocalNotificationManager.SetNotification(new LocalNotificationAction(
            "Pebblewing", "A test notification", TestNotificationId, DeviceClock.UtcNow.AddSeconds(TestNotificationSeconds), false, "Debug_Notification"));
}
