/*
 * Builds the community event's missions tab in code and fills it from the source that
 * CommunityEventScreens.CurrentSource gives. Enabling the tab pulls the shared goal and the
 * mission views from that source; the tab passes the views to its list, and the list passes one to
 * each row. A row keeps its view, reads progress, reward and completion from it, and sends a claim
 * back through its Complete. Static Create methods fill the private fields, which stay null until
 * then, so the updating methods check for null. Nothing polls: figures change only when an update
 * method runs.
 */
using Pebblewing.Framework;

namespace Pebblewing.Events;

/// <summary>
/// The missions tab: the skin the shared goal frees (in its header and at the end of the goal's bar), everyone's
/// eggs towards the goal, and the player's own missions below. Each showing reads the missions afresh.
/// </summary>
public sealed class CommunityEventMissionPopupController : Behaviour
{
    /// <summary>
    /// The same term describes MainMissionTotalLayEggs in CommunityEventMissionType, so renaming
    /// the term means changing both places.
    /// </summary>
    public const string GOAL_TEXT_FORMAT = "unlockrule.main_mission_lay_total_eggs";

    private ProgressSlider? _ProgressSlider;
    private UiText? _ProgressCount;
    private SimpleTextComponent? _GoalText;
    private CommunityEventMissionListUIController? _CommunityEventMissionListUIController;
    private UiImage? _HeaderSkinPreview;
    private UiImage? _ProgressSkinPreview;

    public CommunityEventMissionListUIController? MissionList => _CommunityEventMissionListUIController;

    public ProgressSlider? ProgressSlider => _ProgressSlider;

    public UiImage? HeaderSkinPreview => _HeaderSkinPreview;

    public static CommunityEventMissionPopupController Create(SceneObject canvas)
    {
        // The component exists before its parts do. Should enabling run at this point,
        // UpdateUIData finds no list and returns.
        var tab = canvas.AddComponent<CommunityEventMissionPopupController>();
        // Frame, skin and cage share the centre (0, -470); a skin of 200 inside a frame of 230
        // leaves 15 on each side.
        UiBuilder.AddBox(canvas, "HeaderSkinFrame", new Vector2(0f, -470f), new Vector2(230f, 230f), EventScreenParts.CageBackColor).RaycastTarget = false;
        tab._HeaderSkinPreview = EventScreenParts.AddSkinImage(canvas, "HeaderSkinPreview", new Vector2(0f, -470f), 200f);
        EventScreenParts.AddCageBars(canvas, "HeaderCage", new Vector2(0f, -470f), 230f);
        tab._GoalText = UiBuilder.AddTermText(canvas, "GoalText", new Vector2(0f, -300f), new Vector2(960f, 80f), string.Empty, 48f, UiPalette.Ink);
        tab._ProgressSlider = EventScreenParts.AddSlider(canvas, "ProgressSlider", new Vector2(-60f, -210f), new Vector2(820f, 70f), 44f, out tab._ProgressCount);
        tab._ProgressSkinPreview = EventScreenParts.AddSkinImage(canvas, "ProgressSkinPreview", new Vector2(420f, -210f), 100f);
        // Assigned last, because UpdateUIData tests this field first: once it is set, the other
        // parts have been made too.
        tab._CommunityEventMissionListUIController = CommunityEventMissionListUIController.Create(canvas, new Vector2(0f, -60f));
        return tab;
    }

    protected override void OnEnable() => UpdateUIData();

    /// <summary>The goal, its skin and the player's missions as they stand now; nothing without a shared goal.</summary>
    public void UpdateUIData()
    {
        var source = CommunityEventScreens.CurrentSource;
        // Returning here leaves the whole tab as it last stood, the player's own missions
        // included.
        if (_CommunityEventMissionListUIController == null || !source.HasMainMission)
        {
            return;
        }
        // Null keeps the rows already shown, and so does an empty list, since no row is then
        // visited.
        if (source.IndividualMissions is { } missions)
        {
            _CommunityEventMissionListUIController.UpdateListWithMissions(missions);
        }
        // Both previews change together or not at all; a null or empty key keeps the earlier
        // pictures.
        if (_HeaderSkinPreview != null && _ProgressSkinPreview != null && source.MainMissionSkinKey is { Length: > 0 } skin)
        {
            EventScreenParts.ShowSkin(_HeaderSkinPreview, skin);
            EventScreenParts.ShowSkin(_ProgressSkinPreview, skin);
        }
        _GoalText?.SetLocalisedTextFormat(GOAL_TEXT_FORMAT, source.RequiredEggs);
        SetProgressValue();
    }

    /// <summary>
    /// Refreshes only the bar and its count. It asks for the source again rather than relying on
    /// UpdateUIData, and does not check that a shared goal exists.
    /// </summary>
    public void SetProgressValue()
    {
        var source = CommunityEventScreens.CurrentSource;
        EventScreenParts.SetSlider(_ProgressSlider, _ProgressCount, source.TotalEggs, source.RequiredEggs);
    }
}

