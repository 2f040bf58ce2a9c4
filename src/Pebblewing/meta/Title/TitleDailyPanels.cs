using Pebblewing.Engine.Tweens;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;

namespace Pebblewing.Meta;

/// <summary>The running live event as the title's daily button asks about it (the events answer it from above).</summary>
public interface ITitleLiveEvent
{
    /// <summary>An event runs with its art ready and skins still to win.</summary>
    bool HasLiveEvent { get; }

    /// <summary>The event's first skin still to win.</summary>
    string? LockedSkinKey { get; }

    /// <summary>The time left as a clock text in the event's last day, else none.</summary>
    string? TimeLeftText { get; }

    /// <summary>Lets the event look at its state again (it may have started or ended).</summary>
    void HandleEventState();

    /// <summary>Opens the event's popup from the button.</summary>
    void OpenEventPopup();
}

/// <summary>
/// The title's counters and the daily button: the coin counter (top left) with its count-up after coins granted off
/// screen, and the button that leads to the daily challenge (top middle) with its badge and the time left of the
/// challenge's day. While a live event runs the button leads to the event instead, with the skin to win and, in the
/// event's last day, its time left. They hang in the title's button group, so they show and hide with the other menu
/// buttons.
/// </summary>
public sealed class TitleDailyPanels : Behaviour
{
    public const string COIN_TEXT_FORMAT = "<sprite=0> {0}";
    public const string DAILY_CHALLENGE_TEXT_KEY = "title.daily_challenge";
    public const string LIVE_EVENT_TEXT_KEY = "liveeventbanner.live_event";
    public const string COIN_DESTINATION_TAG = "AnimatedCoinDestination";

    /// <summary>Seconds added before a count-up begins, after the flying coins' delay.</summary>
    public const float CountUpLead = 1f;

    public const float CountUpSeconds = 1f;

    public static readonly Vector2 CoinCounterOffset = new(-330f, -820f);
    public static readonly Vector2 DailyButtonOffset = new(40f, -820f);
    public static readonly Vector2 DailyButtonSize = new(330f, 140f);

    private TitleDailyPanelsOnShow? _OnShow;
    private readonly StringBuilderCache _Text = new();
    private TitleUIController? _Title;
    private StyledTextComponent? _CoinsText;
    private UiButton? _DailyChallengeButton;
    private SimpleTextComponent? _DailyChallengeButtonText;
    private UiText? _TimerText;
    private UiImage? _SkinPreview;
    private SceneObject? _Badge;
    private ITitleLiveEvent? _LiveEvent;
    private bool _DisplaysLiveEvent;
    private float _EventCheckTime;
    private RoutineHandle? _CountUp;
    private TweenHandle? _CountTween;
    private WaitForSeconds? _CountUpWait;
    private int _ShownCoins = -1;
    private int _PendingAdded;
    private bool _IsCounting;
    private int _TimerSecond = -1;

    /// <summary>The panels of the title on show now, if any.</summary>
    public static TitleDailyPanels? Current => GameServices.Service<TitleDailyPanelsOnShow>().Current;

    public StyledTextComponent? CoinsText => _CoinsText;

    public UiButton? DailyChallengeButton => _DailyChallengeButton;

    public SceneObject? Badge => _Badge;

    public UiText? TimerText => _TimerText;

    /// <summary>The button leads to the live event now.</summary>
    public bool DisplaysLiveEvent => _DisplaysLiveEvent;

    /// <summary>The skin the button shows while it leads to the event.</summary>
    public UiImage? SkinPreview => _SkinPreview;

    /// <summary>Seconds between the button's looks at the live event.</summary>
    public const float EventCheckSeconds = 1f;

    /// <summary>The coin number the counter shows now.</summary>
    public int ShownCoins => _ShownCoins;

    /// <summary>Opened the daily challenge's popup (the title's button was tapped while it took taps).</summary>
    public event Action? DailyChallengeButtonTapped;

