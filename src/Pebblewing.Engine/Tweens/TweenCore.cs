using Pebblewing.Engine.Rendering;

namespace Pebblewing.Engine.Tweens;

/// <summary>One entry of a sequence: where in the sequence's time it begins, and the tween placed there.</summary>
internal readonly record struct SequenceEntry(float Start, TweenCore Tween);

/// <summary>
/// One pooled tween (or sequence). The runner hands it out, drives it and takes it back; callers only ever hold a
/// <see cref="TweenHandle"/>, whose version goes stale the moment this object is recycled. Values of every kind are
/// kept in a <see cref="Vector4"/> (x, y for vectors, x for single numbers, r, g, b, a in 0..255 for colours).
/// </summary>
internal sealed class TweenCore
{
    internal int Version;
    internal bool Alive;

    /// <summary>Back in the pool (so a tween reached twice by a sweep is never pooled twice).</summary>
    internal bool Pooled;
    internal bool Paused;
    internal TweenKind Kind;
    internal int BornFrame;

    /// <summary>The object the tween works on; a tween whose owner is destroyed stops without its callbacks.</summary>
    internal SceneObject? Owner;

    /// <summary>The component, transform or <see cref="IAlphaTarget"/> written to.</summary>
    internal object? Target;

    internal Vector4 From;
    internal Vector4 To;
    internal bool HasFrom;
    internal float Vibrato;
    internal float Elasticity;
    internal uint Seed;

    internal float Duration;
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease = Easing.Default;
    internal TweenClock Clock;

    /// <summary>Time since the tween was started, its delay included (top-level tweens only).</summary>
    internal float Elapsed;
    internal bool Started;
    internal bool Completed;
    internal int CompletedLoops;

    internal Action<float>? OnFloat;
    internal Action<int>? OnInt;
    internal Action? OnComplete;
    internal Action? OnStepComplete;

    /// <summary>The sequence this tween was placed in; the runner then leaves its driving to the sequence.</summary>
    internal TweenCore? Parent;

    internal readonly List<SequenceEntry> Entries = [];

    /// <summary>Where the next appended entry begins, and where the last appended one began (for joins).</summary>
    internal float AppendAt;
    internal float LastAppendStart;

    // Sequence playback: the loop and the position within it at the last update.
    private int _LastLoop;
    private float _LastPosition;

    /// <summary>Seconds short of the end that still count as the end.</summary>
    private const float EndTolerance = 1e-5f;

    internal bool Infinite => Loops < 0;

    /// <summary>One round of the tween, in seconds (for a sequence, the span of its entries).</summary>
    internal float RoundLength => Kind == TweenKind.Sequence ? SequenceLength() : MathF.Max(0f, Duration);

    /// <summary>All rounds after the delay; infinity for endless loops.</summary>
    internal float FullLength => Infinite ? float.PositiveInfinity : RoundLength * Math.Max(1, Loops);

    internal void Reset()
    {
        Alive = false;
        Paused = false;
        Owner = null;
        Target = null;
        From = default;
        To = default;
        HasFrom = false;
        Vibrato = 0f;
        Elasticity = 0f;
        Seed = 0;
        Duration = 0f;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Easing.Default;
        Clock = TweenClock.Game;
        Elapsed = 0f;
        Started = false;
        Completed = false;
        CompletedLoops = 0;
        OnFloat = null;
        OnInt = null;
        OnComplete = null;
        OnStepComplete = null;
        Parent = null;
        Entries.Clear();
        AppendAt = 0f;
        LastAppendStart = 0f;
        _LastLoop = 0;
        _LastPosition = 0f;
    }

