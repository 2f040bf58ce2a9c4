using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Events;

/// <summary>
/// The in-run counter of a live-event run: the current mission's line ("Lay 50 eggs") and its progress as
/// "{0}/{1}", rewritten only when a number changes and frozen once the goal is reached; with the lives switch on, the
/// run's lives. Every frame it reads two numbers and compares them: nothing is made while nothing changes.
/// </summary>
public sealed class EventProgressUpdateHandler : Behaviour
{
    public const string CounterName = "EventProgressCounter";
    public const string ProgressFormat = "{0}/{1}";

    public static readonly Vector2 CounterOffset = new(330f, -560f);

    /// <summary>What the counter shows: the current mission's progress entry, taken when the counter is set up.</summary>
    public interface IChallengeProgressDataSource
    {
        int CurrentProgress { get; }

        int RequiredProgress { get; }
    }

    public sealed class LiveEventProgressDataSource(ILiveEventMissionProgress progress) : IChallengeProgressDataSource
    {
        public int CurrentProgress => progress.CurrentProgress;

        public int RequiredProgress => progress.RequiredProgress;
    }

    private GameplayUIController? _Hud;
    private IChallengeProgressDataSource? _ProgressSource;
    private string? _Line;
    private bool _DidCompleteMission;
    private int _ShownCurrent = -1;
    private int _ShownRequired = -1;
    private int _ShownLives = -1;

    // The counter's texts for every progress up to the goal, made when the run's screen is set up, so a new egg or
    // key only picks the next one and the frames of a run make nothing.
    private string[] _Texts = [];

    /// <summary>Goals up to this many steps get their counter texts made ahead; a larger one writes each text as it comes.</summary>
    public const int MostTextsMadeAhead = 4096;

    /// <summary>The counter's text.</summary>
    public UiText? RescueKeysText { get; private set; }

    public bool DidCompleteMission => _DidCompleteMission;

    public int ShownCurrent => _ShownCurrent;

    public int ShownRequired => _ShownRequired;

    /// <summary>Puts the counter on the run's screen of a live-event run's scene; nothing in other runs.</summary>
    public static EventProgressUpdateHandler? AttachTo(Scene scene)
    {
        if (GameStateManager.CurrentGameType != GameType.LiveEventChallenge)
        {
            return null;
        }
        GameplayUIController? hud = null;
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponent<Canvas>() != null && root.GetComponentInChildren<GameplayUIController>(true) is { } found)
            {
                hud = found;
                break;
            }
        }
        if (hud == null)
        {
            return null;
        }
        var handler = hud.SceneObject.AddComponent<EventProgressUpdateHandler>();
        handler.Build(hud);
        return handler;
    }

    private void Build(GameplayUIController hud)
    {
        _Hud = hud;
        var counter = UiBuilder.AddElement<UiElement>(hud.SceneObject, CounterName, CounterOffset, new Vector2(300f, 110f));
        UiBuilder.AddBox(counter.SceneObject, "EventCounterBack", Vector2.Zero, new Vector2(300f, 110f), UiPalette.Ink, 190).RaycastTarget = false;
        var icon = UiBuilder.AddElement<UiImage>(counter.SceneObject, "EventCounterIcon", new Vector2(-90f, 0f), new Vector2(90f, 90f));
        icon.RaycastTarget = false;
        var text = UiBuilder.AddText(counter.SceneObject, "EventCounterText", new Vector2(50f, 0f), string.Empty, 56f);
        text.SizeDelta = new Vector2(200f, 100f);
        text.RaycastTarget = false;
        RescueKeysText = text;
        SetUp(icon);
    }

    private void SetUp(UiImage icon)
    {
        _ProgressSource = null;
        _Line = null;
        var mission = LiveEventMissionManager.CurrentActiveMission();
        if (mission != null && !LiveEventManager.UnlockedAllRewards)
        {
            _ProgressSource = new LiveEventProgressDataSource(mission.ProgressObject);
            var required = mission.ProgressObject.RequiredProgress;
            _Texts = required is >= 0 and <= MostTextsMadeAhead ? new string[required + 1] : [];
            for (var i = 0; i < _Texts.Length; i++)
            {
                _Texts[i] = string.Format(CultureInfo.InvariantCulture, ProgressFormat, i, required);
            }
            var isKey = mission.MissionType == LiveEventMissionType.CollectBuddyRescueKey;
            icon.Sprite = Graphics.Atlas?.Get(isKey ? LevelParts.KeySprite : "egg");
            if (!isKey && mission is LiveEventBaseMission described)
            {
                _Line = LocalisationManager.Localise(described.DescriptionTerm, mission.ProgressObject.RequiredProgress);
            }
        }
        RescueKeysText?.SceneObject.Parent?.SetActive(_ProgressSource != null);
        Refresh();
    }

    protected override void OnEnable()
    {
        // Back on screen after a revive: a key mission one key short shows the keys complete.
        if (RunSession.Current.DidReviveInCurrentGame)
        {
            ReviveCheck();
        }
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var hud = _Hud;
        if (hud == null)
        {
            return;
        }
        if (_Line != null && !hud.IsChallengeLineShown)
        {
            hud.ShowChallengeLine(_Line);
        }
        var livesOn = SharedAppConfig.LocalConfig?.EnableFeatures.LiveEventLives ?? false;
        if (hud.IsLivesShown != livesOn)
        {
            hud.ShowLives(livesOn);
        }
        var lives = LiveEventManager.LiveEventLives;
        if (livesOn && lives != _ShownLives)
        {
            _ShownLives = lives;
            hud.SetLives(lives);
        }
        if (_DidCompleteMission || _ProgressSource == null || RescueKeysText == null)
        {
            return;
        }
        var current = _ProgressSource.CurrentProgress;
        var required = _ProgressSource.RequiredProgress;
        if (current != _ShownCurrent || required != _ShownRequired)
        {
            Show(current, required);
        }
        if (current >= required)
        {
            _DidCompleteMission = true;
        }
    }

    /// <summary>
    /// After a revive, a key mission one key short of its goal shows as reached (the revive stands for the missing
    /// key). It reads the numbers the counter shows, never its text.
    /// </summary>
    public void ReviveCheck()
    {
        if (LiveEventMissionManager.CurrentActiveMission()?.MissionType != LiveEventMissionType.CollectBuddyRescueKey
            || _ShownCurrent < 0 || _ShownRequired < 0)
        {
            return;
        }
        if (_ShownCurrent + 1 >= _ShownRequired)
        {
            Show(_ShownRequired, _ShownRequired);
            _DidCompleteMission = true;
        }
    }

    private void Show(int current, int required)
    {
        _ShownCurrent = current;
        _ShownRequired = required;
        if (RescueKeysText != null)
        {
            RescueKeysText.Text = current >= 0 && current < _Texts.Length && required == _Texts.Length - 1
                ? _Texts[current]
                : string.Format(CultureInfo.InvariantCulture, ProgressFormat, current, required);
        }
    }
}
