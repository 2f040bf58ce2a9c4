/*
 * Covers the kit components that sit on plain UI widgets: labels, buttons, toggles, progress bars,
 * styled text, images and click handlers. The Add helpers build a widget with its component inside
 * the fixture's build callback, before the first frame, and hand back what the test needs to
 * inspect. Tests then drive the component by taps, property writes or a language switch, and read
 * the result from the widget beneath it. Text tests depend on the fixture's TwoLanguages, whose
 * few terms decide what is translated and what shows up as missing.
 */
using System.Globalization;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Framework.Ui;

public sealed class UiKitTests
{
    /// <summary>
    /// The flag and the text are set before the widget is joined on, and all of it before the
    /// fixture's first frame, so that the label starts with its final settings.
    /// </summary>
    private static SimpleTextComponent AddLabel(SceneObject canvas, string text, bool localiseOnStart)
    {
        var widget = UiKitFixture.Element<UiText>(canvas, "Label", Vector2.Zero, new Vector2(400f, 80f));
        var label = widget.SceneObject.AddComponent<SimpleTextComponent>();
        label.LocaliseOnStart = localiseOnStart;
        label.Text = text;
        label.TextComponent = widget;
        return label;
    }

    /// <summary>
    /// The second row tells a lookup from a copy: the missing term gains exclamation marks. The
    /// third holds a known term that stays as typed, because the flag is off.
    /// </summary>
    public static TheoryData<bool, string, string, string> Languages => new()
    {
        // localise on start, text set on the screen, shown after start, shown after a switch to French
        { true, "ui.play", "Play", "Jouer" },
        { true, "ui.missing", "!ui.missing!", "!ui.missing!" },
        { false, "ui.play", "ui.play", "ui.play" },
        { false, "Hello", "Hello", "Hello" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void A_text_set_on_the_screen_is_a_term_only_when_localised_on_start(bool localiseOnStart, string text, string shown, string afterSwitch)
    {
        SimpleTextComponent? label = null;
        using var ui = new UiKitFixture(canvas => label = AddLabel(canvas, text, localiseOnStart));
        var widget = label!.TextComponent!;
        // The fixture has already run a frame, so the label has started by now.
        Assert.Equal(shown, widget.Text);
        ui.Languages.Switch(french: true);
        Assert.Equal(afterSwitch, widget.Text);
    }

    [Fact]
    public void A_plain_text_written_over_a_term_gives_way_to_the_term_after_a_switch()
    {
        SimpleTextComponent? label = null;
        using var ui = new UiKitFixture(canvas => label = AddLabel(canvas, "", localiseOnStart: false));
        // The parameter is kept along with the term, since the switch below has to fill "{0}"
        // again without being given 12 a second time.
        label!.SetLocalisedTextFormat("ui.coins", 12);
        Assert.Equal("12 coins", label.TextComponent!.Text);
        label.Text = "plain";
        // Writing Text changes what is shown and leaves the term in place, which is why the next
        // language change replaces "plain".
        Assert.Equal(("plain", "ui.coins"), (label.TextComponent.Text, label.CurrentTerm));
        ui.Languages.Switch(french: true);
        Assert.Equal("12 pièces", label.TextComponent.Text);
        Assert.Equal([12], label.CurrentTermParameters);
    }

    [Fact]
    public void A_destroyed_label_stops_hearing_language_changes()
    {
        SimpleTextComponent? label = null;
        using var ui = new UiKitFixture(canvas => label = AddLabel(canvas, "ui.play", localiseOnStart: true));
        // Taken before the destroy, so that the text can be read afterwards without going through
        // the destroyed label.
        var widget = label!.TextComponent!;
        SceneObject.Destroy(label.SceneObject);
        ui.Frames();
        ui.Languages.Switch(french: true);
        // A label that was still listening would have written "Jouer" here.
        Assert.Equal("Play", widget.Text);
    }

    /// <summary>
    /// The component sits on the UiButton's own object, with the face and label as children. The
    /// label gets no text and is not localised on start, so what it shows later was written by the
    /// test through the button.
    /// </summary>
    private static ButtonComponent AddButton(SceneObject canvas, Vector2 offset)
    {
        var button = UiKitFixture.Element<UiButton>(canvas, "Button", offset, new Vector2(300f, 120f));
        var face = new SceneObject("Face", button.SceneObject).AddComponent<UiImage>();
        face.StretchToParent();
        var component = button.SceneObject.AddComponent<ButtonComponent>();
        component.Button = button;
        component.TargetGraphic = face;
        var label = new SceneObject("Label", button.SceneObject).AddComponent<UiText>();
        var text = label.SceneObject.AddComponent<SimpleTextComponent>();
        text.LocaliseOnStart = false;
        text.TextComponent = label;
        component.Text = text;
        return component;
    }

    [Fact]
    public void A_button_tap_plays_its_click_then_reports_the_button_and_a_tap_beside_it_does_nothing()
    {
        ButtonComponent? button = null;
        using var ui = new UiKitFixture(canvas => button = AddButton(canvas, new Vector2(0f, 300f)));
        // The samples do not matter; the test checks just that this clip reached the recorder with
        // the button's volume.
        var clip = new AudioClip("click", new float[10], 44100);
        button!.Clip = clip;
        button.Volume = 0.4f;
        var heard = new List<string>();
        // Notes how many sounds had been played when the listener ran. "after 1 sound" therefore
        // proves that the click is played before the listeners are called; the other order would
        // read "after 0 sound".
        button.OnClick.AddListener(c => heard.Add($"{c.Name} after {ui.Sound.Played.Count} sound"));

        // The button's edge is 60 reference units from its centre, so a point 200 pixels away
        // misses it.
        ui.TapAt(button.TargetGraphic!.GetScreenRect().Center + new Vector2(0f, 200f));
        Assert.Empty(heard);
        ui.Tap(button.TargetGraphic);
        Assert.Equal(["Button after 1 sound"], heard);
        Assert.Equal((clip, 0.4f), ui.Sound.Played.Single());

        // Pressed inside, released outside: no tap.
        ui.Finger.Position = button.TargetGraphic.GetScreenRect().Center;
        ui.Finger.Held = true;
        ui.Frames();
        ui.Finger.Position = Vector2.Zero;
        ui.Frames();
        ui.Finger.Held = false;
        ui.Frames();
        // Still the one entry from the earlier tap, so the release outside added nothing.
        Assert.Single(heard);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_no_taps_but_handles_one_that_still_arrives()
    {
        ButtonComponent? button = null;
        using var ui = new UiKitFixture(canvas => button = AddButton(canvas, Vector2.Zero));
        var taps = 0;
        var widgetClicks = 0;
        button!.OnClick.AddListener(_ => taps++);
        button.Button!.Clicked += () => widgetClicks++;

        // One write has to reach three places: the component's own flag, the graphic's
        // RaycastTarget and the widget's Interactable. The asserts below check them one by one.
        button.IsInteractable = false;
        Assert.False(button.RaycastTarget);
        Assert.False(button.TargetGraphic!.RaycastTarget);
        Assert.False(button.Button.Interactable);
        ui.Tap(button.TargetGraphic);
        Assert.Equal((0, 0), (taps, widgetClicks));

        // Called directly, past the hit test. The component does not check IsInteractable here, so
        // its listeners run while the widget's own Clicked stays silent.
        button.OnPointerClick();
        Assert.Equal(1, taps);

        button.IsInteractable = true;
        ui.Tap(button.TargetGraphic);
        // The component counts the direct call and the last tap, which makes 2; the widget saw
        // just the tap, which makes 1.
        Assert.Equal((2, 1), (taps, widgetClicks));
    }

    [Fact]
    public void A_button_forwards_localised_texts_to_its_label()
    {
        ButtonComponent? button = null;
        using var ui = new UiKitFixture(canvas => button = AddButton(canvas, Vector2.Zero));
        button!.SetLocalisedTextFormat("ui.play");
        // The button's Text has a more general type, so the cast is needed to reach the widget and
        // read what is really shown.
        Assert.Equal("Play", ((SimpleTextComponent)button.Text!).TextComponent!.Text);
        ui.Languages.Switch(french: true);
        Assert.Equal("Jouer", ((SimpleTextComponent)button.Text).TextComponent!.Text);
    }

    /// <summary>
    /// What a toggle test needs to look at. On and Off are the same sprites that the two states
    /// hold, so Assert.Same can tell which look was applied.
    /// </summary>
    private sealed class ToggleParts
    {
        public ToggleComponent Component = null!;
        public ImageComponent Icon = null!;
        public SimpleTextComponent Label = null!;
        public Sprite On = null!;
        public Sprite Off = null!;
    }

    /// <summary>
    /// Builds a two-sprite atlas, a UiToggle with an icon and a label as children, and a
    /// ToggleComponent on the toggle's object that ties them together. The name goes into the child
    /// names and is what listeners read from the component.
    /// </summary>
    private static ToggleParts AddToggle(SceneObject canvas, string name, Vector2 offset)
    {
        var builder = new AtlasBuilder();
        builder.BeginSprite("on", 4, 4, 4f, Vector2.Zero).Clear(Color32.White);
        builder.BeginSprite("off", 4, 4, 4f, Vector2.Zero).Clear(Color32.Black);
        var atlas = builder.Build();
        var toggle = UiKitFixture.Element<UiToggle>(canvas, name, offset, new Vector2(200f, 100f));
        var image = new SceneObject(name + "Icon", toggle.SceneObject).AddComponent<UiImage>();
        var icon = image.SceneObject.AddComponent<ImageComponent>();
        icon.Image = image;
        var label = new SceneObject(name + "Label", toggle.SceneObject).AddComponent<UiText>();
        var text = label.SceneObject.AddComponent<SimpleTextComponent>();
        text.LocaliseOnStart = false;
        text.TextComponent = label;
        var component = toggle.SceneObject.AddComponent<ToggleComponent>();
        component.Toggle = toggle;
        component.TargetGraphicComponent = icon;
        component.TargetTextComponent = text;
        // "ui.on" looks like a term but TwoLanguages has no such entry, so a lookup would show
        // "!ui.on!". The tests expect "ui.on", which proves that state texts are written as they
        // are.
        component.OnState = new ToggleState { DefaultSprite = atlas.Get("on"), Text = "ui.on" };
        component.OffState = new ToggleState { DefaultSprite = atlas.Get("off"), Text = "Off" };
        return new ToggleParts { Component = component, Icon = icon, Label = text, On = atlas.Get("on")!, Off = atlas.Get("off")! };
    }

    [Fact]
    public void A_toggle_tap_flips_it_shows_the_state_s_look_as_written_and_reports_the_change()
    {
        ToggleParts? parts = null;
        using var ui = new UiKitFixture(canvas => parts = AddToggle(canvas, "Sound", Vector2.Zero));
        var toggle = parts!.Component;
        var changes = new List<(string, bool)>();
        toggle.OnToggleValueChanged.AddListener((t, on) => changes.Add((t.Name, on)));

        ui.Tap(toggle.Toggle!);
        // The toggle starts off, so the first tap turns it on and the second turns it off again.
        Assert.True(toggle.IsOn);
        Assert.Equal((parts.On, "ui.on"), (parts.Icon.Sprite, parts.Label.Text));
        ui.Tap(toggle.Toggle!);
        Assert.False(toggle.IsOn);
        Assert.Equal((parts.Off, "Off"), (parts.Icon.Sprite, parts.Label.Text));
        Assert.Equal([("Sound", true), ("Sound", false)], changes);

        // Written in code: the toggle reports it only when it differs.
        toggle.IsOn = false;
        // The toggle was already off, so the line above reports nothing and this one makes the
        // third change after the two taps.
        toggle.IsOn = true;
        Assert.Equal(3, changes.Count);
        Assert.Same(parts.On, parts.Icon.Sprite);
    }

    [Fact]
    public void A_switched_off_toggle_component_stops_listening()
    {
        ToggleParts? parts = null;
        using var ui = new UiKitFixture(canvas => parts = AddToggle(canvas, "Music", Vector2.Zero));
        var toggle = parts!.Component;
        var changes = 0;
        toggle.OnToggleValueChanged.AddListener((_, _) => changes++);
        // Switches off the component and leaves the UiToggle working, so the widget still changes
        // while nobody passes the change on.
        toggle.Enabled = false;
        toggle.Toggle!.IsOn = true;
        Assert.Equal(0, changes);
        // The icon has had no sprite since the start: a state's look is written on a change that
        // the component hears, and not when the scene comes up.
        Assert.Null(parts.Icon.Sprite);
        toggle.Enabled = true;
        // The widget was left on above, so this is a real change; writing true again would have
        // reported nothing.
        toggle.Toggle.IsOn = false;
        Assert.Equal(1, changes);
        Assert.Same(parts.Off, parts.Icon.Sprite);
    }

    [Fact]
    public void Toggles_in_a_group_leave_one_on()
    {
        ToggleParts? a = null, b = null;
        using var ui = new UiKitFixture(canvas =>
        {
            a = AddToggle(canvas, "A", new Vector2(0f, -300f));
            b = AddToggle(canvas, "B", new Vector2(0f, 300f));
        });
        // The group is joined after the toggles have started, so joining late has to work as well.
        var group = new UiToggleGroup();
        a!.Component.SetToggleGroup(group);
        b!.Component.SetToggleGroup(group);
        ui.Tap(a.Component.Toggle!);
        ui.Tap(b.Component.Toggle!);
        Assert.Equal((false, true), (a.Component.IsOn, b.Component.IsOn));
        // A was not tapped the second time. The group turned it off, and its component still heard
        // that and changed the icon.
        Assert.Same(a.Off, a.Icon.Sprite);
        // Tapping the one that is on keeps it on.
        ui.Tap(b.Component.Toggle!);
        Assert.True(b.Component.IsOn);

        // A copy of the default with one colour changed, so that a component which kept its
        // default would fail the comparison.
        var colours = ColorBlock.Default with { NormalColor = new Color32(1, 2, 3) };
        a.Component.SetColorBlock(colours);
        Assert.Equal(colours, a.Component.Colors);
    }

    /// <summary>
    /// The first place is the progress and the second the maximum, and either may be left out.
    /// "done" has neither, so the label keeps its earlier text.
    /// </summary>
    [Theory]
    [InlineData("{0}/{1}", 3f, 10f, "3/10")]
    [InlineData("{1}", 3f, 10f, "10")]
    [InlineData("{0}", 2.5f, 10f, "2.5")]
    [InlineData("{0}%", 50f, 100f, "50%")]
    [InlineData("done", 3f, 10f, "untouched")]
    public void A_progress_text_fills_its_format_and_a_format_without_places_is_not_written(string format, float progress, float max, string shown)
    {
        var culture = CultureInfo.CurrentCulture;
        // Fixed because 2.5 would be written "2,5" under some cultures. The finally block puts the
        // old culture back even when an assert fails, so that it does not leak into tests run
        // later on this thread.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            ProgressSlider? slider = null;
            SimpleTextComponent? text = null;
            using var ui = new UiKitFixture(canvas =>
            {
                var bar = UiKitFixture.Element<UiImage>(canvas, "Bar", Vector2.Zero, new Vector2(500f, 40f));
                slider = bar.SceneObject.AddComponent<ProgressSlider>();
                slider.Slider = bar;
                text = AddLabel(canvas, "untouched", localiseOnStart: false);
                slider.ProgressText = text;
                slider.ProgressTextFormat = format;
            });
            slider!.MaxValue = max;
            // Setting the maximum alone does not write the label; the write comes with Progress.
            Assert.Equal("untouched", text!.Text);
            slider.Progress = progress;
            Assert.Equal(shown, text.Text);
            // The bar is filled whatever the format: 3 of 10 gives 0.3, also in the "done" row
            // where the text stays untouched.
            Assert.Equal(progress / max, slider.Slider!.FillAmount, 4);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Mode 1 runs from left to right and mode 2 from top to bottom. The first two colours that
    /// parse are used: a third is ignored and an unreadable part is skipped, so
    /// "nope,#ff0000,#0000ff" gives red to blue. With fewer than two, the gradient stays on and the
    /// corners turn black.
    /// </summary>
    public static TheoryData<string, int, bool, uint, uint, uint, uint> Colourings => new()
    {
        // colour text, mode, gradient on, then the top-left, top-right, bottom-left and bottom-right (RGBA)
        { "#ff0000,#0000ff", 1, true, 0xFF0000FF, 0x0000FFFF, 0xFF0000FF, 0x0000FFFF },
        { "#ff0000,#0000ff", 2, true, 0xFF0000FF, 0xFF0000FF, 0x0000FFFF, 0x0000FFFF },
        { "#ff0000,#0000ff,#00ff00", 1, true, 0xFF0000FF, 0x0000FFFF, 0xFF0000FF, 0x0000FFFF },
        { "nope,#ff0000,#0000ff", 1, true, 0xFF0000FF, 0x0000FFFF, 0xFF0000FF, 0x0000FFFF },
        // Parts are not trimmed: " #0000ff" fails, leaving one colour, so all four corners are black.
        { "#ff0000, #0000ff", 2, true, 0x000000FF, 0x000000FF, 0x000000FF, 0x000000FF },
        { "#ff0000", 1, true, 0x000000FF, 0x000000FF, 0x000000FF, 0x000000FF },
    };

    [Theory]
    [MemberData(nameof(Colourings))]
    public void Gradient_colourings_set_the_corners(string colours, int mode, bool gradientOn, uint tl, uint tr, uint bl, uint br)
    {
        StyledTextComponent? styled = null;
        using var ui = new UiKitFixture(canvas => styled = AddStyled(canvas));
        styled!.SetTextColor(colours, mode);
        var widget = styled.TextComponent!;
        Assert.Equal(gradientOn, widget.EnableVertexGradient);
        Assert.Equal(
            new VertexGradient(Color32.FromHexRgba(tl), Color32.FromHexRgba(tr), Color32.FromHexRgba(bl), Color32.FromHexRgba(br)),
            widget.ColorGradient);
        // The first glyph carries it: vertex 1 is top-left, 3 bottom-right.
        var quad = widget.TextInfo[0].Quad;
        Assert.Equal((Color32.FromHexRgba(tl), Color32.FromHexRgba(br)), (quad.C1, quad.C3));
    }

    /// <summary>
    /// In mode 0 the whole string is read as one colour, so a list of two fails and gives black, as
    /// does an empty string. "#0f0" is the short form of 00FF00, and a colour name works too, here
    /// with mode 3.
    /// </summary>
    [Theory]
    [InlineData("#ff0000,#0000ff", 0, 0x000000FFu)]
    [InlineData("#0f0", 0, 0x00FF00FFu)]
    [InlineData("orange", 3, 0xFFA500FFu)]
    [InlineData("", 0, 0x000000FFu)]
    public void A_single_colouring_turns_the_gradient_off_and_falls_back_to_black(string colours, int mode, uint rgba)
    {
        StyledTextComponent? styled = null;
        using var ui = new UiKitFixture(canvas => styled = AddStyled(canvas));
        // Turns the gradient on first, so that the check below sees it being switched off and not
        // merely left at its default.
        styled!.SetTextColor("#ff0000,#0000ff", 1);
        styled.SetTextColor(colours, mode);
        Assert.False(styled.TextComponent!.EnableVertexGradient);
        Assert.Equal(Color32.FromHexRgba(rgba), styled.TextComponent.Color);
        Assert.Equal(Color32.FromHexRgba(rgba), styled.TextComponent.TextInfo[0].Quad.C2);
    }

    /// <summary>
    /// Uses a UiRichText, which the styled component needs for corner colours and tags. The text
    /// opens with plain letters, so the first glyph is one that takes the text colour, with a
    /// sprite tag after it.
    /// </summary>
    private static StyledTextComponent AddStyled(SceneObject canvas)
    {
        var widget = UiKitFixture.Element<UiRichText>(canvas, "Styled", Vector2.Zero, new Vector2(600f, 100f));
        var styled = widget.SceneObject.AddComponent<StyledTextComponent>();
        styled.LocaliseOnStart = false;
        styled.Text = "Hi <sprite=0>";
        styled.TextComponent = widget;
        return styled;
    }

    [Fact]
    public void An_image_component_writes_its_sprite_fill_and_raycast_flag_to_the_image()
    {
        ImageComponent? image = null;
        using var ui = new UiKitFixture(canvas =>
        {
            var widget = UiKitFixture.Element<UiImage>(canvas, "Image", Vector2.Zero, new Vector2(100f, 100f));
            image = widget.SceneObject.AddComponent<ImageComponent>();
            image.Image = widget;
        });
        var builder = new AtlasBuilder();
        // Nothing is painted into the sprite, since the test compares the object and not its
        // pixels.
        builder.BeginSprite("dot", 2, 2, 2f, Vector2.Zero);
        var dot = builder.Build().Get("dot");
        image!.Sprite = dot;
        image.FillAmount = 0.25f;
        image.RaycastTarget = false;
        // Read from the UiImage and not from the component, which proves that the values were
        // passed on.
        Assert.Same(dot, image.Image!.Sprite);
        Assert.Equal(0.25f, image.Image.FillAmount);
        Assert.False(image.Image.RaycastTarget);
        // A fill above 1 is cut back to 1 and not stored as given.
        image.FillAmount = 2f;
        Assert.Equal(1f, image.FillAmount);
    }

    [Fact]
    public void A_click_handler_finds_its_graphic_on_its_own_object_and_plays_nothing_without_a_clip()
    {
        PointerClickHandlerComponent? handler = null;
        using var ui = new UiKitFixture(canvas =>
        {
            var widget = UiKitFixture.Element<UiImage>(canvas, "Tile", Vector2.Zero, new Vector2(200f, 200f));
            // TargetGraphic is left unset on purpose here: the component has to find the UiImage
            // that shares its object.
            handler = widget.SceneObject.AddComponent<PointerClickHandlerComponent>();
        });
        var taps = 0;
        handler!.OnClick.AddListener(_ => taps++);
        Assert.IsType<UiImage>(handler.TargetGraphic);
        ui.Tap(handler.TargetGraphic!);
        Assert.Equal(1, taps);
        // No clip was set, so the tap reaches the listener without a sound being asked for.
        Assert.Empty(ui.Sound.Played);
    }
}
