using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Levels;

/// <summary>
/// A key lying in a level piece. It shows only in runs that count keys (the daily challenge always, a live-event
/// run whose mission collects keys) and then only with the configured chance; the bird touching it takes it once,
/// and once the run's key requirement is met every key still lying in the level goes.
/// </summary>
public sealed class BuddyRescueKeyController : Behaviour
{
    public const float KeySize = 0.8f;

    private readonly Action<BuddyRescueKeyRequirementMetEvent> _OnRequirementMet;
    private bool _DidCollectKey;

    public BuddyRescueKeyController()
    {
        _OnRequirementMet = _ => SceneObject.SetActive(false);
    }

    public bool DidCollectKey => _DidCollectKey;

    /// <summary>Hidden by the draw, or else by the kind of play; the draw is made on every call.</summary>
    public static bool ShouldDisableKey
    {
        get
        {
            var rules = BuddyKeyRules.Current;
            var byDraw = IsHiddenByDraw(rules);
            return byDraw || IsHiddenInGameMode(rules);
        }
    }

    public static bool ShouldDisableKeyBasedOnRNG => IsHiddenByDraw(BuddyKeyRules.Current);

    public static bool KeyDisabledForGameMode => IsHiddenInGameMode(BuddyKeyRules.Current);

    private static bool IsHiddenByDraw(BuddyKeyRules rules) =>
        rules.Draws.NextDouble() * 100.0 >= (SharedAppConfig.LocalConfig?.GameConfig.BuddyRescueKeyProbabilityInPercent ?? 75);

    private static bool IsHiddenInGameMode(BuddyKeyRules rules) => rules.GameType() switch
    {
        GameType.DailyChallenge or GameType.Endless or GameType.Interior => false,
        GameType.LiveEventChallenge => !rules.IsKeyMission(),
        _ => true,
    };

    /// <summary>A key at <paramref name="centre"/> (piece coordinates), shown only when the rules allow now.</summary>
    public static BuddyRescueKeyController Create(SceneObject parent, Vector2 centre)
    {
        var size = new Vector2(KeySize, KeySize);
        var key = new SceneObject("BuddyRescueKey", parent);
        key.Transform.LocalPosition = centre - size * 0.5f;
        // Keys out of play are built hidden: they never join the collision world of a run that has none.
        var shown = !ShouldDisableKey;
        key.SetActive(shown);
        LevelParts.AddBox(key, size, true);
        LevelParts.AddTag(key, ObjectTag.Trigger);
        LevelParts.AddDrawing(key, LevelParts.KeySprite, size, 3);
        return key.AddComponent<BuddyRescueKeyController>();
    }

    protected override void OnEnable() => BuddyRescueKeyRequirementMetEvent.AddObserver(_OnRequirementMet);

    protected override void OnDisable() => BuddyRescueKeyRequirementMetEvent.RemoveObserver(_OnRequirementMet);

    /// <summary>Shows the key again, not taken (a reused piece asks the rules first).</summary>
    public void ReactivateKey()
    {
        SceneObject.SetActive(true);
        _DidCollectKey = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_DidCollectKey || !ObjectTagHelper.IsPlayer(other.SceneObject.GetComponent<ITagged>()))
        {
            return;
        }

        _DidCollectKey = true;
        var position = Transform.Position + new Vector2(KeySize * 0.5f, KeySize * 0.5f);
        BuddyRescueKeyCollectedEvent.NotifyObservers(new BuddyRescueKeyCollectedEvent { Position = position });
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// What the keys are handed by the composition root: the kind of play now, whether the live-event mission collects
/// keys, and the keys' own draws, apart from the run's random numbers, so placing keys in pieces changes no other
/// draw of a recorded run (a seeded start seeds them too).
/// </summary>
public sealed class BuddyKeyRules
{
    public BuddyKeyRules(Func<GameType> gameType, Func<bool> isKeyMission, Random draws)
    {
        GameType = gameType ?? throw new ArgumentNullException(nameof(gameType));
        IsKeyMission = isKeyMission ?? throw new ArgumentNullException(nameof(isKeyMission));
        Draws = draws ?? throw new ArgumentNullException(nameof(draws));
    }

    /// <summary>The live host's rules.</summary>
    public static BuddyKeyRules Current => GameServices.Service<BuddyKeyRules>();

    public Func<GameType> GameType { get; }

    public Func<bool> IsKeyMission { get; }

    public Random Draws { get; }
}
