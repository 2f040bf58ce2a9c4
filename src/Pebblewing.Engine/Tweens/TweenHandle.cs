namespace Pebblewing.Engine.Tweens;

/// <summary>
/// A caller's hold on a running tween or sequence. The tween itself is pooled: once it ends, is killed or completes,
/// the handle goes inactive and every call on it does nothing, even after its tween object has been reused. The
/// setters return the handle, so a tween is made and shaped in one expression; shape it before its first frame.
/// The default handle holds nothing.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenRunner? _Runner;
    private readonly TweenCore? _Core;
    private readonly int _Version;

    internal TweenHandle(TweenRunner runner, TweenCore core)
    {
        _Runner = runner;
        _Core = core;
        _Version = core.Version;
    }

    /// <summary>True until the tween ends, is killed or completed.</summary>
    public bool IsActive => _Core != null && _Core.Version == _Version && _Core.Alive;

    /// <summary>True when this is a sequence.</summary>
    public bool IsSequence => Live(out var core) && core.Kind == TweenKind.Sequence;

    /// <summary>One round's length in seconds, without the delay (0 once inactive).</summary>
    public float Duration => Live(out var core) ? core.RoundLength : 0f;

    /// <summary>Seconds run since the tween began, its delay included (0 once inactive).</summary>
    public float Elapsed => Live(out var core) ? core.Elapsed : 0f;

    public TweenHandle SetEase(Ease ease)
    {
        if (Live(out var core))
        {
            core.Ease = ease;
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> rounds; -1 loops without end (0 and 1 both play once).</summary>
    public TweenHandle SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live(out var core))
        {
            core.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            core.LoopType = loopType;
        }
        return this;
    }

    /// <summary>Waits this many seconds (on the tween's clock) before it begins.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Live(out var core))
        {
            core.Delay = float.IsNaN(seconds) ? 0f : MathF.Max(0f, seconds);
        }
        return this;
    }

    public TweenHandle SetClock(TweenClock clock)
    {
        if (Live(out var core))
        {
            core.Clock = clock;
        }
        return this;
    }

    /// <summary>Runs on real time (true) or game time (false).</summary>
    public TweenHandle SetUnscaled(bool unscaled) => SetClock(unscaled ? TweenClock.Unscaled : TweenClock.Game);

    /// <summary>Ties the tween to an object: it stops with it and is found by <see cref="Tweening.Kill(SceneObject, bool)"/>.</summary>
    public TweenHandle SetTarget(SceneObject? owner)
    {
        if (Live(out var core))
        {
            core.Owner = owner;
        }
        return this;
    }

    /// <summary>Called once when the last round ends, or when the tween is completed early.</summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (Live(out var core))
        {
            core.OnComplete = callback;
        }
        return this;
    }

    /// <summary>Called at the end of every round.</summary>
    public TweenHandle OnStepComplete(Action? callback)
    {
        if (Live(out var core))
        {
            core.OnStepComplete = callback;
        }
        return this;
    }

    public TweenHandle Pause()
    {
        if (Live(out var core))
        {
            core.Paused = true;
        }
        return this;
    }

    public TweenHandle Play()
    {
        if (Live(out var core))
        {
            core.Paused = false;
        }
        return this;
    }

    /// <summary>Stops the tween where it stands; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (Live(out var core))
        {
            _Runner!.Kill(Top(core), complete);
        }
    }

    /// <summary>Jumps to the end (an endless tween to its end value), raises its completion and ends it.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Adds <paramref name="tween"/> after everything already in this sequence.</summary>
    public TweenHandle Append(TweenHandle tween) => Place(tween, join: false, at: 0f, insert: false);

    /// <summary>Adds <paramref name="tween"/> to start with the last appended one.</summary>
    public TweenHandle Join(TweenHandle tween) => Place(tween, join: true, at: 0f, insert: false);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="seconds"/> into this sequence.</summary>
    public TweenHandle Insert(float seconds, TweenHandle tween) => Place(tween, join: false, at: seconds, insert: true);

    /// <summary>Adds a pause after everything already in this sequence.</summary>
    public TweenHandle AppendInterval(float seconds)
    {
        if (Sequence(out var seq))
        {
            seq.AppendAt += float.IsNaN(seconds) ? 0f : MathF.Max(0f, seconds);
        }
        return this;
    }

    /// <summary>Adds a call after everything already in this sequence.</summary>
    public TweenHandle AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Sequence(out var seq))
        {
            var call = _Runner!.Rent(TweenKind.Callback, seq.BornFrame);
            call.OnComplete = callback;
            Adopt(seq, call, seq.AppendAt);
        }
        return this;
    }

    /// <summary>Adds a call at <paramref name="seconds"/> into this sequence.</summary>
    public TweenHandle InsertCallback(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Sequence(out var seq))
        {
            var call = _Runner!.Rent(TweenKind.Callback, seq.BornFrame);
            call.OnComplete = callback;
            Adopt(seq, call, MathF.Max(0f, seconds));
        }
        return this;
    }

    private TweenHandle Place(TweenHandle tween, bool join, float at, bool insert)
    {
        if (!Sequence(out var seq) || !tween.Live(out var child))
        {
            return this;
        }
        if (child == seq || child.Parent != null || child.Started)
        {
            throw new ArgumentException("Only a fresh tween of its own, not yet running, can be placed in a sequence.", nameof(tween));
        }
        if (child.Infinite)
        {
            throw new ArgumentException("A tween placed in a sequence needs a finite number of loops.", nameof(tween));
        }
        var start = insert ? MathF.Max(0f, at) : join ? seq.LastAppendStart : seq.AppendAt;
        Adopt(seq, child, start);
        if (!insert)
        {
            seq.LastAppendStart = start;
        }
        return this;
    }

    private void Adopt(TweenCore seq, TweenCore child, float start)
    {
        child.Parent = seq;
        seq.Entries.Add(new SequenceEntry(start, child));
        seq.AppendAt = MathF.Max(seq.AppendAt, start + child.Delay + child.FullLength);
        seq.Owner ??= child.Owner;
        _Runner!.Adopted();
    }

    private bool Sequence(out TweenCore seq)
    {
        if (Live(out seq) && seq.Kind == TweenKind.Sequence)
        {
            if (seq.Started)
            {
                throw new InvalidOperationException("A sequence cannot change once it has begun.");
            }
            return true;
        }
        return false;
    }

    private bool Live(out TweenCore core)
    {
        core = _Core!;
        return IsActive;
    }

    private static TweenCore Top(TweenCore core)
    {
        while (core.Parent != null)
        {
            core = core.Parent;
        }
        return core;
    }

    public bool Equals(TweenHandle other) => _Core == other._Core && _Version == other._Version;

    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_Core, _Version);

    public static bool operator ==(TweenHandle left, TweenHandle right) => left.Equals(right);

    public static bool operator !=(TweenHandle left, TweenHandle right) => !left.Equals(right);
}