/// <summary>The player's missions, one row each, made on first use and reused.</summary>
public sealed class CommunityEventMissionListUIController : Behaviour
{
    /// <summary>
    /// A row is 180 high, so a pitch of 200 leaves a gap of 20 between rows.
    /// </summary>
    public const float RowPitch = 200f;

    /// <summary>
    /// Index i is both the mission's index and the row's place on screen. Rows are only appended,
    /// as a row's position is set once, when it is made.
    /// </summary>
    private readonly List<CommunityEventMissionItemUIController> _Items = new();
    private SceneObject? _ListContent;

    public IReadOnlyList<CommunityEventMissionItemUIController> Items => _Items;

    /// <summary>The list's first row stands at <paramref name="top"/>.</summary>
    public static CommunityEventMissionListUIController Create(SceneObject parent, Vector2 top)
    {
        // Only an anchor: the rows hang from it by their own offsets, far past its height of 10,
        // and it takes no taps itself.
        var content = UiBuilder.AddElement<UiElement>(parent, "MissionListContent", top, new Vector2(1000f, 10f));
        content.RaycastTarget = false;
        var list = content.SceneObject.AddComponent<CommunityEventMissionListUIController>();
        list._ListContent = content.SceneObject;
        return list;
    }

    /// <summary>Row i shows mission i; rows past the last mission are left as they are.</summary>
    public void UpdateListWithMissions(IReadOnlyList<ICommunityMissionView> missions)
    {
        if (_ListContent == null)
        {
            return;
        }
        for (var i = 0; i < missions.Count; i++)
        {
            if (i < _Items.Count)
            {
                // The mission goes in before the row is switched on, so a row that was hidden does
                // not come back with its former mission.
                _Items[i].SetCommunityEventMission(missions[i]);
                _Items[i].SceneObject.SetActive(true);
                continue;
            }
            // Half a pitch is added to reach the middle of the row's slot: rows 0, 1 and 2 get
            // offsets 100, 300 and 500.
            var item = CommunityEventMissionItemUIController.Create(_ListContent, "MissionItem_" + i, new Vector2(0f, (i * RowPitch) + (RowPitch * 0.5f)));
            item.SetCommunityEventMission(missions[i]);
            _Items.Add(item);
        }
    }
}

/// <summary>
/// One mission row: the task, its bar, the coins it pays and the claim. A mission that reached its requirement can be
/// claimed once; a claimed one reads "Claimed" and takes no tap.
/// </summary>
public sealed class CommunityEventMissionItemUIController : Behaviour
{
    public const string CoinsTextFormat = "ui.coin_amount_left";
    public const string CLAIM_TEXT_KEY = "communityevent.ui.claim";
    public const string CLAIMED_TEXT_KEY = "communityevent.ui.claimed";

    public static readonly Vector2 RowSize = new(960f, 180f);
    public static readonly Vector2 ClaimSize = new(280f, 96f);

    private SimpleTextComponent? _MissionDescriptionTextComponent;
    private ProgressSlider? _ProgressSlider;
    private UiText? _ProgressCount;
    private StyledTextComponent? _CoinsTextComponent;
    private UiButton? _ClaimButton;
    private SimpleTextComponent? _ClaimButtonTextComponent;
    private ICommunityMissionView? _CommunityEventMission;
    /// <summary>
    /// Set by a claim, so the row reads as claimed even if the mission does not report completion
    /// yet. Enabling the row or giving it a mission clears it, after which IsCompleted alone
    /// decides.
    /// </summary>
    private bool _ClaimedThisShowing;

    public ICommunityMissionView? Mission => _CommunityEventMission;

    public UiButton? ClaimButton => _ClaimButton;

    public string ClaimText => _ClaimButtonTextComponent?.Text ?? string.Empty;

    public string CoinsText => _CoinsTextComponent?.Text ?? string.Empty;

    public string MissionDescription
    {
        get => _MissionDescriptionTextComponent?.Text ?? string.Empty;
        set
        {
            if (_MissionDescriptionTextComponent != null)
            {
                _MissionDescriptionTextComponent.Text = value ?? string.Empty;
            }
        }
    }

