namespace Pebblewing.Engine.Animation;

/// <summary>The kinds of animator parameter.</summary>
public enum AnimatorParameterKind
{
    Bool,
    /// <summary>Set until a transition uses it (or it is reset).</summary>
    Trigger,
}

/// <summary>A parameter of a controller: its name, the name's hash, its kind and its starting value.</summary>
public sealed record AnimatorParameter(string Name, int NameHash, AnimatorParameterKind Kind, bool DefaultValue);

/// <summary>A test a transition makes on one parameter.</summary>
public readonly record struct AnimatorCondition(int ParameterIndex, bool Value);

/// <summary>
/// Code attached to a state: every animator playing the controller gets its own copy, told when it enters and
/// leaves the state and on every frame in it.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorState state)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorState state)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorState state)
    {
    }
}

/// <summary>A way out of a state (or out of any state): taken when every condition holds and, if it has one, its exit time has come.</summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _Controller;
    private readonly List<AnimatorCondition> _Conditions = [];

    internal AnimatorTransition(AnimatorController controller, AnimatorState to)
    {
        _Controller = controller;
        To = to;
    }

    public AnimatorState To { get; }

    /// <summary>Normalised time of the state (1 = the end of its clip) from which the transition may be taken; null for none.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>For a transition from any state: whether it may start its own state over.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public IReadOnlyList<AnimatorCondition> Conditions => _Conditions;

    /// <summary>Taken only while the bool parameter has this value.</summary>
    public AnimatorTransition When(string boolName, bool value = true)
    {
        _Conditions.Add(new AnimatorCondition(_Controller.IndexOf(boolName, AnimatorParameterKind.Bool), value));
        return this;
    }

    /// <summary>Taken when the trigger is set; taking it uses the trigger up.</summary>
    public AnimatorTransition OnTrigger(string triggerName)
    {
        _Conditions.Add(new AnimatorCondition(_Controller.IndexOf(triggerName, AnimatorParameterKind.Trigger), true));
        return this;
    }

    /// <summary>Taken once the state has played to <paramref name="normalisedTime"/> (1 = its clip's end).</summary>
    public AnimatorTransition AfterExitTime(float normalisedTime = 1f)
    {
        ExitTime = MathF.Max(0f, normalisedTime);
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }
}

/// <summary>A state: the clip it plays, how fast, the ways out of it and the code attached to it.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _Controller;
    private readonly List<AnimatorTransition> _Transitions = [];
    private readonly List<Func<StateMachineBehaviour>> _Behaviours = [];

    internal AnimatorState(AnimatorController controller, int index, string name, AnimationClip? clip, float speed)
    {
        _Controller = controller;
        Index = index;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    public int NameHash { get; }

    /// <summary>The clip it plays; a state without one lasts no time and shows nothing.</summary>
    public AnimationClip? Clip { get; }

    public float Speed { get; }

    /// <summary>Seconds of one play of the clip at the state's speed (0 without a clip).</summary>
    public float Length => Clip == null || Speed <= 0f ? 0f : Clip.Length / Speed;

    public bool Loops => Clip?.Loop ?? false;

    internal int Index { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => _Transitions;

    internal IReadOnlyList<Func<StateMachineBehaviour>> BehaviourFactories => _Behaviours;

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        ArgumentNullException.ThrowIfNull(to);
        var t = new AnimatorTransition(_Controller, to);
        _Transitions.Add(t);
        return t;
    }

    /// <summary>Attaches code of type <typeparamref name="T"/>; each animator makes its own.</summary>
    public AnimatorState AddBehaviour<T>()
        where T : StateMachineBehaviour, new()
    {
        _Behaviours.Add(static () => new T());
        return this;
    }
}

/// <summary>
/// A state machine definition: states, bool and trigger parameters, transitions between states and from any
/// state. Built once and shared by every animator that plays it; each animator keeps its own parameter values,
/// state and time.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _States = [];
    private readonly List<AnimatorParameter> _Parameters = [];
    private readonly Dictionary<int, int> _ParameterByHash = [];
    private readonly Dictionary<int, AnimatorState> _StateByHash = [];
    private readonly List<AnimatorTransition> _AnyState = [];

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => _States;

    public IReadOnlyList<AnimatorParameter> Parameters => _Parameters;

    /// <summary>Transitions that may be taken from whatever state is playing; they are tried before the state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _AnyState;

    /// <summary>The state an animator starts in: the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimatorState(this, _States.Count, name, clip, float.IsNaN(speed) ? 1f : MathF.Max(0f, speed));
        if (!_StateByHash.TryAdd(state.NameHash, state))
        {
            throw new ArgumentException($"The controller already has a state named \"{name}\".", nameof(name));
        }
        _States.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterKind.Bool, defaultValue);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterKind.Trigger, false);

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        ArgumentNullException.ThrowIfNull(to);
        var t = new AnimatorTransition(this, to);
        _AnyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(int nameHash) => _StateByHash.GetValueOrDefault(nameHash);

    /// <summary>The parameter's index, or -1 when the controller has none of that name.</summary>
    public int ParameterIndex(int nameHash) => _ParameterByHash.TryGetValue(nameHash, out var i) ? i : -1;

    internal int IndexOf(string name, AnimatorParameterKind kind)
    {
        var i = ParameterIndex(Animator.StringToHash(name));
        if (i < 0 || _Parameters[i].Kind != kind)
        {
            throw new ArgumentException($"The controller has no {kind.ToString().ToLowerInvariant()} parameter \"{name}\".", nameof(name));
        }
        return i;
    }

    private AnimatorController AddParameter(string name, AnimatorParameterKind kind, bool defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var hash = Animator.StringToHash(name);
        if (!_ParameterByHash.TryAdd(hash, _Parameters.Count))
        {
            throw new ArgumentException($"The controller already has a parameter named \"{name}\".", nameof(name));
        }
        _Parameters.Add(new AnimatorParameter(name, hash, kind, defaultValue));
        return this;
    }
}
