// State machines as data: parameters, layers, states (a clip or a 1D blend tree) and the transitions between them.
namespace DeadCircle.Engine.Animation;

/// <summary>
/// Describes an animation state machine as plain data that names its parts by string. An
/// AnimationStateMachine owns the parameters and layers; a layer owns its states, each with a clip,
/// a blend tree or neither, and the transitions between them, whose conditions refer to parameters.
/// Callers fill it in through the Add methods and the chained calls on StateTransition. Compile
/// then turns the definition into one cached CompiledStateMachine, after which adding parameters or
/// layers throws, so the definition has to be complete before that first call.
/// </summary>
public enum AnimationParameterType { Float, Int, Bool, Trigger }

public enum ConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>
/// One float holds the default of every type: a bool is 1 or 0, a trigger starts at 0, and an int
/// is converted, which is exact up to 16,777,216.
/// </summary>
public sealed record AnimationParameter(string Name, AnimationParameterType Type, float DefaultValue = 0f);

/// <summary>
/// The parameter is only a name here; nothing checks at this point that the machine defines it.
/// </summary>
public readonly record struct TransitionCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>A motion chosen by a float parameter: neighbouring children are blended by where the value lies between their thresholds.</summary>
public sealed class BlendTree1D
{
    /// <summary>
    /// Kept in ascending order of threshold by Add, so neighbours in the list are neighbours in
    /// value, and child 0 is the one with the lowest threshold.
    /// </summary>
    readonly List<(float Threshold, AnimationClip Clip)> children = new();

    public BlendTree1D(string parameter)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Parameter = parameter;
    }

    public string Parameter { get; }
    public IReadOnlyList<(float Threshold, AnimationClip Clip)> Children => children;

    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // Inserts before the first child with a greater threshold, or at the end when there is
        // none. With 0 and 2 present, adding 1 gives index 1; adding another 2 finds nothing
        // greater and goes after the first 2.
        int at = children.FindIndex(c => c.Threshold > threshold);
        children.Insert(at < 0 ? children.Count : at, (threshold, clip));
        return this;
    }
}

/// <summary>
/// Made through a layer's AddState, which passes a clip or a tree but not both; with neither, the
/// state is empty.
/// </summary>
public sealed class StateMachineState
{
    internal StateMachineState(string name, AnimationClip? clip, BlendTree1D? tree)
    {
        Name = name;
        Clip = clip;
        Tree = tree;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public BlendTree1D? Tree { get; }
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter multiplying <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>Seconds of one loop at speed 1; an empty state counts as one second.</summary>
    public float Length => Clip?.Length ?? (Tree is { Children.Count: > 0 } t ? t.Children[0].Clip.Length : 1f);

    /// <summary>
    /// Follows the same order as Length: the clip decides, else the tree's child with the lowest
    /// threshold, whatever the other children say. An empty state or an empty tree does not loop.
    /// </summary>
    public bool Loop => Clip?.Loop ?? (Tree is { Children.Count: > 0 } t && t.Children[0].Clip.Loop);
}

public sealed class StateTransition
{
    readonly List<TransitionCondition> conditions = new();

    internal StateTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    /// <summary>Source state, or null for a transition from any state.</summary>
    public string? From { get; }
    public string To { get; }
    public IReadOnlyList<TransitionCondition> Conditions => conditions;
    public bool HasExitTime { get; private set; }

    /// <summary>Normalised time of the source state after which the transition may fire.</summary>
    public float ExitTime { get; private set; } = 1f;

    /// <summary>Cross-fade length, seconds.</summary>
    public float Duration { get; private set; } = 0.25f;

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; private set; }

    public bool CanTransitionToSelf { get; private set; }

