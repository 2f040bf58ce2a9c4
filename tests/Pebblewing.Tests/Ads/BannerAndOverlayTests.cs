/*
 * Checks how BannerSizeHelper turns a screen's height and density into reserved space and takes
 * that space off the bottom of a panel, how UiAlphaGroup scales the colours beneath it, and how
 * the AdDebug overlay drives ads. The first three tests build a small canvas and panel by hand
 * inside an EngineTestHost and ask the helper or the group directly. The last two run the game
 * itself, through HubGame and GameProbe, and look the overlay up by its object name.
 */
using System.Numerics;
using Pebblewing.Ads;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Tests.Engine;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Ads;

/// <summary>The banner's reserved strip from the screen's height and density, and the developer overlay of debug builds.</summary>
public sealed class BannerAndOverlayTests
{
    /// <summary>
    /// Height over dpi is 4 in the 88 rows and 8 or 10 in the 78 rows, so density decides as much
    /// as pixels do. The half-scale rows divide by 0.5: 78 becomes 156 and 88 becomes 176.
    /// </summary>
    [Theory]
    [InlineData(1920, 480, false, 88)]
    [InlineData(1920, 240, false, 78)]
    [InlineData(960, 96, false, 78)]
    [InlineData(960, 96, true, 156)]
    [InlineData(1920, 480, true, 176)]
    public void The_strip_is_88_units_on_short_screens_and_78_on_tall_ones_over_the_canvas_scale(int screenHeight, int dpi, bool halfScaleCanvas, int height)
    {
        using var host = new EngineTestHost();
        // Two full-scale rows share the height 1920 and differ just in dpi, so the density has to
        // reach the helper through this provided service.
        GameServices.Current!.Provide(new NativeDeviceFacts { Dpi = dpi });
        SceneObject root = null!;
        // The callback fills root before BootWith returns, which is why the null placeholder above
        // is never read.
        host.BootWith(scene => root = new SceneObject("Canvas", scene));
        // The test host's 540 x 960 screen fits the 1080 x 1920 reference at half scale; a 540 x 960 reference is 1.
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceWidth = halfScaleCanvas ? 1080f : 540f;
        canvas.ReferenceHeight = halfScaleCanvas ? 1920f : 960f;
        var panel = new SceneObject("Panel", root).AddComponent<UiElement>();
        panel.StretchToParent();
        var helper = panel.SceneObject.AddComponent<BannerSizeHelper>();
        helper.PanelTransform = panel;

        Assert.Equal(height, helper.AndroidBannerHeight(screenHeight));
    }

    [Fact]
    public void The_space_is_kept_when_the_screen_grows_and_worked_out_again_when_it_shrinks()
    {
        using var host = new EngineTestHost();
        SceneObject root = null!;
        host.BootWith(scene => root = new SceneObject("Canvas", scene));
        root.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", root).AddComponent<UiElement>();
        panel.StretchToParent();
        var helper = panel.SceneObject.AddComponent<BannerSizeHelper>();
        helper.PanelTransform = panel;

        // True means the space is to be worked out for this height. The order of the calls
        // matters: 960 is accepted as the first height, and after the refresh the taller 1200 is
        // turned down while the lower 700 is accepted.
        Assert.True(helper.IsScreenHeightValid(960f));
        helper.Refresh();
        var bottom = panel.GetCanvasRect().Bottom;
        Assert.Equal(root.GetComponent<Canvas>()!.Size.Y - BannerSizeHelper.BannerHeight, bottom, 2);
        // The top edge stays at 0, so the panel loses height from below instead of sliding up.
        Assert.Equal(0f, panel.GetCanvasRect().Y, 2);
        Assert.False(helper.IsScreenHeightValid(1200f));
        Assert.True(helper.IsScreenHeightValid(700f));
        // A second computation starts from the panel as it was built, not from the raised one.
        helper.UpdateBannerSpaceOffset(BannerSizeHelper.BannerHeight);
        Assert.Equal(bottom, panel.GetCanvasRect().Bottom, 2);
    }

    [Fact]
    public void The_managed_content_is_unseen_until_the_space_is_set_and_then_shows_at_its_own_alphas()
    {
        using var host = new EngineTestHost();
        UiAlphaGroup group = null!;
        UiImage button = null!;
        UiText label = null!;
        host.BootWith(scene =>
        {
            var root = new SceneObject("Canvas", scene);
            root.AddComponent<Canvas>();
            var panel = new SceneObject("Panel", root).AddComponent<UiElement>();
            panel.StretchToParent();
            button = new SceneObject("Button", panel.SceneObject).AddComponent<UiImage>();
            // An alpha other than 255 shows whether the group multiplies an element's own alpha or
            // overwrites it.
            button.Color = new Color32(10, 20, 30, 200);
            label = new SceneObject("Label", panel.SceneObject).AddComponent<UiText>();
            var helper = panel.SceneObject.AddComponent<BannerSizeHelper>();
            helper.PanelTransform = panel;
            group = panel.SceneObject.AddComponent<UiAlphaGroup>();
            helper.FadeGroup = group;
        });
        host.Harness.Step(1);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal((byte)200, button.Color.A);
        Assert.Equal((byte)255, label.Color.A);

        group.Alpha = 0f;
        Assert.Equal((byte)0, button.Color.A);
        Assert.Equal((byte)0, label.Color.A);
        // Coming back from 0 proves that the built alpha is remembered: 200 x 0.5 gives 100,
        // whereas scaling the current alpha of 0 would leave 0.
        group.Alpha = 0.5f;
        Assert.Equal((byte)100, button.Color.A);
        Assert.Equal(new Color32(10, 20, 30, 100), button.Color);
    }

    [Fact]
    public void The_debug_overlay_shows_each_ad_kind_through_the_feature_and_reports_in_its_labels()
    {
        using var game = new HubGame();
        game.Step(60);
        var overlay = SceneObject.Find("AdDebug")!.GetComponent<AdDebug>()!;
        Assert.False(overlay.IsShown);
        overlay.ToggleDebug();
        Assert.True(overlay.IsShown);

        game.Tap(overlay.InterstitialButton);
        Assert.Equal("Interstitial Fail: No available AdProviders", overlay.InterstitialLabel);
        game.Tap(overlay.RewardedButton);
        Assert.Equal("RV Attempt: Max Rewarded", overlay.RewardedLabel);
        Assert.True(DesktopAdService.Instance.Panel!.IsShowing);
        // The video has to end before the banner button is tapped. Just the start of the label is
        // compared, so the text after it is free to vary.
        game.Until(() => overlay.RewardedLabel.StartsWith("RV Success", StringComparison.Ordinal), 400, "the video's success");
        game.Tap(overlay.BannerButton);
        Assert.Equal("Starting Banner Ads", overlay.BannerLabel);
    }

    [Fact]
    public void A_release_build_has_no_overlay()
    {
        using var probe = new GameProbe(string.Empty);
        probe.Step(120);
        Assert.Null(SceneObject.Find("AdDebug"));
        // Shows that the ad service did start within these steps, so the missing overlay is not
        // merely a game that has not got that far.
        Assert.True(DesktopAdService.Instance.IsInitialized);
    }
}
