namespace Mergefront.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named value the game sets on an animator and transitions test.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, int index)
    {
        Name = name;
        Type = type;
        Id = Animator.StringToHash(name);
        Index = index;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }

    /// <summary><see cref="Animator.StringToHash"/> of the name: the id the by-id setters take.</summary>
    public int Id { get; }

    internal int Index { get; }

    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }

    /// <summary>Default of a bool; a trigger always starts unset.</summary>
    public bool DefaultBool { get; set; }

    public override string ToString() => $"{Name} ({Type})";
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float or int is above the threshold.</summary>
    Greater,
    /// <summary>A float or int is below the threshold.</summary>
    Less,
    /// <summary>An int equals the threshold.</summary>
    Equals,
    /// <summary>An int differs from the threshold.</summary>
    NotEqual,
}

/// <summary>One test a transition makes of a parameter.</summary>
public readonly struct AnimatorCondition
{
    internal AnimatorCondition(AnimatorParameter parameter, AnimatorConditionMode mode, float threshold)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    public AnimatorParameter Parameter { get; }
    public AnimatorConditionMode Mode { get; }
    public float Threshold { get; }

    public override string ToString() => $"{Parameter.Name} {Mode} {Threshold}";
}

/// <summary>A state of a controller: a clip played at a speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController owner;
    internal readonly List<AnimatorTransition> transitions = new();
    private float speed = 1f;
    private AnimatorParameter? speedParameter;

    internal AnimatorState(AnimatorController owner, string name, int index)
    {
        this.owner = owner;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Index = index;
    }

    public string Name { get; }
    public int NameHash { get; }
    internal int Index { get; }
    public AnimatorController Controller => owner;

    /// <summary>The clip this state plays; a state without one still runs its clock (as if 1 s long).</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Playback speed of the clip; 0 or less holds it still.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a state speed must be finite");
    }

    /// <summary>A float parameter whose value multiplies <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter
    {
        get => speedParameter?.Name;
        set => speedParameter = value is null ? null : owner.RequireParameter(value, $"speed parameter of state '{Name}'", AnimatorParameterType.Float);
    }

    internal int SpeedParameterIndex => speedParameter?.Index ?? -1;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public override string ToString() => Name;
}

/// <summary>
/// A way from one state (or from any state) to another. It is taken when all its conditions
/// hold and, with <see cref="HasExitTime"/>, once the source state's normalized time has reached
/// <see cref="ExitTime"/>. Triggers it tests are consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController owner;
    internal readonly List<AnimatorCondition> conditions = new();
    private float exitTime = 1f, duration, offset;

    internal AnimatorTransition(AnimatorController owner, AnimatorState? source, AnimatorState destination)
    {
        this.owner = owner;
        Source = source;
        Destination = destination;
    }

    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public AnimatorState? Source { get; }
    public AnimatorState Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    /// <summary>Whether the transition waits for <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>
    /// Normalized time of the state being left (1 = the end of its first pass, 2 = the end of the
    /// second) before which the transition is not taken. When the state reaches it within a frame
    /// the switch happens at that exact moment and the rest of the frame plays the new state.
    /// </summary>
    public float ExitTime
    {
        get => exitTime;
        set => exitTime = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "an exit time must be a finite normalized time, 0 or more");
    }

    /// <summary>Seconds over which the new state's pose is blended in; 0 cuts.</summary>
    public float Duration
    {
        get => duration;
        set => duration = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a blend duration must be finite seconds, 0 or more");
    }

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset
    {
        get => offset;
        set => offset = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "an offset must be a finite normalized time, 0 or more");
    }

    /// <summary>For a transition from any state: whether it may restart the state it leads to. Off by default.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>Adds a condition on a parameter of the controller.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        var p = owner.RequireParameter(parameter, $"condition of the transition to '{Destination.Name}'", null);
        bool ok = mode switch
        {
            AnimatorConditionMode.If => p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
            AnimatorConditionMode.IfNot => p.Type is AnimatorParameterType.Bool,
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int,
            AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => p.Type is AnimatorParameterType.Int,
            _ => false,
        };
        if (!ok) throw new ArgumentException($"a {mode} condition cannot test {p.Type} parameter '{p.Name}'", nameof(mode));
        if (!float.IsFinite(threshold)) throw new ArgumentOutOfRangeException(nameof(threshold), threshold, "a threshold must be finite");
        conditions.Add(new AnimatorCondition(p, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string boolParameter) => When(boolParameter, AnimatorConditionMode.If);
    public AnimatorTransition WhenFalse(string boolParameter) => When(boolParameter, AnimatorConditionMode.IfNot);
    public AnimatorTransition WhenTriggered(string trigger) => When(trigger, AnimatorConditionMode.If);
    public AnimatorTransition WhenGreater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);
    public AnimatorTransition WhenLess(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);
    public AnimatorTransition WhenEquals(string intParameter, int value) => When(intParameter, AnimatorConditionMode.Equals, value);
    public AnimatorTransition WhenNotEqual(string intParameter, int value) => When(intParameter, AnimatorConditionMode.NotEqual, value);

    /// <summary>Waits for the source state's normalized time <paramref name="normalizedTime"/>.</summary>
    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        ExitTime = normalizedTime;
        HasExitTime = true;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }

    public override string ToString() => $"{Source?.Name ?? "any"} -> {Destination.Name}";
}