    /// <summary>
    /// Each call appends a condition and replaces none, so one parameter may be tested twice, such
    /// as Greater 1 and Less 3.
    /// </summary>
    public StateTransition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0f)
    {
        conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    public StateTransition AfterExitTime(float normalizedTime)
    {
        // Written as a negated comparison so that NaN is rejected along with negatives. There is
        // no upper limit, so 2.5 is accepted.
        if (!(normalizedTime >= 0f)) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        // ExitTime holds 1 even when this method was not called, so it means something only
        // together with this flag.
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public StateTransition Blend(float seconds)
    {
        // Zero is allowed; negatives and NaN throw.
        if (!(seconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Duration = seconds;
        return this;
    }

    public StateTransition StartAt(float normalizedTime)
    {
        Offset = normalizedTime;
        return this;
    }

    public StateTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }
}

public sealed class StateMachineLayer
{
    readonly List<StateMachineState> states = new();
    readonly List<StateTransition> transitions = new();

    internal StateMachineLayer(string name, float weight)
    {
        Name = name;
        DefaultWeight = weight;
    }

    public string Name { get; }
    public float DefaultWeight { get; set; }

    /// <summary>Bones this layer writes (null: all). Lets an upper-body layer reload over the legs' walk.</summary>
    public IReadOnlyCollection<string>? BoneMask { get; set; }

    /// <summary>State entered at start; the first added state when null.</summary>
    public string? DefaultState { get; set; }

    public IReadOnlyList<StateMachineState> States => states;
    public IReadOnlyList<StateTransition> Transitions => transitions;

    /// <summary>
    /// Leaving out the clip gives an empty state, with Length 1 and Loop false.
    /// </summary>
    public StateMachineState AddState(string name, AnimationClip? clip = null) => Add(new StateMachineState(name, clip, null));

    public StateMachineState AddState(string name, BlendTree1D tree) => Add(new StateMachineState(name, null, tree ?? throw new ArgumentNullException(nameof(tree))));

    /// <summary>
    /// A null source is refused here because a null From is what marks an any-state transition;
    /// those have to come through AddAnyStateTransition.
    /// </summary>
    public StateTransition AddTransition(string from, string to) => AddTransitionCore(from ?? throw new ArgumentNullException(nameof(from)), to);

    public StateTransition AddAnyStateTransition(string to) => AddTransitionCore(null, to);

    /// <summary>
    /// The names are stored without a lookup, so a transition may be written before the states it
    /// names are added.
    /// </summary>
    StateTransition AddTransitionCore(string? from, string to)
    {
        var t = new StateTransition(from, to);
        transitions.Add(t);
        return t;
    }

    StateMachineState Add(StateMachineState state)
    {
        ArgumentException.ThrowIfNullOrEmpty(state.Name);
        // Transitions and DefaultState find a state by name, so a name must be unique within its
        // layer; another layer may use it again. The comparison is case-sensitive.
        if (states.Exists(s => s.Name == state.Name))
            throw new ArgumentException($"Layer \"{Name}\" already has a state \"{state.Name}\".");
        states.Add(state);
        return state;
    }
}

/// <summary>The definition shared by every animator of one kind of character; edit before the first animator is made from it.</summary>
public sealed class AnimationStateMachine
{
    readonly List<AnimationParameter> parameters = new();
    readonly List<StateMachineLayer> layers = new();
    /// <summary>
    /// Null until the first Compile. It also serves as the lock that AddLayer and AddParameter
    /// test.
    /// </summary>
    CompiledStateMachine? compiled;

    public AnimationStateMachine(string name, SkeletonDefinition skeleton)
    {
        Name = name;
        Skeleton = skeleton ?? throw new ArgumentNullException(nameof(skeleton));
    }

    public string Name { get; }
    public SkeletonDefinition Skeleton { get; }
    public IReadOnlyList<AnimationParameter> Parameters => parameters;
    public IReadOnlyList<StateMachineLayer> Layers => layers;

    public AnimationStateMachine AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimationParameterType.Float, defaultValue);
    public AnimationStateMachine AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimationParameterType.Int, defaultValue);
    public AnimationStateMachine AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimationParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimationStateMachine AddTrigger(string name) => AddParameter(name, AnimationParameterType.Trigger, 0f);

    /// <summary>
    /// Returns the layer and not the machine, so chained parameter calls end here.
    /// </summary>
    public StateMachineLayer AddLayer(string name, float weight = 1f)
    {
        if (compiled is not null) throw new InvalidOperationException($"State machine \"{Name}\" is already in use.");
        // The first layer gets weight 1 whatever was passed: AddLayer("Base", 0.3f) on an empty
        // machine still gives a DefaultWeight of 1. Later layers keep the weight given.
        var layer = new StateMachineLayer(name, layers.Count == 0 ? 1f : weight);
        layers.Add(layer);
        return layer;
    }

    AnimationStateMachine AddParameter(string name, AnimationParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (compiled is not null) throw new InvalidOperationException($"State machine \"{Name}\" is already in use.");
        // Names are shared by all four types, so a float and a trigger cannot have the same one.
        if (parameters.Exists(p => p.Name == name)) throw new ArgumentException($"Parameter \"{name}\" is defined twice.");
        parameters.Add(new AnimationParameter(name, type, value));
        return this;
    }

    /// <summary>
    /// Later calls return the same object, so its users share it. If the constructor throws,
    /// nothing is stored and the definition can still be edited.
    /// </summary>
    internal CompiledStateMachine Compile() => compiled ??= new CompiledStateMachine(this);
}
