using System.Globalization;
using System.Numerics;
using Pebblewing.Ads;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Screens;

namespace Pebblewing.Platform;

/// <summary>
/// Stands in for the rewarded video until the ad feature lands: a panel with a short countdown that reports the
/// video completed when it runs out, or closed early when its close control (or the back key) is pressed. It registers itself as the
/// ads facade's provider while its scene lives; interstitials are never available.
/// </summary>
public sealed class PlainRewardedVideoPanel : TamarackBehaviour, IAdsProvider
{
    /// <summary>Seconds the stand-in video plays (real time: game time may be stopped while an ad shows).</summary>
    public const float VideoSeconds = 2f;

    public static readonly Vector2 CloseOffset = new(0f, 500f);

    private SceneObject? _View;
    private UiText? _Countdown;
    private Action? _Success;
    private Action? _Failure;
    private Action? _BackHandler;
    private float _Remaining;
    private int _ShownSeconds = -1;

    public bool IsShowing => _Success != null;

    public bool IsRVAvailable => !IsShowing;

    public bool IsInterstitialAvailable => false;

    public UiButton? CloseButton { get; private set; }

    public static PlainRewardedVideoPanel Create(SceneObject canvas)
    {
        var holder = new SceneObject("RewardedVideo", canvas);
        holder.AddComponent<UiElement>().StretchToParent();
        var panel = holder.AddComponent<PlainRewardedVideoPanel>();
        var view = new SceneObject("VideoView", holder);
        view.AddComponent<UiElement>().StretchToParent();
        UiBuilder.AddBox(view, "Backdrop", Vector2.Zero, new Vector2(1080f, 1920f), UiPalette.Ink);
        UiBuilder.AddText(view, "Title", new Vector2(0f, -300f), "Video", 120f);
        panel._Countdown = UiBuilder.AddText(view, "Countdown", new Vector2(0f, 0f), string.Empty, 160f, UiPalette.Sun);
        panel.CloseButton = UiBuilder.AddButton(view, "CloseButton", CloseOffset, "Close", panel.HandleClose);
        view.SetActive(false);
        panel._View = view;
        return panel;
    }

    protected override void Awake() => AdsManager.SetProvider(this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(AdsManager.Provider, this))
        {
            AdsManager.SetProvider(null);
        }
        // A video cut short by its scene going away reports closed early, so nothing waits for ever.
        Finish(false);
    }

    public void ShowRV(string placement, Action success, Action failure, string? levelPieceId)
    {
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(failure);
        if (IsShowing)
        {
            failure();
            return;
        }
        _Success = success;
        _Failure = failure;
        _Remaining = VideoSeconds;
        _ShownSeconds = -1;
        UpdateCountdown();
        _View?.SetActive(true);
        _BackHandler ??= HandleClose;
        DeviceManager.AddBackButtonHandler(_BackHandler);
    }

    public void ShowInterstitial(string placement, Action success, Action failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        failure();
    }

    protected override void Update()
    {
        if (!IsShowing)
        {
            return;
        }
        _Remaining -= GameTime.UnscaledDeltaTime;
        if (_Remaining <= 0f)
        {
            Finish(true);
            return;
        }
        UpdateCountdown();
    }

    private void UpdateCountdown()
    {
        var seconds = (int)MathF.Ceiling(_Remaining);
        if (seconds == _ShownSeconds || _Countdown == null)
        {
            return;
        }
        _ShownSeconds = seconds;
        _Countdown.Text = seconds.ToString(CultureInfo.InvariantCulture);
    }

    private void HandleClose() => Finish(false);

    private void Finish(bool completed)
    {
        var success = _Success;
        var failure = _Failure;
        if (success == null || failure == null)
        {
            return;
        }
        _Success = null;
        _Failure = null;
        DeviceManager.RemoveBackButtonHandler(_BackHandler);
        if (_View is { IsDestroyed: false })
        {
            _View.SetActive(false);
        }
        if (completed)
        {
            success();
        }
        else
        {
            failure();
        }
    }
}
