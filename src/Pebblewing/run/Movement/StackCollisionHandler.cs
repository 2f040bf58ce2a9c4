using Pebblewing.Engine.Physics;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// What the bird's and the eggs' contact handlers do alike: they count touches only in play and during the win, keep
/// the rider glued to the body of the stack it stands on and turn it loose a short delay after it lost it, take the
/// dropped coins they overlap, and answer a fatal trigger. Each one says what a contact means for it and what that
/// outcome does.
/// </summary>
public abstract class StackCollisionHandler<TRider> : Behaviour where TRider : Behaviour, IStackRider
{
    private readonly StackContact _Stack = new();

    // The wallet the coins the rider touches go to, reached once when it wakes.
    private CoinWallet? _Wallet;

    /// <summary>The collider of what the rider stands on in the stack, or null.</summary>
    public Collider? CurrentEggGround => _Stack.Ground;

    /// <summary>True while a loosening waits for its delay.</summary>
    public bool IsLooseningPending => _Stack.IsLooseningPending;

    /// <summary>The contact of the rider with the body it stands on.</summary>
    private protected StackContact Stack => _Stack;

    /// <summary>The wallet the coins go to (null until the handler woke).</summary>
    private protected CoinWallet? Wallet => _Wallet;

    /// <summary>The body this handler reacts for; found on the same object when it wakes, unless set before.</summary>
    private protected abstract TRider? Rider { get; set; }

    /// <summary>True while the rider still follows the end of its stack contact (false: on its way back to a pool).</summary>
    private protected virtual bool FollowsContactEnds => true;

    /// <summary>True while the rider may take the dropped coins it overlaps.</summary>
    private protected virtual bool TakesCoins => true;

    /// <summary>The outcome of a contact with <paramref name="tagged"/>; <paramref name="beginning"/>: the contact begins.</summary>
    private protected abstract CollisionResult ClassifyContact(ITagged? tagged, in Contact2D contact, bool beginning);

    /// <summary>What the <paramref name="outcome"/> of a beginning contact with <paramref name="other"/> does.</summary>
    private protected abstract void OnContactOutcome(CollisionResult outcome, TRider rider, Collider? other, in Contact2D contact);

    /// <summary>A trigger fatal to the bird was entered.</summary>
    private protected abstract void OnFatalTrigger();

    protected override void Awake()
    {
        Rider ??= SceneObject.GetComponent<TRider>();
        _Wallet = GameServices.Service<CoinWallet>();
    }

    protected override void OnContactBegin(in Contact2D contact)
    {
        if (!PlayerCollisionHandler.IsTouchCounted(GameStateManager.CurrentGameState))
        {
            return;
        }
        var rider = Rider;
        if (rider == null)
        {
            return;
        }
        var other = contact.OtherCollider;
        var tagged = other?.SceneObject.GetComponent<TaggedObject>();
        OnContactOutcome(ClassifyContact(tagged, contact, true), rider, other, contact);
    }

    protected override void OnContactEnd(in Contact2D contact)
    {
        if (!FollowsContactEnds)
        {
            return;
        }
        var other = contact.OtherCollider;
        if (!_Stack.StandsOn(other))
        {
            return;
        }
        var tagged = other!.SceneObject.GetComponent<TaggedObject>();
        if (ClassifyContact(tagged, contact, false) != CollisionResult.PlayerStack)
        {
            return;
        }
        _Stack.LoseGround();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var tagged = other.SceneObject.GetComponent<TaggedObject>();
        if (tagged == null)
        {
            return;
        }
        if (ObjectTagHelper.IsFatalToPlayer(tagged))
        {
            OnFatalTrigger();
        }
        else if (tagged.HasTag(ObjectTag.DroppedCoin) && PlayerCollisionHandler.IsTouchCounted(GameStateManager.CurrentGameState)
            && TakesCoins)
        {
            // Coins are triggers, so they never stop the stack; a coin is taken by whoever overlaps it first.
            PlayerCollisionHandler.TryPickCoin(other, _Wallet);
        }
    }

    // After the delay (checked where a routine waiting it would resume): loose unless a new stack contact came.
    protected override void LateUpdate() => _Stack.Settle(Rider);
}
