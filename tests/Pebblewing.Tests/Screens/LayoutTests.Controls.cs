using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Tests.Screens;

/// <summary>
/// Where the controls and texts of a screen stand: inside the screen, inside their popup's panel, clear of the
/// bottom strip the banner ad takes, and not under one another.
/// </summary>
public sealed partial class LayoutTests
{
    /// <summary>The banner's own layer, drawn over the game by the ad stand-in.</summary>
    private const int AdLayerOrder = DesktopAdPanel.SortingOrder;

    /// <summary>A control or a text's ink seen on screen, in pixels of its canvas.</summary>
    private readonly record struct Seen(SceneObject Owner, RectF Rect, Canvas Canvas, string What);

    /// <summary>The bottom strip, in canvas pixels of <paramref name="canvas"/>, that the banner ad covers when it shows.</summary>
    private static float BannerSpace(Canvas canvas) => DesktopAdService.BannerPixels / (canvas.Scale > 0f ? canvas.Scale : 1f);

    /// <summary>
    /// Every control and text on show now: inside the screen, out of the banner's strip (controls), inside the
    /// panel of <paramref name="scope"/> when it is a popup, and no control drawn over another.
    /// </summary>
    private static void CheckPlacement(string state, List<string> problems, List<Canvas> canvases, List<Drawn> drawn, SceneObject? scope)
    {
        var seen = new List<Seen>();
        foreach (var canvas in canvases)
        {
            if (canvas.SortingOrder < AdLayerOrder)
            {
                CollectControls(canvas.SceneObject, seen, canvas, true);
            }
        }
        foreach (var item in drawn)
        {
            if (item.What == "text" && FindCanvas(item.Owner) is { } canvas && canvas.SortingOrder < AdLayerOrder)
            {
                seen.Add(new Seen(item.Owner, item.Rect, canvas, "text"));
            }
        }
        var panel = scope?.GetComponent<UIPopup>()?.Panel;
        var panelRect = panel?.GetCanvasRect();
        for (var i = 0; i < seen.Count; i++)
        {
            var item = seen[i];
            if (scope != null && !IsAncestorOf(scope, item.Owner))
            {
                continue;
            }
            var where = $"{state}: {Path(item.Owner)} ({item.What})";
            var r = item.Rect;
            var size = item.Canvas.Size;
            if (r.X < -2f || r.Y < -2f || r.Right > size.X + 2f || r.Bottom > size.Y + 2f)
            {
                problems.Add($"{where} runs off the screen: {Describe(r)} on {size.X:F0}x{size.Y:F0}");
            }
            // What is drawn on the panel stays on it; the shade around the panel is the popup's root.
            if (panelRect is { } box && IsAncestorOf(panel!.SceneObject, item.Owner)
                && (r.X < box.X - 2f || r.Y < box.Y - 2f || r.Right > box.Right + 2f || r.Bottom > box.Bottom + 2f))
            {
                problems.Add($"{where} runs off its panel: {Describe(r)} in {Describe(box)}");
            }
            var bannerTop = size.Y - BannerSpace(item.Canvas);
            if (r.Bottom > bannerTop + 2f)
            {
                problems.Add($"{where} reaches {r.Bottom - bannerTop:F0} into the banner's space: {Describe(r)}, the banner from y {bannerTop:F0}");
            }
            if (item.What != "control")
            {
                continue;
            }
            for (var j = i + 1; j < seen.Count; j++)
            {
                var other = seen[j];
                if (other.What == "control" && !IsAncestorOf(item.Owner, other.Owner) && !IsAncestorOf(other.Owner, item.Owner) && Overlap(r, other.Rect) > 4f)
                {
                    problems.Add($"{where} is under the control {Path(other.Owner)}");
                }
            }
        }
    }

    private static string Describe(RectF r) => $"({r.X:F0},{r.Y:F0} {r.Width:F0}x{r.Height:F0})";

    private static Canvas? FindCanvas(SceneObject obj) => obj.GetComponentInParent<Canvas>();

    /// <summary>The controls that are seen: a button with something drawn on it, not a whole-screen catcher of taps.</summary>
    private static void CollectControls(SceneObject obj, List<Seen> seen, Canvas canvas, bool isCanvas)
    {
        if (!obj.ActiveInHierarchy || (!isCanvas && obj.GetComponent<Canvas>() != null))
        {
            return;
        }
        if (obj.GetComponent<UiButton>() is { IsActiveAndEnabled: true, RaycastTarget: true } button && IsDrawn(obj))
        {
            var r = button.GetCanvasRect();
            var size = canvas.Size;
            var wholeScreen = r.Width >= size.X * 0.9f && r.Height >= size.Y * 0.5f;
            if (!wholeScreen && r.Width > 1f && r.Height > 1f)
            {
                seen.Add(new Seen(obj, r, canvas, "control"));
            }
        }
        foreach (var child in obj.Children)
        {
            CollectControls(child, seen, canvas, false);
        }
    }