    public static CommunityEventMissionItemUIController Create(SceneObject parent, string name, Vector2 offset)
    {
        var root = UiBuilder.AddDisplay<UiElement>(parent, name, offset, RowSize);
        UiBuilder.AddBox(root.SceneObject, name + "Edge", Vector2.Zero, RowSize, UiPalette.Outline, 60).RaycastTarget = false;
        // The face is 952 by 170 and raised by 3, so the edge shows 4 at each side, 2 above and 8
        // below.
        UiBuilder.AddBox(root.SceneObject, name + "Face", new Vector2(0f, -3f), RowSize - new Vector2(8f, 10f), EventScreenParts.RowColor).RaycastTarget = false;
        var item = root.SceneObject.AddComponent<CommunityEventMissionItemUIController>();
        // Measured from the row's centre, the text and bar span -450 to 130 and the claim button
        // 160 to 440, so the two columns stay apart within the row's 960.
        item._MissionDescriptionTextComponent = UiBuilder.AddTermText(root.SceneObject, "MissionDescription", new Vector2(-160f, -40f), new Vector2(580f, 70f), string.Empty, 42f, UiPalette.Ink);
        item._ProgressSlider = EventScreenParts.AddSlider(root.SceneObject, "MissionProgress", new Vector2(-160f, 42f), new Vector2(580f, 50f), 34f, out item._ProgressCount);
        item._CoinsTextComponent = EventScreenParts.AddRich(root.SceneObject, "CoinsText", new Vector2(300f, -48f), new Vector2(280f, 56f), 42f, UiPalette.Ink);
        // The handler is a method of the row's component, which therefore has to be added before
        // the button.
        item._ClaimButton = UiBuilder.AddTermButton(root.SceneObject, "ClaimButton", new Vector2(300f, 34f), ClaimSize, UiPalette.Leaf, CLAIM_TEXT_KEY, item.OnClaimButtonPressed, out item._ClaimButtonTextComponent);
        if (item._ClaimButtonTextComponent.TextComponent is { } label)
        {
            label.FontSize = 44f;
            label.SizeDelta = ClaimSize - new Vector2(24f, 16f);
        }
        return item;
    }

    /// <summary>
    /// Held in a field so that OnDisable removes the very delegate OnEnable added.
    /// </summary>
    private Action<string>? _LanguageListener;

    protected override void OnEnable()
    {
        _ClaimedThisShowing = false;
        // The mission is looked up when the language changes, not when the listener is made, so a
        // reused row translates its present mission. Without a mission the text is assigned back
        // to itself.
        _LanguageListener ??= _ => MissionDescription = _CommunityEventMission?.Description ?? MissionDescription;
        UiLocalisation.LanguageChanged += _LanguageListener;
    }

    // The task is the mission's own text, made in the language of the moment: a new language asks for it again.
    protected override void OnDisable()
    {
        if (_LanguageListener != null)
        {
            // The event would otherwise keep a reference to this row and go on calling it while it
            // is disabled.
            UiLocalisation.LanguageChanged -= _LanguageListener;
        }
    }

    /// <summary>Shows <paramref name="mission"/>; none changes nothing.</summary>
    public void SetCommunityEventMission(ICommunityMissionView? mission)
    {
        if (mission == null)
        {
            return;
        }
        // The mission and the cleared flag must be in place first, because the setters below read
        // them from the fields.
        _CommunityEventMission = mission;
        _ClaimedThisShowing = false;
        MissionDescription = mission.Description;
        SetProgressValue();
        SetCoinsText();
        SetClaimButtonState();
    }

    public void SetProgressValue()
    {
        if (_CommunityEventMission is { } mission)
        {
            EventScreenParts.SetSlider(_ProgressSlider, _ProgressCount, mission.CurrentProgress, mission.RequiredProgress);
        }
    }

    public void SetCoinsText() => _CoinsTextComponent?.SetLocalisedTextFormat(CoinsTextFormat, _CommunityEventMission?.RewardValue ?? string.Empty);

    /// <summary>Claimed: no tap, "Claimed"; otherwise "Claim", tappable once the requirement is reached.</summary>
    public void SetClaimButtonState()
    {
        if (_ClaimButton == null || _CommunityEventMission is not { } mission)
        {
            return;
        }
        // With a requirement of 20, progress 19 shows "Claim" without taking a tap, and 20 makes
        // it tappable. A requirement of 0 can be claimed at once.
        var done = mission.IsCompleted || _ClaimedThisShowing;
        _ClaimButton.Interactable = !done && mission.CurrentProgress >= mission.RequiredProgress;
        _ClaimButtonTextComponent?.SetLocalisedTextFormat(done ? CLAIMED_TEXT_KEY : CLAIM_TEXT_KEY);
        if (EventScreenParts.ButtonFace(_ClaimButton) is { } face)
        {
            // The colour follows tappability alone, so an unreached mission and a claimed one look
            // alike except for their label.
            face.Color = UiPalette.C(_ClaimButton.Interactable ? UiPalette.Leaf : UiPalette.SwitchOff);
        }
    }

    /// <summary>Completes the mission (its coins are paid) once: a second tap, or one on a button that cannot claim, does nothing.</summary>
    public void OnClaimButtonPressed()
    {
        // Completion is asked of the mission again here, which catches one completed since the
        // button was last drawn.
        if (_ClaimButton is not { Interactable: true } || _ClaimedThisShowing || _CommunityEventMission is not { IsCompleted: false } mission)
        {
            return;
        }
        // Raised before Complete, so a tap that arrives while it runs stops at the check above.
        // The button is redrawn only after Complete returns.
        _ClaimedThisShowing = true;
        mission.Complete();
        SetClaimButtonState();
    }
}