    private float SequenceLength()
    {
        var length = 0f;
        var entries = Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            length = MathF.Max(length, e.Start + e.Tween.Delay + e.Tween.FullLength);
        }
        return length;
    }

    /// <summary>True while its owner (or, for a sequence, every entry's owner) still stands.</summary>
    internal bool OwnersAlive()
    {
        if (Owner is { IsDestroyed: true })
        {
            return false;
        }
        var entries = Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            if (!entries[i].Tween.OwnersAlive())
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Puts the tween at <paramref name="position"/> seconds after its delay: captures its start value on first
    /// use, writes the value there, and raises its step and completion callbacks when it crosses them.
    /// </summary>
    internal void Goto(float position)
    {
        if (position < 0f && !Started)
        {
            return;
        }
        if (!Started)
        {
            Started = true;
            CaptureStart();
        }
        position = MathF.Max(0f, position);
        // Frame times summed in floats fall a hair short of a whole duration; a tween that close has ended.
        var full = FullLength;
        if (position >= full - EndTolerance)
        {
            position = full;
        }
        if (Kind == TweenKind.Sequence)
        {
            GotoSequence(position);
        }
        else
        {
            GotoSimple(position);
        }
    }

    /// <summary>
    /// The round of length <paramref name="round"/> the play head is in at <paramref name="position"/>, and how far
    /// into it (<paramref name="intoRound"/>, in time); from the end (<paramref name="full"/>) on, or with rounds of no
    /// length, the last round, at its end.
    /// </summary>
    private int RoundAt(float position, float round, float full, out float intoRound)
    {
        if (round <= 0f || position >= full)
        {
            intoRound = round;
            return Infinite ? 0 : Math.Max(1, Loops) - 1;
        }
        var loop = (int)(position / round);
        intoRound = position - loop * round;
        return loop;
    }

    private void GotoSimple(float position)
    {
        var round = RoundLength;
        var full = FullLength;
        var loop = RoundAt(position, round, full, out var intoRound);
        var t = round <= 0f || position >= full ? 1f : intoRound / round;
        Write(loop, t);
        var finishedRounds = position >= full ? Math.Max(1, Loops) : round <= 0f ? 0 : loop;
        while (CompletedLoops < finishedRounds)
        {
            CompletedLoops++;
            Raise(OnStepComplete);
        }
        if (position >= full && !Completed)
        {
            Completed = true;
            Raise(OnComplete);
        }
    }

    private void GotoSequence(float position)
    {
        var round = RoundLength;
        var full = FullLength;
        var loop = RoundAt(position, round, full, out var local);
        var yoyo = LoopType == LoopType.Yoyo;
        if (yoyo && (loop & 1) == 1)
        {
            local = round - local;
        }
        // Crossing into a later round: the rounds left behind play out to their ends first, so their entries land
        // and their callbacks fire; a restart then winds every entry back to its start, last entry first.
        while (_LastLoop < loop)
        {
            var end = yoyo && (_LastLoop & 1) == 1 ? 0f : round;
            PlaceEntries(_LastPosition, end);
            _LastPosition = end;
            _LastLoop++;
            Raise(OnStepComplete);
            if (!yoyo)
            {
                RewindEntries();
                _LastPosition = 0f;
            }
        }
        PlaceEntries(_LastPosition, local);
        _LastPosition = local;
        if (position >= full && !Completed)
        {
            Completed = true;
            Raise(OnStepComplete);
            Raise(OnComplete);
        }
    }

    /// <summary>
    /// Moves the play head from <paramref name="from"/> to <paramref name="to"/> (sequence time): only the entries
    /// whose span the move touches are written, so an entry not reached yet never overwrites an earlier one's value
    /// on the same target.
    /// </summary>
    private void PlaceEntries(float from, float to)
    {
        var entries = Entries;
        var forward = to >= from;
        for (var n = 0; n < entries.Count; n++)
        {
            var e = entries[forward ? n : entries.Count - 1 - n];
            var begin = e.Start + e.Tween.Delay;
            var finish = begin + e.Tween.FullLength;
            if (forward ? to < begin || from > finish : to > finish || from < begin)
            {
                continue;
            }
            e.Tween.Goto(to - begin);
        }
    }

    private void RewindEntries()
    {
        var entries = Entries;
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            entries[i].Tween.Rewind();
        }
    }

    /// <summary>Back to the start value with its callbacks armed again (a sequence's next round).</summary>
    internal void Rewind()
    {
        if (!Started)
        {
            return;
        }
        Completed = false;
        CompletedLoops = 0;
        if (Kind == TweenKind.Sequence)
        {
            RewindEntries();
            _LastLoop = 0;
            _LastPosition = 0f;
        }
        else if (Kind != TweenKind.Callback)
        {
            Write(0, 0f);
        }
    }

    /// <summary>Jumps to the end: the last round's end for a finite tween, the end value for an endless one.</summary>
    internal void GotoEnd()
    {
        if (Infinite)
        {
            Loops = 1;
            if (Kind == TweenKind.Sequence)
            {
                _LastLoop = 0;
            }
        }
        Goto(FullLength);
    }

    private void Raise(Action? callback)
    {
        if (callback == null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void CaptureStart()
    {
        if (HasFrom)
        {
            return;
        }
        From = Read();
        HasFrom = true;
    }

    private Vector4 Read()
    {
        switch (Kind)
        {
            case TweenKind.Move:
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                return Vec(((Transform)Target!).LocalPosition);
            case TweenKind.MoveWorld:
                return Vec(((Transform)Target!).Position);
            case TweenKind.AnchorMove:
                return Vec(((UiElement)Target!).AnchoredPosition);
            case TweenKind.Scale:
            case TweenKind.PunchScale:
                return Vec(((Transform)Target!).LocalScale);
            case TweenKind.Rotate:
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation:
                return new Vector4(((Transform)Target!).LocalRotation, 0f, 0f, 0f);
            case TweenKind.Colour:
                return ColourTarget.Read(Target!);
            case TweenKind.Fade:
                return new Vector4(Target is IAlphaTarget group ? group.Alpha : ColourTarget.Read(Target!).W / 255f, 0f, 0f, 0f);
            default:
                return From;
        }
    }

    /// <summary>Writes the value of round <paramref name="loop"/> at progress <paramref name="t"/> (0..1).</summary>
    private void Write(int loop, float t)
    {
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            t = 1f - t;
        }
        switch (Kind)
        {
            case TweenKind.PunchPosition:
                ((Transform)Target!).LocalPosition = Xy(From) + Xy(To) * Punch(t);
                return;
            case TweenKind.PunchScale:
                ((Transform)Target!).LocalScale = Xy(From) + Xy(To) * Punch(t);
                return;
            case TweenKind.PunchRotation:
                ((Transform)Target!).LocalRotation = From.X + To.X * Punch(t);
                return;
            case TweenKind.ShakePosition:
                ((Transform)Target!).LocalPosition = Xy(From) + new Vector2(To.X * Shake(t, 0u), To.Y * Shake(t, 1u));
                return;
            case TweenKind.ShakeRotation:
                ((Transform)Target!).LocalRotation = From.X + To.X * Shake(t, 0u);
                return;
            case TweenKind.Callback:
                return;
        }
        var eased = Easing.Evaluate(Ease, t);
        var change = To - From;
        var value = From + change * eased;
        if (LoopType == LoopType.Incremental)
        {
            value += change * loop;
        }
        switch (Kind)
        {
            case TweenKind.Float:
                RaiseValue(value.X);
                return;
            case TweenKind.Int:
                RaiseValue((int)value.X);
                return;
            case TweenKind.Move:
                ((Transform)Target!).LocalPosition = Xy(value);
                return;
            case TweenKind.MoveWorld:
                ((Transform)Target!).Position = Xy(value);
                return;
            case TweenKind.AnchorMove:
                ((UiElement)Target!).AnchoredPosition = Xy(value);
                return;
            case TweenKind.Scale:
                ((Transform)Target!).LocalScale = Xy(value);
                return;
            case TweenKind.Rotate:
                ((Transform)Target!).LocalRotation = value.X;
                return;
            case TweenKind.Colour:
                ColourTarget.Write(Target!, value);
                return;
            case TweenKind.Fade:
                if (Target is IAlphaTarget group)
                {
                    group.Alpha = value.X;
                }
                else
                {
                    var colour = ColourTarget.Read(Target!);
                    colour.W = value.X * 255f;
                    ColourTarget.Write(Target!, colour);
                }
                return;
        }
    }

    private void RaiseValue(float value)
    {
        try
        {
            OnFloat?.Invoke(value);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void RaiseValue(int value)
    {
        try
        {
            OnInt?.Invoke(value);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>
    /// A punch: out to the full punch and back, swinging <see cref="Vibrato"/> times and dying away to nothing at
    /// the end; <see cref="Elasticity"/> (0..1) is how far each swing goes past the start on the way back.
    /// </summary>
    private float Punch(float t)
    {
        if (t >= 1f)
        {
            return 0f;
        }
        var swing = MathF.Sin(t * MathF.PI * MathF.Max(1f, Vibrato));
        if (swing < 0f)
        {
            swing *= Elasticity;
        }
        return swing * (1f - t);
    }

    /// <summary>A shake: a jitter between -1 and 1 that changes <see cref="Vibrato"/> times and dies away by the end.</summary>
    private float Shake(float t, uint axis)
    {
        if (t >= 1f)
        {
            return 0f;
        }
        var steps = MathF.Max(1f, Vibrato) * t;
        var step = (uint)steps;
        var frac = steps - step;
        var a = step == 0 ? 0f : Noise(Seed, step, axis);
        var b = Noise(Seed, step + 1, axis);
        return (a + (b - a) * frac) * (1f - t);
    }

    /// <summary>A fixed pseudo-random number in -1..1 for (seed, step, axis): the same shake every time.</summary>
    private static float Noise(uint seed, uint step, uint axis)
    {
        var h = seed * 0x9E3779B1u ^ step * 0x85EBCA77u ^ axis * 0xC2B2AE3Du;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    private static Vector4 Vec(Vector2 v) => new(v.X, v.Y, 0f, 0f);

    private static Vector2 Xy(Vector4 v) => new(v.X, v.Y);
}

/// <summary>The engine's tinted drawables, read and written as colours of four 0..255 channels.</summary>
internal static class ColourTarget
{
    internal static bool Supports(object target) => target is ITinted;

    internal static Vector4 Read(object target)
    {
        var c = target is ITinted tinted ? tinted.Color : Color32.White;
        return new Vector4(c.R, c.G, c.B, c.A);
    }

    internal static void Write(object target, Vector4 v)
    {
        if (target is ITinted tinted)
        {
            tinted.Color = new Color32(Channel(v.X), Channel(v.Y), Channel(v.Z), Channel(v.W));
        }
    }

    private static byte Channel(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
}
