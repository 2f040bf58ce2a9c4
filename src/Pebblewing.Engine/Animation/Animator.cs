using Pebblewing.Engine.Rendering;

namespace Pebblewing.Engine.Animation;

/// <summary>Which clock an animator plays on.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Game time: slows and stops with the time scale.</summary>
    Normal,

    /// <summary>Real time: plays on while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Each frame (in Update) it moves the current state's
/// time on, writes the clip's curves and sprites, reports clip events and the end of a state that does not loop,
/// then takes at most one transition whose conditions hold (any-state transitions first). Entering a state calls
/// <see cref="StateEntered"/> and the state's behaviours; leaving it calls <see cref="StateExited"/> and theirs.
/// Switching the animator on starts it over in the default state with the parameters at their defaults. Once set
/// up, a frame allocates nothing.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _Controller;
    private bool[] _Values = [];
    private StateMachineBehaviour[][] _Behaviours = [];
    private Binding[][] _Curves = [];
    private Binding[][] _Sprites = [];
    private AnimatorState? _State;
    private float _Time;
    private bool _EndReported;
    private bool _Bound;

    private struct Binding
    {
        public SceneObject? Object;
        public Behaviour? Drawable;
    }

    /// <summary>
    /// A fixed 32-bit hash of a state or parameter name (FNV-1a over its UTF-16 code units), the same in every
    /// process, so a hash may be computed once and kept.
    /// </summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619u;
        }
        return unchecked((int)hash);
    }

    /// <summary>What it plays; setting it starts the new controller's default state (when the animator is live).</summary>
    public AnimatorController? Controller
    {
        get => _Controller;
        set
        {
            if (_Controller == value)
            {
                return;
            }
            _Controller = value;
            _Bound = false;
            if (IsActiveAndEnabled)
            {
                Restart();
            }
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>How fast every state plays (1 = as made).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing, or null without a controller or before the animator first went live.</summary>
    public AnimatorState? CurrentState => _State;

    public int CurrentStateNameHash => _State?.NameHash ?? 0;

    /// <summary>Seconds in the current state.</summary>
    public float StateTime => _Time;

    /// <summary>Plays of the current state's clip so far (1 = one whole play); 1 for a state without length.</summary>
    public float NormalizedTime => _State == null ? 0f : _State.Length > 0f ? _Time / _State.Length : 1f;

    /// <summary>A state was entered (after its own behaviours were told).</summary>
    public event Action<Animator, AnimatorState>? StateEntered;

    /// <summary>A state was left (after its own behaviours were told).</summary>
    public event Action<Animator, AnimatorState>? StateExited;

    /// <summary>A state that does not loop played to its end (once per entry).</summary>
    public event Action<Animator, AnimatorState>? StateEnded;

    /// <summary>A clip event's time was reached.</summary>
    public event Action<Animator, AnimationEvent>? ClipEvent;

    /// <summary>This animator's own copy of the first state behaviour of type <typeparamref name="T"/>, or null.</summary>
    public T? GetBehaviour<T>()
        where T : StateMachineBehaviour
    {
        if (!_Bound && _Controller != null)
        {
            Bind();
        }
        foreach (var perState in _Behaviours)
        {
            foreach (var b in perState)
            {
                if (b is T found)
                {
                    return found;
                }
            }
        }
        return null;
    }

    public bool IsInState(string name) => IsInState(StringToHash(name));

    public bool IsInState(int nameHash) => _State != null && _State.NameHash == nameHash;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    /// <summary>Sets a bool; a name the controller lacks is ignored.</summary>
    public void SetBool(int nameHash, bool value) => Set(nameHash, AnimatorParameterKind.Bool, value);

    public bool GetBool(string name) => GetBool(StringToHash(name));

    public bool GetBool(int nameHash) => Get(nameHash, AnimatorParameterKind.Bool);

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    /// <summary>Sets a trigger until a transition uses it; a name the controller lacks is ignored.</summary>
    public void SetTrigger(int nameHash) => Set(nameHash, AnimatorParameterKind.Trigger, true);

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int nameHash) => Set(nameHash, AnimatorParameterKind.Trigger, false);

    public bool IsTriggerSet(string name) => Get(StringToHash(name), AnimatorParameterKind.Trigger);

    public void Play(string stateName, float normalizedTime = 0f) => Play(StringToHash(stateName), normalizedTime);

    /// <summary>Leaves the current state for the named one at once (starting it over when it is the same); unknown names are ignored.</summary>
    public void Play(int stateNameHash, float normalizedTime = 0f)
    {
        var target = _Controller?.FindState(stateNameHash);
        if (target == null)
        {
            return;
        }
        Enter(target, MathF.Max(0f, normalizedTime) * target.Length);
    }

    protected internal override void OnEnable() => Restart();

    /// <summary>Finds the clips' objects again (after children were added or renamed) and starts over.</summary>
    public void Rebind()
    {
        _Bound = false;
        if (IsActiveAndEnabled)
        {
            Restart();
        }
    }

    protected internal override void Update()
    {
        if (_State == null)
        {
            return;
        }
        var delta = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime) * Speed;
        var state = _State;
        var before = _Time;
        _Time += MathF.Max(0f, delta);
        Apply(state, _Time);
        RaiseEvents(state, before, _Time);
        if (_State != state)
        {
            return;
        }
        NotifyBehaviours(state, StateCallback.Update);
        if (_State != state)
        {
            return;
        }
        if (!state.Loops && !_EndReported && _Time >= state.Length)
        {
            _EndReported = true;
            Raise(StateEnded, state);
            if (_State != state)
            {
                return;
            }
        }
        TryTransition();
    }

    private void Restart()
    {
        if (_Controller == null)
        {
            _State = null;
            return;
        }
        if (!_Bound)
        {
            Bind();
        }
        var parameters = _Controller.Parameters;
        for (var i = 0; i < parameters.Count; i++)
        {
            _Values[i] = parameters[i].DefaultValue;
        }
        _State = null;
        var start = _Controller.DefaultState;
        if (start != null)
        {
            Enter(start, 0f);
        }
    }

    private void TryTransition()
    {
        var controller = _Controller!;
        var state = _State!;
        var any = controller.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if ((t.To != state || t.CanTransitionToSelf) && Ready(t))
            {
                Take(t);
                return;
            }
        }
        var own = state.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (Ready(t))
            {
                Take(t);
                return;
            }
        }
    }

    private bool Ready(AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && NormalizedTime < exit)
        {
            return false;
        }
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (_Values[c.ParameterIndex] != c.Value)
            {
                return false;
            }
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        var parameters = _Controller!.Parameters;
        for (var i = 0; i < conditions.Count; i++)
        {
            var index = conditions[i].ParameterIndex;
            if (parameters[index].Kind == AnimatorParameterKind.Trigger)
            {
                _Values[index] = false;
            }
        }
        Enter(t.To, 0f);
    }

    private void Enter(AnimatorState next, float time)
    {
        var previous = _State;
        if (previous != null)
        {
            NotifyBehaviours(previous, StateCallback.Exit);
            Raise(StateExited, previous);
            if (_State != previous)
            {
                // An exit callback moved the animator on already.
                return;
            }
        }
        _State = next;
        _Time = time;
        _EndReported = false;
        Apply(next, time);
        NotifyBehaviours(next, StateCallback.Enter);
        if (_State == next)
        {
            Raise(StateEntered, next);
        }
    }

    private enum StateCallback
    {
        Enter,
        Update,
        Exit,
    }

    /// <summary>
    /// Calls one callback of every behaviour on <paramref name="state"/>; one that throws is logged and the others
    /// still run, so a faulty behaviour never stops the animator.
    /// </summary>
    private void NotifyBehaviours(AnimatorState state, StateCallback callback)
    {
        var behaviours = _Behaviours[state.Index];
        for (var i = 0; i < behaviours.Length; i++)
        {
            try
            {
                switch (callback)
                {
                    case StateCallback.Enter:
                        behaviours[i].OnStateEnter(this, state);
                        break;
                    case StateCallback.Update:
                        behaviours[i].OnStateUpdate(this, state);
                        break;
                    default:
                        behaviours[i].OnStateExit(this, state);
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private void Raise(Action<Animator, AnimatorState>? handler, AnimatorState state)
    {
        try
        {
            handler?.Invoke(this, state);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private void Set(int hash, AnimatorParameterKind kind, bool value)
    {
        if (!_Bound && _Controller != null)
        {
            Bind();
        }
        var i = _Controller?.ParameterIndex(hash) ?? -1;
        if (i >= 0 && i < _Values.Length && _Controller!.Parameters[i].Kind == kind)
        {
            _Values[i] = value;
        }
    }

    private bool Get(int hash, AnimatorParameterKind kind)
    {
        var i = _Controller?.ParameterIndex(hash) ?? -1;
        return i >= 0 && i < _Values.Length && _Controller!.Parameters[i].Kind == kind && _Values[i];
    }

    /// <summary>Clip time for a state time: wrapped for a looping clip, held at the end for one that plays once.</summary>
    private static float ClipTime(AnimatorState state, float time)
    {
        var clip = state.Clip!;
        var t = time * state.Speed;
        if (clip.Length <= 0f)
        {
            return 0f;
        }
        return clip.Loop ? t % clip.Length : MathF.Min(t, clip.Length);
    }

    private void Apply(AnimatorState state, float time)
    {
        var clip = state.Clip;
        if (clip == null)
        {
            return;
        }
        var t = ClipTime(state, time);
        var curves = clip.Curves;
        var bound = _Curves[state.Index];
        for (var i = 0; i < curves.Count; i++)
        {
            var target = bound[i];
            if (target.Object == null || target.Object.IsDestroyed)
            {
                continue;
            }
            Write(target, curves[i].Property, curves[i].Evaluate(t));
        }
        var sprites = clip.SpriteTracks;
        var boundSprites = _Sprites[state.Index];
        for (var i = 0; i < sprites.Count; i++)
        {
            var frames = sprites[i].Frames;
            var frame = clip.Length <= 0f ? 0 : Math.Min(frames.Count - 1, (int)(t / clip.Length * frames.Count));
            switch (boundSprites[i].Drawable)
            {
                case SpriteRenderer s:
                    s.Sprite = frames[frame];
                    break;
                case UiImage image:
                    image.Sprite = frames[frame];
                    break;
            }
        }
    }

    private static void Write(Binding target, AnimatedProperty property, float value)
    {
        var transform = target.Object!.Transform;
        switch (property)
        {
            case AnimatedProperty.PositionX:
                transform.LocalPosition = transform.LocalPosition with { X = value };
                break;
            case AnimatedProperty.PositionY:
                transform.LocalPosition = transform.LocalPosition with { Y = value };
                break;
            case AnimatedProperty.ScaleX:
                transform.LocalScale = transform.LocalScale with { X = value };
                break;
            case AnimatedProperty.ScaleY:
                transform.LocalScale = transform.LocalScale with { Y = value };
                break;
            case AnimatedProperty.Scale:
                transform.LocalScale = new Vector2(value, value);
                break;
            case AnimatedProperty.Rotation:
                transform.LocalRotation = value;
                break;
            case AnimatedProperty.Alpha:
                if (target.Drawable is ITinted tinted)
                {
                    tinted.Color = tinted.Color.WithAlpha((byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f));
                }
                break;
        }
    }

    private void RaiseEvents(AnimatorState state, float before, float after)
    {
        var clip = state.Clip;
        if (clip == null || ClipEvent == null || clip.Events.Count == 0 || clip.Length <= 0f)
        {
            return;
        }
        var length = clip.Length;
        var from = before * state.Speed;
        var to = after * state.Speed;
        // The first step after entering also takes the events at the very start.
        var fromStart = before <= 0f;
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var k = clip.Loop ? Math.Max(0, (int)MathF.Floor((from - e.Time) / length)) : 0;
            for (; ; k++)
            {
                var at = e.Time + k * length;
                if (at > to)
                {
                    break;
                }
                if (at > from || (fromStart && at == from))
                {
                    try
                    {
                        ClipEvent?.Invoke(this, e);
                    }
                    catch (Exception ex)
                    {
                        EngineLog.Exception(ex);
                    }
                    if (_State != state)
                    {
                        return;
                    }
                }
                if (!clip.Loop)
                {
                    break;
                }
            }
        }
    }

    /// <summary>Finds every track's object and drawable and makes this animator's own state behaviours.</summary>
    private void Bind()
    {
        _Bound = true;
        var controller = _Controller;
        if (controller == null)
        {
            _Values = [];
            _Behaviours = [];
            _Curves = [];
            _Sprites = [];
            _State = null;
            return;
        }
        var states = controller.States;
        _Values = new bool[controller.Parameters.Count];
        _Behaviours = new StateMachineBehaviour[states.Count][];
        _Curves = new Binding[states.Count][];
        _Sprites = new Binding[states.Count][];
        for (var s = 0; s < states.Count; s++)
        {
            var state = states[s];
            var factories = state.BehaviourFactories;
            _Behaviours[s] = new StateMachineBehaviour[factories.Count];
            for (var i = 0; i < factories.Count; i++)
            {
                _Behaviours[s][i] = factories[i]();
            }
            var clip = state.Clip;
            _Curves[s] = new Binding[clip?.Curves.Count ?? 0];
            _Sprites[s] = new Binding[clip?.SpriteTracks.Count ?? 0];
            for (var i = 0; i < _Curves[s].Length; i++)
            {
                _Curves[s][i] = BindPath(clip!.Curves[i].Path);
            }
            for (var i = 0; i < _Sprites[s].Length; i++)
            {
                _Sprites[s][i] = BindPath(clip!.SpriteTracks[i].Path);
            }
        }
        _State = null;
    }

    private Binding BindPath(string? path)
    {
        var o = SceneObject;
        if (!string.IsNullOrEmpty(path))
        {
            foreach (var name in path.Split('/'))
            {
                SceneObject? next = null;
                var children = o.Children;
                for (var i = 0; i < children.Count && next == null; i++)
                {
                    if (children[i].Name == name)
                    {
                        next = children[i];
                    }
                }
                if (next == null)
                {
                    return default;
                }
                o = next;
            }
        }
        return new Binding { Object = o, Drawable = FindDrawable(o) };
    }

    private static Behaviour? FindDrawable(SceneObject o) =>
        (Behaviour?)o.GetComponent<SpriteRenderer>() ?? (Behaviour?)o.GetComponent<UiImage>() ?? (Behaviour?)o.GetComponent<UiText>()
        ?? (Behaviour?)o.GetComponent<ShapeRenderer>() ?? o.GetComponent<TextRenderer>();
}