    /// <summary>Something of the object or below it is drawn: an image or a text with colour.</summary>
    private static bool IsDrawn(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }
        if ((obj.GetComponent<UiImage>() is { IsActiveAndEnabled: true } image && image.Color.A > 8)
            || (obj.GetComponent<UiText>() is { IsActiveAndEnabled: true } text && text.Text.Length > 0 && text.Color.A > 8)
            || (obj.GetComponent<UiRichText>() is { IsActiveAndEnabled: true } rich && rich.Text.Length > 0))
        {
            return true;
        }
        foreach (var child in obj.Children)
        {
            if (IsDrawn(child))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The house the title shows from the second level on, in canvas pixels; none when it is not shown.</summary>
    private static RectF? HouseRect(List<Canvas> canvases)
    {
        var display = Pebblewing.Meta.HouseProgressionManager.Manager?.Display;
        var camera = RenderCameraComponent.MainCamera;
        if (display is not { SceneObject.ActiveInHierarchy: true } || camera == null || canvases.Count == 0)
        {
            return null;
        }
        var tier = HouseProgressionTracker.SharedInstance.CurrentTier;
        var size = Pebblewing.Skins.HouseSkinCatalogue.SizeOfTier(tier) * Pebblewing.Meta.HouseTemplates.TierScale(tier);
        // The house stands on its foot, its middle over it.
        var foot = display.SceneObject.Transform.Position;
        var scale = canvases[0].Scale;
        var topLeft = camera.WorldToScreen(new System.Numerics.Vector2(foot.X - (size.X * 0.5f), foot.Y + size.Y)) / scale;
        var bottomRight = camera.WorldToScreen(new System.Numerics.Vector2(foot.X + (size.X * 0.5f), foot.Y)) / scale;
        return new RectF(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    /// <summary>No control of a screen over the world is drawn over the house standing in it.</summary>
    private static void CheckHouse(string state, List<string> problems, List<Canvas> canvases)
    {
        if (HouseRect(canvases) is not { } house)
        {
            return;
        }
        var seen = new List<Seen>();
        foreach (var canvas in canvases)
        {
            if (canvas.SortingOrder < AdLayerOrder)
            {
                CollectControls(canvas.SceneObject, seen, canvas, true);
            }
        }
        foreach (var control in seen)
        {
            if (Overlap(control.Rect, house) > 4f)
            {
                problems.Add($"{state}: {Path(control.Owner)} (control) is drawn over the house {Describe(house)}");
            }
        }
    }

    /// <summary>The check itself: a control moved into the banner's strip and a text made longer than its box are both told.</summary>
    [Fact]
    public void The_check_tells_a_control_under_the_banner_and_a_text_longer_than_its_box()
    {
        var metrics = Metrics();
        if (metrics == null)
        {
            return;
        }
        using var game = new ScreensGame(renderer: new FontMetricsRenderer(metrics));
        var clean = new List<string>();
        Check("Title", metrics, clean, null, null);
        Assert.True(clean.Count == 0, string.Join("\n", clean));

        var settings = game.Title.SettingsButton!;
        var canvas = settings.Canvas!;
        var problems = new List<string>();
        settings.AnchoredPosition += new System.Numerics.Vector2(0f, canvas.Size.Y - settings.GetCanvasRect().Bottom);
        Check("Title", metrics, problems, null, null);
        Assert.Contains(problems, p => p.Contains("SettingsButton (control) reaches", StringComparison.Ordinal) && p.Contains("banner's space", StringComparison.Ordinal));

        problems.Clear();
        var label = settings.SceneObject.GetComponentInChildren<UiText>()!;
        game.Relaunch();
        var text = game.Title.SettingsButton!.SceneObject.GetComponentInChildren<UiText>()!;
        text.Text = string.Concat(Enumerable.Repeat("Einstellungen ", 12));
        Check("Title", metrics, problems, null, null);
        Assert.Contains(problems, p => p.Contains("Einstellungen", StringComparison.Ordinal) && p.Contains("in a box of", StringComparison.Ordinal));
        Assert.NotNull(label);
    }
}
