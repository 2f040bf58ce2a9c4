/*
 * Puts three ad test buttons with status labels on a canvas of its own, which survives scene
 * changes. AttachInDebugBuild creates the object, hands over the ad feature and calls Build, which
 * fills the button and label fields that the rest relies on. From then on Update watches the key,
 * and a click passes delegates to the feature. Those delegates come back through Report, which
 * logs the result and writes it to the label beside the button. The buttons, labels and visibility
 * all hang on one child view.
 */
using Pebblewing.Framework;

namespace Pebblewing.Ads;

/// <summary>
/// A developer overlay of debug builds: three buttons show a rewarded video, an interstitial or the banner directly
/// through the ad feature, each with a label that reports its callbacks. F9 shows and hides it.
/// </summary>
public sealed class AdDebug : Behaviour
{
    public const string RewardedText = "REWARDED VIDEO AD";
    public const string InterstitialText = "INTERSTITIAL AD";
    public const string BannerText = "BANNER AD";
    public const Key ToggleKey = Key.F9;

    private const int SortingOrder = 31000;

    private SceneObject? _View;
    private UiText? _RvLabel;
    private UiText? _InterstitialLabel;
    private UiText? _BannerLabel;
    private AdEventDelegate? _RvAttempt;
    private AdEventDelegate? _RvSuccess;
    private AdEventDelegate? _RvFail;
    private AdEventDelegate? _IsAttempt;
    private AdEventDelegate? _IsSuccess;
    private AdEventDelegate? _IsFail;

    /// <summary>
    /// Read at each click, so replacing it takes effect on the next press; while it is null a press
    /// reaches no ad code.
    /// </summary>
    public ZuraraFeature? Feature { get; set; }

    /// <summary>Whether the overlay is drawn.</summary>
    public bool IsShown { get; private set; }

    public UiButton? RewardedButton { get; private set; }

    public UiButton? InterstitialButton { get; private set; }

    public UiButton? BannerButton { get; private set; }

    /// <summary>
    /// Gives "-" before Build has run, the same text a new label starts with, so "-" means nothing
    /// has been reported yet.
    /// </summary>
    public string RewardedLabel => _RvLabel?.Text ?? "-";

    public string InterstitialLabel => _InterstitialLabel?.Text ?? "-";

    public string BannerLabel => _BannerLabel?.Text ?? "-";

    /// <summary>Adds the overlay to <paramref name="scene"/> for the life of the game; nothing in release builds.</summary>
    public static AdDebug? AttachInDebugBuild(Scene scene, ZuraraFeature feature)
    {
        // Callers get null in a release build, before any object has been created, and must allow
        // for it.
        if (!BuildInfo.IsDebugBuild)
        {
            return null;
        }
        var root = new SceneObject("AdDebug", scene);
        SceneObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        // Laid out in screen pixels.
        canvas.ReferenceWidth = Screen.Width;
        canvas.ReferenceHeight = Screen.Height;
        var debug = root.AddComponent<AdDebug>();
        debug.Feature = feature;
        debug.Build(root);
        return debug;
    }

    public void ToggleDebug()
    {
        IsShown = !IsShown;
        // Only the child view is switched. This component sits on the root, which stays active, so
        // Update can still see the key that brings the view back.
        _View?.SetActive(IsShown);
    }

    public void SetRewardedVideoLabel(string text) => SetLabel(_RvLabel, text);

    public void SetInterstitialLabel(string text) => SetLabel(_InterstitialLabel, text);

