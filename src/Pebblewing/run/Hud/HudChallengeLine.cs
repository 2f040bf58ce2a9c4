using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The HUD's line of the runs that are not the campaign: what the run asks for (a mini-game's "Challenge"), and the
/// keys and lives of challenge runs. It sits where the score sits in a campaign run (those runs hide the score), on
/// a dark pill so it reads on the bar and the sky alike.
/// </summary>
public sealed class HudChallengeLine
{
    public static readonly Vector2 LineOffset = HudLayout.ScoreOffset;
    /// <summary>Narrow enough to stand clear of the coin pill on its right and the heads on its left.</summary>
    public static readonly Vector2 LineSize = new(400f, 110f);

    public HudChallengeLine(SceneObject root)
    {
        Line = UiBuilder.AddDisplay<UiElement>(root, "ChallengeLine", LineOffset, LineSize);
        HudLayout.Image(Line.SceneObject, "ChallengePill", Vector2.Zero, LineSize, "panel", UiPalette.C(UiPalette.Ink, HudLayout.PillAlpha));
        Text = HudLayout.OutlinedText(Line.SceneObject, "Challenge", Vector2.Zero, LineSize - new Vector2(40f, 10f), 68f);
        Line.SceneObject.SetActive(false);
        Keys = new SceneObject("RescueKeys", root);
        KeyImage = HudLayout.Image(Keys, "KeyImage", HudLayout.ChallengeOffset + new Vector2(-120f, 100f), new Vector2(72f, 72f), "coin", UiPalette.C(UiPalette.Sun));
        Lives = UiBuilder.AddRichText(Keys, "Lives", HudLayout.ChallengeOffset + new Vector2(60f, 100f), new Vector2(300f, 90f), 64f, UiPalette.White);
        Lives.SceneObject.SetActive(false);
        Keys.SetActive(false);
    }

    public UiElement Line { get; }

    public UiText Text { get; }

    public SceneObject Keys { get; }

    public UiImage KeyImage { get; }

    public UiRichText Lives { get; }

    public void ShowLine(string text)
    {
        Text.Text = text;
        Line.SceneObject.SetActive(true);
    }

    public void HideLine() => Line.SceneObject.SetActive(false);
}