    /// <summary>Puts the panels into the title of <paramref name="scene"/>'s manager; <paramref name="liveEvent"/> answers for the live event.</summary>
    public static TitleDailyPanels? AttachToTitle(BaseSceneManager scene, ITitleLiveEvent? liveEvent = null)
    {
        if (!TitleUIController.TryAddButtonsLayer(scene, "DailyPanels", active: true, out var title, out var layer))
        {
            return null;
        }

        var root = layer.SceneObject;
        var panels = root.AddComponent<TitleDailyPanels>();
        panels._Title = title;
        panels._LiveEvent = liveEvent;
        panels.Build(root);
        return panels;
    }

    private void Build(SceneObject root)
    {
        var coin = UiBuilder.AddElement<UiElement>(root, "CoinCounter", CoinCounterOffset, new Vector2(380f, 120f));
        UiStyle.AddPill(coin.SceneObject, "CoinCounterBack", Vector2.Zero, new Vector2(380f, 120f), UiPalette.Ink, 200);
        _CoinsText = UiBuilder.AddRichTermText(coin.SceneObject, "CoinsText", Vector2.Zero, 64f);
        if (_CoinsText.TextComponent is { } label)
        {
            label.SizeDelta = new Vector2(360f, 100f);
        }
        // The flying coins of the title land on the counter's icon end.
        var destination = UiBuilder.AddElement<UiElement>(coin.SceneObject, "CoinDestination", new Vector2(-130f, 0f), new Vector2(10f, 10f));
        destination.SceneObject.Tag = COIN_DESTINATION_TAG;

        _DailyChallengeButton = UiBuilder.AddTermButton(root, "DailyChallengeButton", DailyButtonOffset, DailyButtonSize, UiPalette.Sky,
            DAILY_CHALLENGE_TEXT_KEY, HandleDailyChallengeButtonTapped, out _DailyChallengeButtonText);
        if (_DailyChallengeButtonText.TextComponent is { } buttonLabel)
        {
            // The label takes the button's upper part; the day's time left reads below it.
            buttonLabel.FontSize = 40f;
            buttonLabel.Color = Color32.White;
            buttonLabel.AnchoredPosition = new Vector2(0f, -22f);
            buttonLabel.SizeDelta = new Vector2(DailyButtonSize.X - 30f, 76f);
        }
        // The badge sits on the button's corner, outside its label.
        var badge = UiBuilder.AddBox(_DailyChallengeButton.SceneObject, "NotificationIcon", new Vector2(DailyButtonSize.X * 0.5f + 22f, -DailyButtonSize.Y * 0.5f), new Vector2(44f, 44f), 0xFF4D5E);
        badge.RaycastTarget = false;
        UiBuilder.AddText(badge.SceneObject, "NotificationMark", Vector2.Zero, "!", 36f).RaycastTarget = false;
        _Badge = badge.SceneObject;
        _TimerText = UiBuilder.AddText(_DailyChallengeButton.SceneObject, "DailyChallengeTimer", new Vector2(0f, 40f), new Vector2(DailyButtonSize.X - 30f, 44f), string.Empty, 32f);
        _TimerText.RaycastTarget = false;
        // The event's skin to win, on the button's left end while it leads to the event.
        _SkinPreview = UiBuilder.AddDisplay<UiImage>(_DailyChallengeButton.SceneObject, "SkinPreview", new Vector2(-DailyButtonSize.X * 0.5f + 56f, 0f), new Vector2(92f, 92f));
        _SkinPreview.SceneObject.SetActive(false);
    }

    protected override void Awake() => _CountUpWait = new WaitForSeconds(CountUpLead);

    protected override void OnEnable()
    {
        (_OnShow ??= GameServices.Service<TitleDailyPanelsOnShow>()).Show(this);
        _ShownCoins = -1;
        _TimerSecond = -1;
        SetCoins(CoinManager.CurrentCoinCount);
        SetupDailyChallenge();
    }

    protected override void OnDisable()
    {
        StopCountUp();
        _OnShow?.Hide(this);
    }

