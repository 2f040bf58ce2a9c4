using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>The pool of normal eggs: filled at start-up, then registered with <see cref="EggPoolManager"/>.</summary>
public class EggPoolManagerComponent : PoolManagerComponent, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    public virtual int InitializationOrder => (int)InitializationOrderList.EggPoolManager;

    public IEnumerator InitialiseComponent()
    {
        InitializePool();
        Register();
        yield break;
    }

    /// <summary>Gives every egg of the pool (in play or not) <paramref name="look"/> for its next spawn.</summary>
    public virtual void ChangeEggSkins(EggLook? look)
    {
        if (look == null)
        {
            return;
        }
        var copies = ObjectTotality;
        for (var i = 0; i < copies.Count; i++)
        {
            EggOf(copies[i])?.SetSkin(look);
        }
    }

    protected virtual void Register() => EggPoolManager.SetManager(this);

    protected virtual void Unregister()
    {
        if (EggPoolManager.Manager == this)
        {
            EggPoolManager.SetManager(null);
        }
    }

    protected override void OnDestroy() => Unregister();

    protected static EggController? EggOf(PoolableObject copy) =>
        copy.ReferencedComponent as EggController ?? copy.SceneObject.GetComponent<EggController>();
}

/// <summary>The pool of special eggs, the one laid at the bottom of each new stack by skins that have one.</summary>
public sealed class SpecialEggPoolManagerComponent : EggPoolManagerComponent
{
    public override int InitializationOrder => (int)InitializationOrderList.SpecialEggPoolManager;

    protected override void Register() => EggPoolManager.SetSpecialManager(this);

    protected override void Unregister()
    {
        if (EggPoolManager.SpecialManager == this)
        {
            EggPoolManager.SetSpecialManager(null);
        }
    }
}

/// <summary>The pool of ordered eggs: a skin's list of looks is dealt out over the pool in turn.</summary>
public sealed class OrderedEggPoolManagerComponent : EggPoolManagerComponent
{
    public override int InitializationOrder => (int)InitializationOrderList.OrderedEggPoolManager;

    /// <summary>The eggs, in pool order, get the looks one after another, starting again when the list is used up.</summary>
    public void ChangeEggSkins(IReadOnlyList<EggLook>? looks)
    {
        if (looks == null || looks.Count == 0)
        {
            return;
        }
        var copies = ObjectTotality;
        var next = 0;
        for (var i = 0; i < copies.Count; i++)
        {
            var egg = EggOf(copies[i]);
            if (egg == null)
            {
                continue;
            }
            egg.SetSkin(looks[next]);
            next = (next + 1) % looks.Count;
        }
    }

    protected override void Register() => EggPoolManager.SetOrderedManager(this);

    protected override void Unregister()
    {
        if (EggPoolManager.OrderedManager == this)
        {
            EggPoolManager.SetOrderedManager(null);
        }
    }
}
