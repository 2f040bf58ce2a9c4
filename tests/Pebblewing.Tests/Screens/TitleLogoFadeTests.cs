using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Screens;

/// <summary>The title's logo in the real game: it stands for the configured time, then fades, and the title counts as seen.</summary>
public sealed class TitleLogoFadeTests
{
    private const int FramesPerSecond = 60;

    private static TitleLogoFade FadeOf(HubGame game) =>
        game.Title.TitleText!.SceneObject.GetComponentInParent<TitleLogoFade>() ?? throw new InvalidOperationException("the logo has no fade");

    [Theory]
    [InlineData(3f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void TheLogoStandsForTheFadeTimeThenFadesAndTheFirstTitleOfTheProcessCountsAsSeen(float fadeTime)
    {
        using var game = new HubGame();
        Assert.False(TitleLogoFade.DidAlreadyShowTitle);
        SharedAppConfig.LocalConfig!.GameConfig.TitleScreenTitleFadeTime = fadeTime;
        // The next level's title, shown with this fade time.
        var old = game.Scene;
        PebblewingGameManager.LoadNextScene();
        game.Until(() => PebblewingGameManager.GameScene is GameSceneManager m && m != old && game.Title.SceneObject.ActiveInHierarchy
            && game.Title.TitleText!.SceneObject.GetComponentInParent<TitleLogoFade>() != null, HubGame.BootFrames, "the next title");
        var fade = FadeOf(game);
        var name = game.Title.TitleText!;
        Assert.Equal(255, name.Color.A);

        var frames = 0;
        game.Until(() =>
        {
            frames++;
            return fade.Strength < 1f || TitleLogoFade.DidAlreadyShowTitle;
        }, (int)((fadeTime + 2f) * FramesPerSecond), "the fade or the title counting as seen");
        if (fadeTime == 0f)
        {
            // No fade: the logo stays, and the title counts as seen a second after it was shown.
            Assert.True(TitleLogoFade.DidAlreadyShowTitle);
            Assert.InRange(frames, (int)(TitleLogoFade.SeenDelay * FramesPerSecond) - 2, (int)(TitleLogoFade.SeenDelay * FramesPerSecond) + 3);
            game.Step(3 * FramesPerSecond);
            Assert.Equal(1f, fade.Strength);
            Assert.Equal(255, name.Color.A);
            return;
        }
        Assert.InRange(frames, (int)(fadeTime * FramesPerSecond) - 2, (int)(fadeTime * FramesPerSecond) + 3);
        Assert.False(TitleLogoFade.DidAlreadyShowTitle);

        // Every part of the logo goes in the fade's time, the name and the second line with the pictures.
        game.Step((int)(TitleLogoFade.FadeSeconds * FramesPerSecond) + 1);
        Assert.Equal(0f, fade.Strength);
        Assert.Equal(0, name.Color.A);
        var pictures = new List<UiImage>();
        name.SceneObject.Parent!.GetComponentsInChildren(pictures, true);
        Assert.NotEmpty(pictures);
        Assert.All(pictures, i => Assert.Equal(0, i.Color.A));
        Assert.False(TitleLogoFade.DidAlreadyShowTitle);
        game.Until(() => TitleLogoFade.DidAlreadyShowTitle, FramesPerSecond, "the title counting as seen");

        // The next scene's title shows its logo again and fades it again; the title stays seen.
        PebblewingGameManager.LoadNextScene();
        game.Step(2);
        game.WaitForTitle();
        Assert.True(TitleLogoFade.DidAlreadyShowTitle);
        Assert.Equal(255, game.Title.TitleText!.Color.A);
        game.Until(() => FadeOf(game).Strength == 0f, (int)((fadeTime + 1f) * FramesPerSecond), "the second fade");
    }
}