    protected override void Update()
    {
        if (!_IsCounting)
        {
            SetCoins(CoinManager.CurrentCoinCount);
        }

        UpdateEvent();
        UpdateTimer();
    }

    // Once a second: the button follows the event starting or ending, and the event looks at its state again.
    private void UpdateEvent()
    {
        if (_LiveEvent is not { } liveEvent)
        {
            return;
        }
        _EventCheckTime += GameTime.UnscaledDeltaTime;
        if (_EventCheckTime < EventCheckSeconds)
        {
            return;
        }
        _EventCheckTime = 0f;
        if (liveEvent.HasLiveEvent != _DisplaysLiveEvent)
        {
            SetupDailyChallenge();
        }
        if (_DisplaysLiveEvent)
        {
            liveEvent.HandleEventState();
        }
    }

    /// <summary>Shows <paramref name="coins"/>, less the coins whose count-up is still to come.</summary>
    public void SetCoins(int coins) => ShowCoins(Math.Max(0, coins - _PendingAdded));

    private void ShowCoins(int coins)
    {
        if (coins == _ShownCoins || _CoinsText == null)
        {
            return;
        }

        _ShownCoins = coins;
        _CoinsText.Text = _Text.Format(COIN_TEXT_FORMAT, coins);
    }

    /// <summary>
    /// The count-up after coins granted off screen: the flying-coin manager's cached coins fly after
    /// <paramref name="delay"/>, and <see cref="CountUpLead"/> later the counter counts from the balance before the
    /// grant up to the balance now in one second. Nothing when no coins are cached to fly.
    /// </summary>
    public static void AddCoinsWithAnimation(int addedCoinCount, float delay) => Current?.StartCountUp(addedCoinCount, delay);

    private void StartCountUp(int added, float delay)
    {
        if (!SceneObject.ActiveInHierarchy || !AnimatedCoinManager.TryAnimatingCacheCoins(delay))
        {
            return;
        }

        StopCountUp();
        _PendingAdded = Math.Max(0, added);
        SetCoins(CoinManager.CurrentCoinCount);
        _CountUp = StartRoutine(CountUp(delay));
    }

    private IEnumerator CountUp(float delay)
    {
        if (delay > 0f)
        {
            yield return new WaitForSeconds(delay);
        }

        yield return _CountUpWait;
        var current = CoinManager.CurrentCoinCount;
        var from = Math.Max(0, current - _PendingAdded);
        _PendingAdded = 0;
        _IsCounting = true;
        _CountTween = Tween.AnimateInt(from, current, CountUpSeconds, ShowCoins).OnComplete(() => _IsCounting = false);
    }

    private void StopCountUp()
    {
        if (_CountUp != null)
        {
            StopRoutine(_CountUp);
            _CountUp = null;
        }

        _CountTween?.Kill();
        _CountTween = null;
        _IsCounting = false;
        _PendingAdded = 0;
    }

    /// <summary>
    /// The daily button: while a live event runs it leads to the event (the skin to win on it, no badge); otherwise
    /// it is shown while a challenge skin is the target, with its badge while one is left to win.
    /// </summary>
    public void SetupDailyChallenge()
    {
        var button = _DailyChallengeButton;
        if (button == null)
        {
            return;
        }

        _EventCheckTime = 0f;
        _TimerSecond = -1;
        if (_LiveEvent is { HasLiveEvent: true } liveEvent)
        {
            _DisplaysLiveEvent = true;
            button.SceneObject.SetActive(TitleUIController.ShouldShowButtons);
            _DailyChallengeButtonText?.SetLocalisedTextFormat(LIVE_EVENT_TEXT_KEY);
            ShowEventSkin(liveEvent.LockedSkinKey);
            _Badge?.SetActive(false);
            return;
        }

        _DisplaysLiveEvent = false;
        _DailyChallengeButtonText?.SetLocalisedTextFormat(DAILY_CHALLENGE_TEXT_KEY);
        ShowEventSkin(null);
        var show = DailyChallengeManager.IsDailyChallengeSkinAvailable && TitleUIController.ShouldShowButtons && !DailyChallengeManager.IsUnlockedAllSecretSkins();
        button.SceneObject.SetActive(show);
        _TimerText?.SceneObject.SetActive(show);
        _Badge?.SetActive(show && ShouldShowBadge());
    }

