/*
 * Checks which control hears a tap when several lie over one another. The tests build a canvas
 * through UiKitFixture, where a child added later lies over those added before it, then move and
 * press the fixture's finger and compare the names that listeners wrote into a list. One test runs
 * through a table of covers, another brings up a panel between press and release, and the last
 * repeats the check for ButtonComponent and PointerClickHandlerComponent, whose listeners are
 * joined after the scene is up. The build callback runs inside the fixture's constructor, so the
 * controls it assigns are ready once the constructor returns.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Framework.Ui;

/// <summary>One tap goes to the topmost control under the finger, and nothing under it.</summary>
public sealed class UiHitTests
{
    /// <summary>
    /// Buttons take this size and most covers twice it about the same centre, so a tap at the
    /// middle of the lower button lies inside both.
    /// </summary>
    private static readonly Vector2 _Size = new(300f, 120f);

    /// <summary>
    /// The handler captures the name, so the shared list shows who fired, in what order and how
    /// often; a button that fired twice would appear twice.
    /// </summary>
    private static UiButton AddButton(SceneObject parent, string name, List<string> clicks)
    {
        var button = UiKitFixture.Element<UiButton>(parent, name, Vector2.Zero, _Size);
        button.Clicked += () => clicks.Add(name);
        return button;
    }

    /// <summary>What lies over the button "Under", drawn after it.</summary>
    private static void AddCover(SceneObject canvas, UiButton under, string cover, List<string> clicks)
    {
        switch (cover)
        {
            case "nothing":
                break;
            case "button":
                AddButton(canvas, "Over", clicks);
                break;
            case "hidden button":
                AddButton(canvas, "Over", clicks).SceneObject.SetActive(false);
                break;
            case "switched-off button":
                // Unlike the hidden button this one stays in the scene, and the expected "Under"
                // shows that a switched-off button lets the tap through instead of swallowing it.
                AddButton(canvas, "Over", clicks).Interactable = false;
                break;
            case "button that takes no taps":
                AddButton(canvas, "Over", clicks).RaycastTarget = false;
                break;
            case "panel":
                UiKitFixture.Element<UiImage>(canvas, "Panel", Vector2.Zero, _Size * 2f);
                break;
            case "see-through panel":
                // Alpha 0 changes the look and not the hit: the row expects no click, so an
                // invisible image still blocks until RaycastTarget or Enabled is turned off.
                UiKitFixture.Element<UiImage>(canvas, "Panel", Vector2.Zero, _Size * 2f).Color = Color32.White.WithAlpha(0);
                break;
            case "image that takes no taps":
                UiKitFixture.Element<UiImage>(canvas, "Glow", Vector2.Zero, _Size * 2f).RaycastTarget = false;
                break;
            case "switched-off panel":
                UiKitFixture.Element<UiImage>(canvas, "Panel", Vector2.Zero, _Size * 2f).Enabled = false;
                break;
            case "layout box":
                // A bare UiElement has a rectangle and nothing to draw, and the tap is expected to
                // pass through it even though it covers the button.
                UiKitFixture.Element<UiElement>(canvas, "Box", Vector2.Zero, _Size * 2f);
                break;
            case "empty text":
                UiKitFixture.Element<UiText>(canvas, "Caption", Vector2.Zero, _Size * 2f);
                break;
            case "its own label":
                // The label is a child of the button and lies over it with real text, so this row
                // fails if a caption takes the tap from its own button.
                UiKitFixture.Element<UiText>(under.SceneObject, "Label", Vector2.Zero, _Size).Text = "Go";
                break;
            case "a child button":
                AddButton(under.SceneObject, "Inner", clicks);
                break;
            case "button on a higher canvas":
            case "button on a lower canvas":
                {
                    var other = new SceneObject("OtherCanvas", canvas.Scene).AddComponent<Canvas>();
                    // The first canvas keeps its default SortingOrder, and 10 or -10 puts this one
                    // over or under it. The lower case matters because this canvas is created
                    // later, so creation order alone would give the wrong winner.
                    other.SortingOrder = cover == "button on a higher canvas" ? 10 : -10;
                    AddButton(other.SceneObject, "Over", clicks);
                    break;
                }
            default:
                // A misspelt cover name in the table fails here instead of passing as though
                // nothing lay over the button.
                throw new ArgumentOutOfRangeException(nameof(cover), cover, null);
        }
    }

    /// <summary>
    /// The second value is the click list joined with commas: "" means that nobody heard the tap,
    /// and a tap that reached both buttons would give "Under,Over" or "Over,Under" and match no
    /// row.
    /// </summary>
    [Theory]
    [InlineData("nothing", "Under")]
    [InlineData("button", "Over")]
    [InlineData("hidden button", "Under")]
    [InlineData("switched-off button", "Under")]
    [InlineData("button that takes no taps", "Under")]
    [InlineData("panel", "")]
    [InlineData("see-through panel", "")]
    [InlineData("image that takes no taps", "Under")]
    [InlineData("switched-off panel", "Under")]
    [InlineData("layout box", "Under")]
    [InlineData("empty text", "Under")]
    [InlineData("its own label", "Under")]
    [InlineData("a child button", "Inner")]
    [InlineData("button on a higher canvas", "Over")]
    [InlineData("button on a lower canvas", "Under")]
    public void A_tap_goes_to_the_topmost_control_only(string cover, string fired)
    {
        var clicks = new List<string>();
        UiButton? under = null;
        using var ui = new UiKitFixture(canvas =>
        {
            under = AddButton(canvas, "Under", clicks);
            AddCover(canvas, under, cover, clicks);
        });

        ui.Tap(under!);

        Assert.Equal(fired, string.Join(",", clicks));
    }

    [Fact]
    public void A_panel_that_comes_up_while_the_finger_is_down_keeps_the_button_under_it_from_firing()
    {
        var clicks = new List<string>();
        UiButton? under = null;
        UiImage? panel = null;
        using var ui = new UiKitFixture(canvas =>
        {
            under = AddButton(canvas, "Under", clicks);
            panel = UiKitFixture.Element<UiImage>(canvas, "Panel", Vector2.Zero, _Size * 2f);
            // Hidden at first, so that the press lands on the button; the test shows the panel
            // later.
            panel.SceneObject.SetActive(false);
        });
        ui.Finger.Position = under!.GetScreenRect().Center;
        ui.Finger.Held = true;
        // The host reads the finger once a frame, so the press needs a frame of its own before the
        // panel appears, and the panel needs another before the release.
        ui.Frames();
        panel!.SceneObject.SetActive(true);
        ui.Frames();
        ui.Finger.Held = false;
        ui.Frames();

        Assert.Empty(clicks);
        // With the panel gone the same button fires once, which shows that the empty list came
        // from the panel and not from a button that was broken or still held down.
        panel.SceneObject.SetActive(false);
        ui.Tap(under);
        Assert.Equal(["Under"], clicks);
    }

    /// <summary>
    /// Builds the button as a kit screen has it: a UiButton with a face and a label stretched over
    /// it as children, and a ButtonComponent on the button's own object that is told which widget
    /// and graphic to use.
    /// </summary>
    private static ButtonComponent AddKitButton(SceneObject canvas, string name, Vector2 offset)
    {
        var button = UiKitFixture.Element<UiButton>(canvas, name, offset, _Size);
        var face = new SceneObject(name + "Face", button.SceneObject).AddComponent<UiImage>();
        face.StretchToParent();
        var label = new SceneObject(name + "Label", button.SceneObject).AddComponent<UiText>();
        label.StretchToParent();
        label.Text = name;
        var component = button.SceneObject.AddComponent<ButtonComponent>();
        component.Button = button;
        component.TargetGraphic = face;
        return component;
    }

    [Fact]
    public void Of_two_overlapping_kit_buttons_only_the_top_one_hears_the_tap_and_a_plain_handler_under_a_panel_hears_none()
    {
        ButtonComponent? below = null, above = null;
        PointerClickHandlerComponent? tile = null;
        using var ui = new UiKitFixture(canvas =>
        {
            below = AddKitButton(canvas, "Below", Vector2.Zero);
            // The shift of 100 by 40 is less than the 300 by 120 size, so the two share an area
            // 200 by 80 and each keeps a strip of its own.
            above = AddKitButton(canvas, "Above", new Vector2(100f, 40f));
            var tileImage = UiKitFixture.Element<UiImage>(canvas, "Tile", new Vector2(0f, 500f), _Size);
            tile = tileImage.SceneObject.AddComponent<PointerClickHandlerComponent>();
            // Added after the tile, at the same centre and twice its size, so it covers the tile
            // completely.
            UiKitFixture.Element<UiImage>(canvas, "Shade", new Vector2(0f, 500f), _Size * 2f);
        });
        var heard = new List<string>();
        below!.OnClick.AddListener(c => heard.Add(c.Name));
        above!.OnClick.AddListener(c => heard.Add(c.Name));
        tile!.OnClick.AddListener(c => heard.Add(c.Name));

        // Where the two overlap, then where only the lower one is.
        var overlap = below.TargetGraphic!.GetScreenRect().Center + new Vector2(40f, 15f);
        // Guards the test itself: if the layout changed and the point left the upper button, the
        // tap would prove nothing about overlap.
        Assert.True(above.TargetGraphic!.GetScreenRect().Contains(overlap));
        ui.TapAt(overlap);
        // Five pixels in from the corner of the lower button, outside the upper one, which is
        // shifted away from that corner.
        ui.TapAt(below.TargetGraphic.GetScreenRect().Position + new Vector2(5f, 5f));
        ui.Tap(tile.TargetGraphic!);

        // The order follows the taps: the overlap first, then the free strip. The third tap, on
        // the covered tile, adds no "Tile".
        Assert.Equal(["Above", "Below"], heard);
    }
}
