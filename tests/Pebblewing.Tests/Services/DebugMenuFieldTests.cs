/*
 * Types into the developer menu's fields through scripted key presses in a running HubGame, then
 * applies each field and compares the physics settings, coins or score before and after. TypeInto
 * opens the menu if needed, focuses the field and plays the keys; ApplyField then parses the text
 * and reports whether it was taken. Typing alone is not expected to change a value, so tests can
 * read the old one between the two calls.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Services;
using Pebblewing.Tests.Run.Hub;
using Field = Pebblewing.Services.GameCheatComponent.TypedField;

namespace Pebblewing.Tests.Services;

/// <summary>The developer menu's typed fields, typed into with the keyboard as a developer does.</summary>
public sealed class DebugMenuFieldTests
{
    /// <summary>
    /// Looked up by name on each use, so it follows the scene of the game now running. It fails if
    /// there is no menu, as these tests need one.
    /// </summary>
    private static GameCheatComponent Menu => SceneObject.Find("DebugCanvas")!.GetComponent<GameCheatComponent>()!;

    // Taps the field and types the keys, one press a frame.
    private static UiTextField TypeInto(HubGame game, Field kind, params Key[] keys)
    {
        if (!Menu.IsShown)
        {
            Menu.OnDebugButtonPress();
        }
        var field = Menu.Field(kind)!;
        game.Tap(field);
        Assert.True(field.IsFocused);
        var script = new System.Text.StringBuilder();
        for (var i = 0; i < keys.Length; i++)
        {
            // Key i goes down on frame 2i and up on frame 2i + 1, so a repeated key is seen as two
            // presses. Five keys fill frames 0 to 9, and the step below runs 11 frames to cover
            // them all.
            script.Append(System.Globalization.CultureInfo.InvariantCulture, $"{i * 2} key-down {keys[i]}\n{(i * 2) + 1} key-up {keys[i]}\n");
        }
        game.Input.Arm(ScriptedInputSource.Parse(script.ToString()));
        game.Step((keys.Length * 2) + 1);
        // Takes the finished script away so that it cannot play into the next field.
        game.Input.Arm(null);
        return field;
    }

    [Fact]
    public void Typed_weights_and_delays_set_the_physics_and_values_the_configuration_would_refuse_change_nothing()
    {
        using var game = new HubGame();
        var physics = SharedAppConfig.LocalConfig!.PhysicsConfig;

        // The keys spell 2.75 and the backspace removes the 5, which proves that the dot and the
        // deletion both work.
        var field = TypeInto(game, Field.BirdLooseWeight, Key.Digit2, Key.Period, Key.Digit7, Key.Digit5, Key.Backspace);
        Assert.Equal("2.7", field.Text);
        Assert.True(Menu.ApplyField(Field.BirdLooseWeight));
        Assert.Equal(2.7f, physics.BirdLooseWeight);
        Assert.False(field.IsFocused);

        TypeInto(game, Field.BirdStackedWeight, Key.Minus, Key.Digit1);
        var stacked = physics.BirdStackedWeight;
        Assert.False(Menu.ApplyField(Field.BirdStackedWeight));
        Assert.Equal(stacked, physics.BirdStackedWeight);

        // A dot followed by a minus is not a number, so this is refused for its form, while the -1
        // above is a number refused for its value.
        TypeInto(game, Field.StackLooseDelay, Key.Period, Key.Minus);
        var delay = physics.LooseFromStackDelay;
        Assert.False(Menu.ApplyField(Field.StackLooseDelay));
        Assert.Equal(delay, physics.LooseFromStackDelay);

        // In a mini-game the mini-game's own weight is the one set.
        GameStateManager.CurrentGameType = GameType.MiniGame;
        var loose = physics.BirdLooseWeight;
        Assert.True(GameCheatComponent.SetPhysics(Field.BirdLooseWeight, 4.5f));
        Assert.Equal(4.5f, physics.ShootyLooseWeight);
        Assert.Equal(loose, physics.BirdLooseWeight);
    }

    [Fact]
    public void Typed_coin_and_score_amounts_are_added_only_when_whole_numbers_and_only_while_cheats_are_on()
    {
        using var game = new HubGame();
        var coins = LocalUser.CoinCount;
        TypeInto(game, Field.AddCoinAmount, Key.Digit2, Key.Digit5, Key.Digit0);
        Assert.True(Menu.ApplyField(Field.AddCoinAmount));
        Assert.Equal(coins + 250, LocalUser.CoinCount);
        // The saved balance and the wallet in memory are separate, so both must have grown.
        Assert.Equal(coins + 250, CoinManager.CurrentCoinCount);

        TypeInto(game, Field.AddScoreAmount, Key.Digit1, Key.Period, Key.Digit5);
        var score = ScoreManager.CurrentScore;
        Assert.False(Menu.ApplyField(Field.AddScoreAmount));
        Assert.Equal(score, ScoreManager.CurrentScore);
        // Sets the text directly, replacing the refused 1.5 without deleting it key by key.
        Menu.Field(Field.AddScoreAmount)!.Text = "1500";
        Assert.True(Menu.ApplyField(Field.AddScoreAmount));
        Assert.Equal(score + 1500, ScoreManager.CurrentScore);

        CheatManager.IsEnabled = false;
        Assert.False(Menu.ApplyField(Field.AddCoinAmount));
        Assert.Equal(coins + 250, LocalUser.CoinCount);
    }
}
