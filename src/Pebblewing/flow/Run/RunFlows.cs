using Pebblewing.Ads;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Flow;

/// <summary>
/// The run's flows of one host: the start of a run, what happens in it, death and revive, the level end, what
/// follows a won level, the scene loads between runs and the data of a tapped push message. Each flow listens on
/// the game bus for what it handles while the registered game manager lives; the hub's facade forwards to them.
/// </summary>
public sealed class RunFlows
{
    private PebblewingGameManagerComponent? _Manager;

    // The manager the flows listen for; a duplicate manager going away must not silence them.
    private PebblewingGameManagerComponent? _ListeningFor;

    public RunFlows(CoinWallet wallet)
    {
        Wallet = wallet ?? throw new ArgumentNullException(nameof(wallet));
        Start = new RunStartFlow(this);
        InRun = new InRunFlow();
        Death = new DeathFlow(this);
        LevelEnd = new LevelEndFlow(this);
        AfterLevel = new AfterLevelFlow(this);
        SceneLoads = new SceneLoadFlow(this);
        Push = new PushFlow();
    }

    /// <summary>The running host's flows.</summary>
    public static RunFlows Current => GameServices.Service<RunFlows>();

    /// <summary>The host's coin wallet: the coins the flows grant and take back.</summary>
    internal CoinWallet Wallet { get; }

    public RunStartFlow Start { get; }

    public InRunFlow InRun { get; }

    public DeathFlow Death { get; }

    public LevelEndFlow LevelEnd { get; }

    public AfterLevelFlow AfterLevel { get; }

    public SceneLoadFlow SceneLoads { get; }

    public PushFlow Push { get; }

    /// <summary>The registered game manager component; the context the flows run their chains on.</summary>
    public PebblewingGameManagerComponent? Manager => Run.RunSession.Live(ref _Manager);

    /// <summary>The game manager registers itself as it collects its start-up components; the flows start listening.</summary>
    public void Register(PebblewingGameManagerComponent manager)
    {
        _Manager = manager;
        if (_ListeningFor != null)
        {
            _ListeningFor = manager;
            return;
        }
        _ListeningFor = manager;
        Subscribe();
    }

    /// <summary>The flows hear the bus (each at most once); the registered manager's start-up does this.</summary>
    public void Subscribe()
    {
        Start.Subscribe();
        InRun.Subscribe();
        Death.Subscribe();
        LevelEnd.Subscribe();
        AfterLevel.Subscribe();
    }

    /// <summary>The game manager goes away: the flows stop listening; a newer registration stays in place.</summary>
    public void Unregister(PebblewingGameManagerComponent manager)
    {
        if (ReferenceEquals(_ListeningFor, manager))
        {
            _ListeningFor = null;
            Start.Unsubscribe();
            InRun.Unsubscribe();
            Death.Unsubscribe();
            LevelEnd.Unsubscribe();
            AfterLevel.Unsubscribe();
        }
        if (ReferenceEquals(_Manager, manager))
        {
            _Manager = null;
        }
    }

    /// <summary>The context chains run on: the manager, else the persistent game context.</summary>
    internal IRuntimeContext? ChainContext => Manager as IRuntimeContext ?? GameContext.Instance as IRuntimeContext;

    /// <summary>
    /// Runs <paramref name="routine"/> where it outlives the scene that starts it: on the persistent game
    /// context, else on the game manager.
    /// </summary>
    internal RoutineHandle? StartRoutine(IEnumerator routine)
    {
        if (GameContext.Instance is { IsDestroyed: false })
        {
            return GameContext.StaticStartRoutine(routine);
        }
        var manager = Manager;
        if (manager != null)
        {
            return manager.StartRoutine(routine);
        }
        EngineLog.Warning("PebblewingGameManager: no persistent context to run a routine on.");
        return null;
    }

    /// <summary>A rewarded video when one is ready, else an interstitial with the same placement and actions.</summary>
    internal static void ShowRewardedWithFallback(string placement, Action success, Action failure)
    {
        if (AdsManager.IsRVAvailable())
        {
            AdsManager.ShowRV(placement, success, failure, null);
        }
        else
        {
            AdsManager.ShowInterstitialForRV(placement, success, failure);
        }
    }
}
