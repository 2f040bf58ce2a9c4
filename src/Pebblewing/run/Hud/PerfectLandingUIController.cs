/*
 * Builds the banner and replays its animation with a chosen text. Create makes the banner object,
 * its backing and its label, and gives the backing and the label an animator each, both running
 * one banner animation. ShowPerfectLanding and ShowFeverMode pass their term to Show, which writes
 * the localised text and triggers both animators.
 */
using Pebblewing.Engine.Animation;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>The banner over the run after a perfect landing, or when fever starts.</summary>
public sealed class PerfectLandingUIController : Behaviour
{
    public const string ShowTrigger = "Show";

    private Animator? _Animator;
    /// <summary>
    /// Null until Create fills it, which happens after AddComponent has returned; Show therefore
    /// checks it and both animators.
    /// </summary>
    private UiText? _Text;
    private string _FeverModeTextTerm = "gameplay.landing_fever";
    private string _PerfectTextTerm = "gameplay.landing_perfect";

    /// <summary>The animator hash of "Show".</summary>
    public static int ShowHash => Animator.StringToHash(ShowTrigger);

    public UiText? Text => _Text;

    public Animator? Animator => _Animator;

    /// <summary>The term last shown, or empty.</summary>
    public string ShownTerm { get; private set; } = string.Empty;

    internal static PerfectLandingUIController Create(SceneObject parent)
    {
        var banner = UiBuilder.AddDisplay<UiElement>(parent, "PerfectLandingBanner", HudLayout.BannerOffset, HudLayout.BannerSize);
        // Asking for "panel" makes HudLayout.Image drop the sprite and round the corners instead,
        // by at most 65, half the banner's height of 130.
        var back = HudLayout.Image(banner.SceneObject, "Back", System.Numerics.Vector2.Zero, HudLayout.BannerSize, "panel", UiPalette.C(UiPalette.Flame));
        back.StretchToParent();
        var controller = banner.SceneObject.AddComponent<PerfectLandingUIController>();
        // The text box is 580 wide against the banner's 620, which leaves 20 free at each side.
        controller._Text = HudLayout.OutlinedText(banner.SceneObject, "Text", System.Numerics.Vector2.Zero, HudLayout.BannerSize - new System.Numerics.Vector2(40f, 0f), HudLayout.BannerFontSize);
        // One animator per faded part: the backing and the text fade together.
        var backAnimator = back.SceneObject.AddComponent<Animator>();
        var textAnimator = controller._Text.SceneObject.AddComponent<Animator>();
        var animation = HudAnimations.Banner();
        backAnimator.Controller = animation;
        textAnimator.Controller = animation;
        controller._Animator = textAnimator;
        controller._BackAnimator = backAnimator;
        return controller;
    }

    private Animator? _BackAnimator;

    public void ShowPerfectLanding() => Show(_PerfectTextTerm);

    public void ShowFeverMode() => Show(_FeverModeTextTerm);

    private void Show(string term)
    {
        // Keeps the term itself, not its translation, and does so even without a label.
        ShownTerm = term;
        if (_Text != null)
        {
            _Text.Text = LocalisationManager.Localise(term);
        }
        _Animator?.SetTrigger(ShowHash);
        _BackAnimator?.SetTrigger(ShowHash);
    }
}
