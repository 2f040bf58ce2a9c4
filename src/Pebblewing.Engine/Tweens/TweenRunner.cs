namespace Pebblewing.Engine.Tweens;

/// <summary>
/// One host's tweens: a pool of tween objects and the list of running ones, driven once a frame by the host (after
/// the routines, before LateUpdate). Tweens made during a frame begin with the next one. Nothing here allocates once
/// the pool and the list have grown to the number of tweens the game runs at once.
/// </summary>
internal sealed class TweenRunner
{
    private readonly List<TweenCore> _Running = new(64);
    private readonly Stack<TweenCore> _Free = new(64);
    private int _NextSeed;
    private bool _SweepDue;

    /// <summary>Tweens running on their own (not counting those placed in a sequence).</summary>
    internal int RunningCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _Running.Count; i++)
            {
                if (_Running[i] is { Alive: true, Parent: null })
                {
                    count++;
                }
            }
            return count;
        }
    }

    /// <summary>Pooled tween objects waiting to be reused.</summary>
    internal int PooledCount => _Free.Count;

    internal TweenCore Rent(TweenKind kind, int frame)
    {
        var core = _Free.Count > 0 ? _Free.Pop() : new TweenCore();
        core.Reset();
        core.Pooled = false;
        core.Version++;
        core.Alive = true;
        core.Kind = kind;
        core.BornFrame = frame;
        core.Seed = (uint)++_NextSeed;
        _Running.Add(core);
        return core;
    }

    /// <summary>Stops a tween at once; completing it first jumps it to its end and raises its completion.</summary>
    internal void Kill(TweenCore core, bool complete)
    {
        if (!core.Alive)
        {
            return;
        }
        if (complete && core.OwnersAlive())
        {
            core.GotoEnd();
        }
        Retire(core);
    }

    private void Retire(TweenCore core)
    {
        core.Alive = false;
        var entries = core.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            Retire(entries[i].Tween);
        }
        _SweepDue = true;
    }

    /// <summary>Stops every running tween on <paramref name="owner"/>; the number stopped.</summary>
    internal int KillOn(SceneObject owner, bool complete)
    {
        var killed = 0;
        var count = _Running.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _Running[i];
            if (core.Alive && core.Parent == null && core.Owner == owner)
            {
                Kill(core, complete);
                killed++;
            }
        }
        return killed;
    }

    internal int KillAll(bool complete)
    {
        var killed = 0;
        var count = _Running.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _Running[i];
            if (core.Alive && core.Parent == null)
            {
                Kill(core, complete);
                killed++;
            }
        }
        return killed;
    }

    internal bool AnyOn(SceneObject owner)
    {
        for (var i = 0; i < _Running.Count; i++)
        {
            var core = _Running[i];
            if (core.Alive && core.Parent == null && core.Owner == owner)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The frame's pass: every top-level tween moves on by its clock's seconds.</summary>
    internal void Update(float gameDelta, float unscaledDelta, int frame)
    {
        // Tweens made by callbacks during this pass join the list behind the walk and start next frame.
        var count = _Running.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _Running[i];
            if (!core.Alive || core.Parent != null || core.Paused || core.BornFrame == frame)
            {
                continue;
            }
            if (!core.OwnersAlive())
            {
                // Its object is gone: stop quietly, without writing to it or calling back.
                Retire(core);
                continue;
            }
            core.Elapsed += core.Clock == TweenClock.Unscaled ? unscaledDelta : gameDelta;
            var position = core.Elapsed - core.Delay;
            if (position < 0f)
            {
                continue;
            }
            core.Goto(position);
            if (core.Completed && core.Alive)
            {
                Retire(core);
            }
        }
        if (_SweepDue)
        {
            Sweep();
        }
    }

    /// <summary>Drops ended and sequence-held tweens from the walked list; ended ones go back to the pool.</summary>
    private void Sweep()
    {
        _SweepDue = false;
        var write = 0;
        for (var read = 0; read < _Running.Count; read++)
        {
            var core = _Running[read];
            if (core.Alive && core.Parent == null)
            {
                _Running[write++] = core;
            }
            else if (!core.Alive && core.Parent == null)
            {
                Recycle(core);
            }
        }
        _Running.RemoveRange(write, _Running.Count - write);
    }

    private void Recycle(TweenCore core)
    {
        if (core.Pooled)
        {
            return;
        }
        core.Pooled = true;
        var entries = core.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            Recycle(entries[i].Tween);
        }
        core.Reset();
        core.Version++;
        _Free.Push(core);
    }

    /// <summary>Marks that a tween left the walked list for a sequence, so the next pass sweeps it out.</summary>
    internal void Adopted() => _SweepDue = true;
}