/// <summary>
/// An animation state machine asset: parameters with defaults, states, a default state and the
/// transitions between them. Shared by every animator that uses it (clones included); each
/// animator keeps its own parameter values and playback. The first state added is the default.
/// </summary>
public sealed class AnimatorController
{
    internal readonly List<AnimatorParameter> parameters = new();
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorTransition> anyState = new();
    private readonly Dictionary<int, int> parameterById = new();
    private readonly Dictionary<string, AnimatorState> stateByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AnimatorState> stateByHash = new();
    private AnimatorState? defaultState;

    // names the game asked for that this controller lacks, reported once each
    internal readonly HashSet<int> reportedParameters = new();
    internal readonly HashSet<int> reportedStates = new();

    public AnimatorController(string name = "controller")
    {
        Name = name ?? "";
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    /// <summary>The state an animator starts in (the first state added unless set).</summary>
    public AnimatorState? DefaultState
    {
        get => defaultState;
        set
        {
            if (value is not null && !ReferenceEquals(value.Controller, this)) throw new ArgumentException($"state '{value.Name}' belongs to another controller", nameof(value));
            defaultState = value;
        }
    }

    public AnimatorParameter AddBool(string name, bool defaultValue = false)
    {
        var p = Add(name, AnimatorParameterType.Bool);
        p.DefaultBool = defaultValue;
        return p;
    }

    public AnimatorParameter AddFloat(string name, float defaultValue = 0f)
    {
        var p = Add(name, AnimatorParameterType.Float);
        p.DefaultFloat = defaultValue;
        return p;
    }

    public AnimatorParameter AddInt(string name, int defaultValue = 0)
    {
        var p = Add(name, AnimatorParameterType.Int);
        p.DefaultInt = defaultValue;
        return p;
    }

    public AnimatorParameter AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger);

    public AnimatorParameter? FindParameter(string name)
        => parameterById.TryGetValue(Animator.StringToHash(name), out int i) && parameters[i].Name == name ? parameters[i] : null;

    internal int ParameterIndex(int id) => parameterById.TryGetValue(id, out int i) ? i : -1;

    /// <summary>Adds a state; the first one becomes the default.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, string? speedParameter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (stateByName.ContainsKey(name)) throw new ArgumentException($"controller '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(this, name, states.Count) { Clip = clip, Speed = speed };
        if (stateByHash.TryGetValue(s.NameHash, out var clash)) throw new ArgumentException($"state names '{name}' and '{clash.Name}' have the same id", nameof(name));
        if (speedParameter is not null) s.SpeedParameter = speedParameter;
        states.Add(s);
        stateByName.Add(name, s);
        stateByHash.Add(s.NameHash, s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => stateByName.TryGetValue(name, out var s) ? s : null;

    public AnimatorState? FindState(int nameHash) => stateByHash.TryGetValue(nameHash, out var s) ? s : null;

    public void SetDefaultState(string name) => DefaultState = RequireState(name);

    /// <summary>A transition from <paramref name="from"/> to <paramref name="to"/>; checked in the order added.</summary>
    public AnimatorTransition AddTransition(string from, string to)
    {
        var source = RequireState(from);
        var t = new AnimatorTransition(this, source, RequireState(to));
        source.transitions.Add(t);
        return t;
    }

    /// <summary>A transition from whatever state is playing; these are checked before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(this, null, RequireState(to));
        anyState.Add(t);
        return t;
    }

    private AnimatorState RequireState(string name)
        => FindState(name) ?? throw new ArgumentException($"controller '{Name}' has no state '{name}'", nameof(name));

    internal AnimatorParameter RequireParameter(string name, string usedBy, AnimatorParameterType? type)
    {
        var p = FindParameter(name) ?? throw new ArgumentException($"controller '{Name}' has no parameter '{name}' (the {usedBy})", nameof(name));
        if (type is { } t && p.Type != t) throw new ArgumentException($"parameter '{name}' of controller '{Name}' is a {p.Type}, the {usedBy} needs a {t}", nameof(name));
        return p;
    }

    private AnimatorParameter Add(string name, AnimatorParameterType type)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int id = Animator.StringToHash(name);
        if (parameterById.TryGetValue(id, out int other))
            throw new ArgumentException(parameters[other].Name == name
                ? $"controller '{Name}' already has a parameter '{name}'"
                : $"parameter names '{name}' and '{parameters[other].Name}' have the same id", nameof(name));
        var p = new AnimatorParameter(name, type, parameters.Count);
        parameters.Add(p);
        parameterById.Add(id, p.Index);
        return p;
    }

    public override string ToString() => Name;
}
