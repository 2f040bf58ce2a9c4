using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Platform;
using Pebblewing.Screens;

namespace Pebblewing.Services;

/// <summary>One entry of the per-country initial levels: the level and the countries it is for.</summary>
public sealed class RateMePopupDisplayInitialConfig
{
    public RateMePopupDisplayInitialConfig(int initialLevel, string[] countries)
    {
        InitialLevel = initialLevel;
        Countries = countries ?? [];
    }

    public RateMePopupDisplayInitialConfig(int initialLevel, string countries)
        : this(initialLevel, (countries ?? string.Empty).Split(','))
    {
    }

    public int InitialLevel { get; }

    public string[] Countries { get; }
}

/// <summary>
/// The rate prompt's state: whether the player rated (kept in the preference store), the initial level for the
/// player's country, the dialogs around the ask, and how long the player stayed in the store once sent there.
/// </summary>
public sealed class RateMePopupManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    public const string DID_RATE_KEY = "Prefs.DidRate";
    public const string RATE_ME_INITIAL_LEVEL_KEY = "rateMeInitialLevel";
    public const int APP_RATING_TIME_MAX_SECONDS = 3600;

    /// <summary>Seconds between leaving the ask and the dialog that follows it.</summary>
    public const float DialogDelaySeconds = 1f;

    public const string PRE_RATE_ME_TITLE = "preratemepopup.title";
    public const string PRE_RATE_ME_MESSAGE = "preratemepopup.message";
    public const string PRE_RATE_ME_YES = "preratemepopup.yes";
    public const string PRE_RATE_ME_NO = "preratemepopup.no";
    public const string YES_RATING_HEADER = "yesrating.header";
    public const string YES_RATING_MESSAGE = "yesrating.message";
    public const string YES_RATING_CONFIRM = "yesrating.confirm";
    public const string NO_RATING_HEADER = "norating.header";
    public const string NO_RATING_MESSAGE = "norating.message";
    public const string NO_RATING_LATER = "norating.later";
    public const string NO_RATING_HELP = "norating.help";

    private bool _IsStarted;
    private bool _IsPlayerRatingApp;
    private List<RateMePopupDisplayInitialConfig>? _RateMeInitialConfigs;
    private DateTime _LastBackgroundTimestamp = DateTime.MinValue;

    /// <summary>The player rated, or declined at the pre-prompt.</summary>
    public bool DidRate { get; private set; }

    /// <summary>The store page was opened and the player has not come back yet.</summary>
    public bool IsPlayerRatingApp => _IsPlayerRatingApp;

    /// <summary>The dialog last put up by the prompt (the pre-prompt, the thank-you or the no-rating one).</summary>
    public NativeAlertDialog? LastDialog { get; private set; }

    /// <summary>The store page the rating opens.</summary>
    public static string StorePageLink => StorePage.AppUrl;

    /// <summary>The initial level for this player, stored; the configured default until one is stored.</summary>
    public int RateMeInitialLevel
    {
        get => PrefsUtil.GetInt(RATE_ME_INITIAL_LEVEL_KEY, SharedAppConfig.LocalConfig?.GameConfig?.RateMeDisplayPopupInitialDefault ?? 10);
        set => PrefsUtil.SetInt(RATE_ME_INITIAL_LEVEL_KEY, value);
    }

    public IReadOnlyList<RateMePopupDisplayInitialConfig>? InitialConfigs => _RateMeInitialConfigs;

    public IEnumerator InitialiseComponent()
    {
        RateMePopupManager.SetManager(this);
        PopupManager.RegisterPopupFactory(PopupName.RATE_ME, RateMePopupController.Create);
        DidRate = PrefsUtil.GetBool(DID_RATE_KEY, false);
        InitRateMePopupDisplayInitial();
        yield break;
    }

    protected override void Start() => _IsStarted = true;

    protected override void OnEnable()
    {
        OnLocationRequestCompleteEvent.AddObserver(HandleLocationRequestComplete);
        ConfigUpdatedEvent.AddObserver(HandleConfigUpdated);
    }

    protected override void OnDisable()
    {
        OnLocationRequestCompleteEvent.RemoveObserver(HandleLocationRequestComplete);
        ConfigUpdatedEvent.RemoveObserver(HandleConfigUpdated);
    }

    protected override void OnDestroy() => RateMePopupManager.Unregister(this);

    internal void SetDidRate(bool value)
    {
        DidRate = value;
        PrefsUtil.SetBool(DID_RATE_KEY, value);
    }

    private void HandleLocationRequestComplete(OnLocationRequestCompleteEvent completed) => UpdateInitialLevel();

    private void HandleConfigUpdated(ConfigUpdatedEvent updated) => UpdateInitialLevel();

    private void UpdateInitialLevel()
    {
        InitRateMePopupDisplayInitial();
        RateMeInitialLevel = GetRateMeInitialLevel();
    }

    /// <summary>Builds the per-country entries once from the configuration (see <see cref="ParseInitialConfigs"/>).</summary>
    public void InitRateMePopupDisplayInitial() =>
        _RateMeInitialConfigs ??= ParseInitialConfigs(SharedAppConfig.LocalConfig?.GameConfig?.RateMePopupDisplayInitial);

    /// <summary>
    /// Entries joined by ':', each a level (its first run of digits) and a parenthesised list of countries joined
    /// by ','; a piece without digits or without '(' is skipped.
    /// </summary>
    public static List<RateMePopupDisplayInitialConfig> ParseInitialConfigs(string? text)
    {
        var list = new List<RateMePopupDisplayInitialConfig>();
        if (string.IsNullOrEmpty(text))
        {
            return list;
        }
        foreach (var piece in text.Split(':'))
        {
            var start = 0;
            while (start < piece.Length && !char.IsAsciiDigit(piece[start]))
            {
                start++;
            }
            if (start == piece.Length)
            {
                continue;
            }
            var end = start;
            while (end < piece.Length && char.IsAsciiDigit(piece[end]))
            {
                end++;
            }
            if (!int.TryParse(piece.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture, out var level))
            {
                continue;
            }
            var open = piece.IndexOf('(', StringComparison.Ordinal);
            if (open < 0)
            {
                continue;
            }
            var close = piece.IndexOfAny(['(', ')'], open + 1);
            var countries = close < 0 ? piece[(open + 1)..] : piece[(open + 1)..close];
            list.Add(new RateMePopupDisplayInitialConfig(level, countries));
        }
        return list;
    }

    /// <summary>The level of the first entry naming the player's country (any case), else the configured default.</summary>
    public int GetRateMeInitialLevel() =>
        InitialLevelFor(_RateMeInitialConfigs, LocationFeature.CurrentLocation, SharedAppConfig.LocalConfig?.GameConfig?.RateMeDisplayPopupInitialDefault ?? 10);

    public static int InitialLevelFor(IEnumerable<RateMePopupDisplayInitialConfig>? entries, string country, int fallback)
    {
        foreach (var entry in entries ?? [])
        {
            foreach (var code in entry.Countries)
            {
                if (string.Equals(code, country, StringComparison.OrdinalIgnoreCase))
                {
                    return entry.InitialLevel;
                }
            }
        }
        return fallback;
    }

    /// <summary>The pre-prompt: yes goes on to the ask, no declines for good. False when it cannot be shown.</summary>
    public bool ShowPreRateMePopup(Action yes, Action no)
    {
        var dialog = new NativeAlertDialog(LocalisationManager.Localise(PRE_RATE_ME_TITLE), LocalisationManager.Localise(PRE_RATE_ME_MESSAGE))
            .AddAction(LocalisationManager.Localise(PRE_RATE_ME_YES), yes)
            .AddAction(LocalisationManager.Localise(PRE_RATE_ME_NO), no);
        LastDialog = dialog;
        return dialog.Show();
    }

    /// <summary>Rating: the store page opens and, a moment later, the thank-you.</summary>
    public void HandlePlayerDidRateApp()
    {
        _IsPlayerRatingApp = true;
        BrowserLink.OpenURL(StorePageLink);
        var dialog = new NativeAlertDialog(LocalisationManager.Localise(YES_RATING_HEADER), LocalisationManager.Localise(YES_RATING_MESSAGE))
            .AddAction(LocalisationManager.Localise(YES_RATING_CONFIRM), null);
        StartRoutine(ShowNativeDialogWithDelay(dialog, DialogDelaySeconds));
    }

    /// <summary>Not rating: a moment later, a dialog that offers customer support.</summary>
    public void HandlePlayerDidNotRateApp()
    {
        var dialog = new NativeAlertDialog(LocalisationManager.Localise(NO_RATING_HEADER), LocalisationManager.Localise(NO_RATING_MESSAGE))
            .AddAction(LocalisationManager.Localise(NO_RATING_LATER), null)
            .AddAction(LocalisationManager.Localise(NO_RATING_HELP), static () => EmailManager.ShowEmail());
        StartRoutine(ShowNativeDialogWithDelay(dialog, DialogDelaySeconds));
    }

    /// <summary>The dialog after <paramref name="seconds"/>, over the next scene when one is loading then.</summary>
    public IEnumerator ShowNativeDialogWithDelay(NativeAlertDialog dialog, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        while (RateMePopupManager.IsSceneChanging)
        {
            yield return null;
        }
        LastDialog = dialog;
        dialog.Show();
    }

    /// <summary>Measures the time in the store: from going to the background to coming back, at most an hour.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!_IsStarted)
        {
            return;
        }
        if (paused)
        {
            _LastBackgroundTimestamp = DeviceClock.Now;
            return;
        }
        if (_IsPlayerRatingApp)
        {
            ReportTimeInStore(DeviceClock.Now);
        }
    }

    /// <summary>The return from the store: the seconds away (at most <see cref="APP_RATING_TIME_MAX_SECONDS"/>) are reported.</summary>
    public void ReportTimeInStore(DateTime now)
    {
        var seconds = Math.Min((now - _LastBackgroundTimestamp).TotalSeconds, APP_RATING_TIME_MAX_SECONDS);
        LogManager.HandleRateUsSuccess(LocalUser.RateAttemptCount, seconds);
        _IsPlayerRatingApp = false;
        _LastBackgroundTimestamp = DateTime.MinValue;
    }

    /// <summary>For a test: the moment the game went to the background.</summary>
    internal void SetLastBackgroundTimestamp(DateTime when) => _LastBackgroundTimestamp = when;
}
