using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Services;

// The menu's typed fields: the bird's physics weights and typed coin and score amounts.
public sealed partial class GameCheatComponent
{
    /// <summary>What each field sets, by the field's name.</summary>
    public enum TypedField
    {
        BirdLooseWeight,
        BirdStackedWeight,
        StackLooseDelay,
        AddCoinAmount,
        AddScoreAmount,
    }

    private readonly Dictionary<TypedField, UiTextField> _Fields = [];

    /// <summary>The field of that kind (a test types into it as a player does).</summary>
    public UiTextField? Field(TypedField kind) => _Fields.GetValueOrDefault(kind);

    private void BuildTypedFields(SceneObject panel)
    {
        (TypedField Kind, string Placeholder, string Button)[] rows =
        [
            (TypedField.BirdLooseWeight, "Loose weight", "Set"),
            (TypedField.BirdStackedWeight, "Stacked weight", "Set"),
            (TypedField.StackLooseDelay, "Loose delay", "Set"),
            (TypedField.AddCoinAmount, "Coins", "Add"),
            (TypedField.AddScoreAmount, "Score", "Add"),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            var (kind, placeholder, label) = rows[i];
            var column = i % 2 == 0 ? -240f : 240f;
            var y = 570f + (i / 2) * 120f;
            var field = UiTextField.Add(panel, "Field_" + kind, new Vector2(column - 70f, y), new Vector2(290f, 100f), placeholder);
            _Fields[kind] = field;
            var button = UiBuilder.AddButtonFace(panel, "Apply_" + kind, new Vector2(column + 155f, y), new Vector2(130f, 100f), UiPalette.Sun, out var text, shadow: false);
            text.Text = label;
            button.Clicked += () => ApplyField(kind);
        }
    }

    /// <summary>The field's button: its typed value applied; nothing when the text is not a number of the right kind.</summary>
    public bool ApplyField(TypedField kind)
    {
        var field = Field(kind);
        if (field == null)
        {
            return false;
        }
        field.Blur();
        return kind switch
        {
            TypedField.AddCoinAmount => field.TryGetInt(out var coins) && AddCoins(coins),
            TypedField.AddScoreAmount => field.TryGetInt(out var points) && AddTypedScore(points),
            _ => field.TryGetFloat(out var value) && SetPhysics(kind, value),
        };
    }

    private static bool AddCoins(int amount)
    {
        if (!CheatManager.IsEnabled)
        {
            return false;
        }
        CheatManager.AddCoins(amount);
        return true;
    }

    private static bool AddTypedScore(int points)
    {
        if (!CheatManager.IsEnabled)
        {
            return false;
        }
        AddScore(points);
        return true;
    }

    /// <summary>
    /// Sets the in-memory configuration's weight or delay (the mini-game's own in a mini-game) until the next
    /// configuration update. Values the configuration itself would refuse (a weight of 0 or less, a negative delay)
    /// are refused here too.
    /// </summary>
    public static bool SetPhysics(TypedField kind, float value)
    {
        var physics = SharedAppConfig.LocalConfig?.PhysicsConfig;
        if (physics == null || !float.IsFinite(value))
        {
            return false;
        }
        var shooty = GameStateManager.CurrentGameType == GameType.MiniGame;
        switch (kind)
        {
            case TypedField.BirdLooseWeight when value > 0f:
                (shooty ? ref physics.ShootyLooseWeight : ref physics.BirdLooseWeight) = value;
                return true;
            case TypedField.BirdStackedWeight when value > 0f:
                (shooty ? ref physics.ShootyStackedWeight : ref physics.BirdStackedWeight) = value;
                return true;
            case TypedField.StackLooseDelay when value >= 0f:
                (shooty ? ref physics.ShootyLooseFromStackDelay : ref physics.LooseFromStackDelay) = value;
                return true;
            default:
                return false;
        }
    }
}
