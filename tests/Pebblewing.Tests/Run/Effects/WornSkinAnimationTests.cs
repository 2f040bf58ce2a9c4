using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Skins;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Effects;

/// <summary>
/// A skin change in the real game: the next runs show the worn skin's own run, jump and win frames, and the ghost
/// of a death wears it too. The skins are worn one after another, as a player tries them in the store.
/// </summary>
public sealed class WornSkinAnimationTests
{
    private static SpriteRenderer BirdSprite(HubGame game) => game.Bird.DisplayObject!.GetComponentInChildren<SpriteRenderer>()!;

    private static void Wear(string key)
    {
        if (key != PlayerSkinArt.DefaultSkinKey)
        {
            SkinProgressionManager.AddUnlockedPlayerSkin(key);
        }
        // What the store does: the skin is equipped, then the bird's display shows it as the store closes.
        PebblewingGameManager.ChangePlayerSkinWithSkinId(key);
        PebblewingGameManager.ChangePlayerSkinDisplay(key);
    }

    public static TheoryData<string[]> Wardrobes => new()
    {
        { new[] { "player.duck" } },
        { new[] { "player.robot" } },
        // The default bird again after another skin: its own frames come back.
        { new[] { "player.parrot", "player.chicken" } },
    };

    [Theory]
    [MemberData(nameof(Wardrobes))]
    public void After_a_skin_change_the_runs_show_the_worn_skins_frames_and_its_ghost(string[] worn)
    {
        using var game = new HubGame();
        foreach (var key in worn)
        {
            Wear(key);
            game.Step();
        }
        var skin = worn[^1];
        string Frame(string pose) => PlayerSkinArt.PoseSpriteFor(skin, pose);
        Assert.Equal(PlayerSkinArt.BirdSpriteFor(skin), BirdSprite(game).Sprite!.Name);

        // A death on the first attempt: the next attempt shows its ghost, dead and in the worn skin.
        game.StartRun();
        game.Step(30);
        game.Bird.HandlePlayerDeath();
        game.Step(5);
        Assert.Equal(Frame("dead"), BirdSprite(game).Sprite!.Name);
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 240, "the game-over screen");
        PebblewingGameManager.HandleRestartButtonPressed();
        game.Step(2);
        game.WaitForTitle();
        game.Step(5);
        var ghost = Assert.Single(PlayerGhostHandler.Manager!.PlayerGhosts);
        Assert.True(ghost.GhostObject.ActiveInHierarchy);
        Assert.Equal(Frame("dead"), ghost.GhostObject.GetComponentInChildren<SpriteRenderer>()!.Sprite!.Name);

        // The recorded play of the level to its end: every frame the bird shows is the worn skin's.
        var script = ScriptedInputSource.Parse(File.ReadAllText(CampaignScripts.PathOf(1)));
        game.Input.Arm(script);
        var shown = new HashSet<string>();
        var won = false;
        for (var frame = 0; frame <= script.LastFrame && game.State != GameState.Death; frame++)
        {
            game.Step();
            won |= game.State == GameState.Win;
            if (game.State is GameState.InGame or GameState.Win)
            {
                shown.Add(BirdSprite(game).Sprite!.Name);
            }
        }
        game.Input.Arm(null);

        Assert.True(won, "the level end was never crossed");
        Assert.Contains(Frame("run0"), shown);
        Assert.Contains(Frame("run1"), shown);
        Assert.Contains(Frame("jump"), shown);
        Assert.Contains(Frame("happy"), shown);
        var own = new HashSet<string> { PlayerSkinArt.BirdSpriteFor(skin) };
        foreach (var pose in BirdArt.Poses)
        {
            own.Add(Frame(pose.Name));
        }
        Assert.True(shown.IsSubsetOf(own), "frames of another skin: " + string.Join(", ", shown.Except(own)));
    }
}