    // The label moves right of the skin while the skin shows.
    private void ShowEventSkin(string? skinKey)
    {
        var sprite = string.IsNullOrEmpty(skinKey) ? null : Graphics.Atlas?.Get(PlayerSkinArt.IconSpriteFor(skinKey));
        if (skinKey != null && Skins.PlayerSkinDatabaseManager.Find(skinKey) is Skins.PebblewingSkinnableObject { IconSprite: { } icon })
        {
            sprite = Graphics.Atlas?.Get(icon) ?? sprite;
        }
        var shown = sprite != null;
        if (_SkinPreview != null)
        {
            _SkinPreview.Sprite = sprite;
            _SkinPreview.SceneObject.SetActive(shown);
        }
        var shift = shown ? 48f : 0f;
        if (_DailyChallengeButtonText?.TextComponent is { } label)
        {
            label.AnchoredPosition = new Vector2(shift, label.AnchoredPosition.Y);
            label.SizeDelta = new Vector2(DailyButtonSize.X - 30f - 2f * shift, label.SizeDelta.Y);
        }
        if (_TimerText != null)
        {
            _TimerText.AnchoredPosition = new Vector2(shift, _TimerText.AnchoredPosition.Y);
            _TimerText.SizeDelta = new Vector2(DailyButtonSize.X - 30f - 2f * shift, _TimerText.SizeDelta.Y);
        }
    }

    private static bool ShouldShowBadge() =>
        DailyFeatureLinks.Current.GameType() is not (GameType.DailyChallenge or GameType.LiveEventChallenge or GameType.MiniGame)
        && !Skins.SkinProgressionManager.AreAllDailyChallengeSkinsUnlocked;

    // The time left of the challenge's day (or of the event in its last day), rewritten once a second.
    private void UpdateTimer()
    {
        if (_TimerText is not { } timer)
        {
            return;
        }

        if (_DisplaysLiveEvent && _LiveEvent is { } liveEvent)
        {
            var eventSecond = (int)GameTime.UnscaledTime;
            if (eventSecond == _TimerSecond)
            {
                return;
            }
            _TimerSecond = eventSecond;
            var text = liveEvent.TimeLeftText;
            timer.SceneObject.SetActive(text != null);
            if (text != null)
            {
                timer.Text = text;
            }
            return;
        }

        if (!timer.SceneObject.ActiveSelf)
        {
            return;
        }

        var left = DailyChallengeManager.TimeLeftBeforeReset();
        var second = (int)left.TotalSeconds;
        if (second == _TimerSecond)
        {
            return;
        }

        _TimerSecond = second;
        timer.Text = DailyChallengeManager.TimeLeftBeforeResetInString();
    }

    public void HandleDailyChallengeButtonTapped()
    {
        if (_Title is not { IsInteractable: true, IsShowAnimationDone: true } || PopupLayer.IsBlockingInput || GameStateManager.CurrentGameState != GameState.Idle)
        {
            return;
        }

        if (_DisplaysLiveEvent && _LiveEvent is { HasLiveEvent: true } liveEvent)
        {
            liveEvent.OpenEventPopup();
            return;
        }

        DailyChallengeManager.HandleDailyChallengePopupDidDisplay(true);
        PopupManager.ShowPopupWithName(PopupName.DAILY_CHALLENGE);
        DailyChallengeButtonTapped?.Invoke();
    }

    /// <summary>One text buffer for the counter, so a change of the shown number makes only its string.</summary>
    private sealed class StringBuilderCache
    {
        private readonly System.Text.StringBuilder _Builder = new();

        public string Format(string format, int value)
        {
            _Builder.Clear();
            _Builder.AppendFormat(CultureInfo.InvariantCulture, format, value);
            return _Builder.ToString();
        }
    }
}