    public void SetBannerLabel(string text) => SetLabel(_BannerLabel, text);

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            ToggleDebug();
        }
    }

    private void Build(SceneObject root)
    {
        var view = new SceneObject("AdDebugView", root);
        // The view fills the canvas because Place positions the buttons and labels from the corner
        // of this parent.
        view.AddComponent<UiElement>().StretchToParent();
        RewardedButton = AddButton(view, RewardedText, 10f, ShowRewarded);
        _RvLabel = AddLabel(view, 10f);
        InterstitialButton = AddButton(view, InterstitialText, 100f, ShowInterstitial);
        _InterstitialLabel = AddLabel(view, 100f);
        BannerButton = AddButton(view, BannerText, 190f, ShowBanner);
        _BannerLabel = AddLabel(view, 190f);
        // Hidden to match IsShown, which starts false; if the two differed, the first key press
        // would hide the view while IsShown said true.
        view.SetActive(false);
        _View = view;
    }

    private void ShowRewarded()
    {
        // Created on the first press and reused afterwards. The label field is read when the
        // callback runs, not when the delegate is made.
        _RvAttempt ??= r => Report(_RvLabel, "RV Attempt: ", r);
        _RvSuccess ??= r => Report(_RvLabel, "RV Success: ", r);
        _RvFail ??= r => Report(_RvLabel, "RV Fail: ", r);
        Feature?.ShowRewardedVideoAd(_RvAttempt, _RvSuccess, _RvFail, null);
    }

    private void ShowInterstitial()
    {
        _IsAttempt ??= r => Report(_InterstitialLabel, "Interstitial Attempt: ", r);
        _IsSuccess ??= r => Report(_InterstitialLabel, "Interstitial Success: ", r);
        _IsFail ??= r => Report(_InterstitialLabel, "Interstitial Fail: ", r);
        Feature?.ShowInterstitialAd(_IsAttempt, _IsSuccess, _IsFail, null);
    }

    private void ShowBanner()
    {
        // No callbacks are passed here, so the label records the request and not its outcome.
        Feature?.StartShowingBannerAds();
        SetLabel(_BannerLabel, "Starting Banner Ads");
    }

    // A failure with no provider (nothing ready) names the failure instead, so the label always says what happened.
    private static void Report(UiText? label, string prefix, AdEventResult result)
    {
        // A provider's name wins even on a failure. With no provider and an Info of "no fill", the
        // label reads "RV Fail: no fill"; with neither, only the prefix is left.
        var who = result.Provider?.Name ?? (result.Info ?? string.Empty);
        Log.Verbose("AdDebug", prefix + who);
        // Failures are recognised by the prefix text alone, trailing space included, so a reworded
        // fail prefix must keep this ending or its error line is lost.
        if (prefix.EndsWith("Fail: ", StringComparison.Ordinal))
        {
            Log.Verbose("AdDebug", "Error: " + result.Info);
        }
        SetLabel(label, prefix + who);
    }

    private static void SetLabel(UiText? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    private static UiButton AddButton(SceneObject parent, string text, float y, Action clicked)
    {
        // Spans x 10 to 310, where AddLabel's column begins. Rows are 80 high and start 90 apart
        // (10, 100, 190), leaving a gap of 10.
        var button = Place<UiButton>(parent, text, new RectF(10f, y, 300f, 80f));
        button.SceneObject.AddComponent<UiImage>().Color = Color32.FromHex(0xFFC83D);
        var label = new SceneObject(text + "Text", button.SceneObject).AddComponent<UiText>();
        label.StretchToParent();
        label.Text = text;
        label.FontSize = 22f;
        label.Color = Color32.FromHex(0x14182B);
        // The text covers the whole button, so it must not take the pointer or clicks would miss
        // the button.
        label.RaycastTarget = false;
        button.Clicked += clicked;
        return button;
    }

    private static UiText AddLabel(SceneObject parent, float y)
    {
        var label = Place<UiText>(parent, "Label" + y, new RectF(310f, y, 100f, 80f));
        label.Text = "-";
        label.FontSize = 16f;
        label.Alignment = TextAlignment.Left;
        label.Color = Color32.White;
        label.RaycastTarget = false;
        return label;
    }

    private static T Place<T>(SceneObject parent, string name, RectF rect)
        where T : UiElement, new()
    {
        var element = new SceneObject(name, parent).AddComponent<T>();
        // With both anchors on the same point nothing stretches, so SizeDelta is the element's
        // full size and the position counts from the parent's corner.
        element.AnchorMin = Vector2.Zero;
        element.AnchorMax = Vector2.Zero;
        element.Pivot = Vector2.Zero;
        element.AnchoredPosition = rect.Position;
        element.SizeDelta = rect.Size;
        return element;
    }
}
