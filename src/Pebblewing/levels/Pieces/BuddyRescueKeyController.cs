using System.Numerics;
using Pebblewing.Engine;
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

    private sealed class State
    {
        public Func<GameType>? GameType;
        public Func<bool>? IsKeyMission;
        public Random? Draws;
    }

    private readonly Action<BuddyRescueKeyRequirementMetEvent> _OnRequirementMet;
    private bool _DidCollectKey;

    public BuddyRescueKeyController()
    {
        _OnRequirementMet = _ => SceneObject.SetActive(false);
    }

    public bool DidCollectKey => _DidCollectKey;

    /// <summary>The kind of play now and whether the live-event mission collects keys; set once by the composition root.</summary>
    public static void UseRules(Func<GameType> gameType, Func<bool> isKeyMission)
    {
        var s = GameServices.Of<State>();
        s.GameType = gameType;
        s.IsKeyMission = isKeyMission;
    }

    /// <summary>
    /// The keys' own draws, apart from the run's random numbers, so placing keys in pieces changes no other draw of
    /// a recorded run. A test may give its own.
    /// </summary>
    public static Random Draws
    {
        get => GameServices.Of<State>().Draws ??= new Random();
        set => GameServices.Of<State>().Draws = value;
    }

    /// <summary>Hidden by the draw, or else by the kind of play; the draw is made on every call.</summary>
    public static bool ShouldDisableKey
    {
        get
        {
            var byDraw = ShouldDisableKeyBasedOnRNG;
            return byDraw || KeyDisabledForGameMode;
        }
    }

    public static bool ShouldDisableKeyBasedOnRNG =>
        Draws.NextDouble() * 100.0 >= (SharedAppConfig.LocalConfig?.GameConfig.BuddyRescueKeyProbabilityInPercent ?? 75);

    public static bool KeyDisabledForGameMode
    {
        get
        {
            var s = GameServices.Of<State>();
            return (s.GameType?.Invoke() ?? GameType.Unset) switch
            {
                GameType.DailyChallenge or GameType.Endless or GameType.Interior => false,
                GameType.LiveEventChallenge => !(s.IsKeyMission?.Invoke() ?? false),
                _ => true,
            };
        }
    }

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
