// A state machine resolved to indices once, so playing it never looks a name up per frame.
namespace DeadCircle.Engine.Animation;

/// <summary>
/// Parameter indexes ParameterTypes and Defaults of the owning machine. IsTrigger repeats what
/// ParameterTypes says, so a condition can be judged without that lookup.
/// </summary>
internal readonly record struct CompiledCondition(int Parameter, ConditionMode Mode, float Threshold, bool IsTrigger);

/// <summary>
/// To indexes States of the same layer. Conditions may be empty only when HasExitTime is set, which
/// the compiler enforces.
/// </summary>
internal sealed class CompiledTransition
{
    public required int To;
    public required CompiledCondition[] Conditions;
    public required bool HasExitTime;
    public required float ExitTime;
    public required float Duration;
    public required float Offset;
    public required bool CanTransitionToSelf;
}

/// <summary>
/// What a state plays comes from Clip or from the blend tree arrays. A state with neither is
/// accepted, so readers must cope with a null Clip and empty arrays together.
/// </summary>
internal sealed class CompiledState
{
    public required string Name;
    public required AnimationClip? Clip;
    /// <summary>
    /// Runs parallel to TreeClips: entry i of both comes from the same child. The children's given
    /// order is kept and not sorted here.
    /// </summary>
    public required float[] Thresholds;
    public required AnimationClip[] TreeClips;
    /// <summary>
    /// Parameter index, or -1 when the state has no blend tree; SpeedParameter uses -1 in the same
    /// way. Test for it before indexing.
    /// </summary>
    public required int TreeParameter;
    public required float Speed;
    public required int SpeedParameter;
    public required bool Loop;
    public required float Length;
    public required CompiledTransition[] Transitions;
}

internal sealed class CompiledLayer
{
    public required string Name;
    public required float DefaultWeight;
    /// <summary>
    /// Null when the layer names no mask, otherwise one flag per bone. Only the bones listed are
    /// set, not their children, and an empty list gives a mask with every flag false, which differs
    /// from null.
    /// </summary>
    public required bool[]? Mask;
    public required CompiledState[] States;
    public required Dictionary<string, int> StateIndex;
    public required int DefaultState;
    /// <summary>
    /// Transitions without a source state, kept apart from the per-state arrays.
    /// </summary>
    public required CompiledTransition[] AnyState;
}

/// <summary>
/// Compiling stops with an exception at the first bad name or mismatch, so a finished instance has
/// had all its state, parameter and bone names resolved to valid indices.
/// </summary>
internal sealed class CompiledStateMachine
{
    public readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
    public readonly AnimationParameterType[] ParameterTypes;
    /// <summary>
    /// Holds the defaults of all parameter types as floats, in the same order as ParameterTypes.
    /// </summary>
    public readonly float[] Defaults;
    public readonly CompiledLayer[] Layers;
    public readonly SkeletonDefinition Skeleton;

    public CompiledStateMachine(AnimationStateMachine source)
    {
        Skeleton = source.Skeleton;
        ParameterTypes = new AnimationParameterType[source.Parameters.Count];
        Defaults = new float[source.Parameters.Count];
        for (int i = 0; i < source.Parameters.Count; i++)
        {
            var p = source.Parameters[i];
            // Add, rather than the indexer, makes a duplicate name throw; otherwise the later
            // parameter would silently take over the name.
            ParameterIndex.Add(p.Name, i);
            ParameterTypes[i] = p.Type;
            Defaults[i] = p.DefaultValue;
        }
        if (source.Layers.Count == 0) throw new InvalidOperationException($"State machine \"{source.Name}\" has no layer.");
        // Must follow the parameter loop and the Skeleton assignment, since CompileLayer reads
        // both. ToArray runs the lazy Select here, so errors surface in the constructor.
        Layers = source.Layers.Select(l => CompileLayer(source.Name, l)).ToArray();
    }

    CompiledLayer CompileLayer(string controller, StateMachineLayer layer)
    {
        string where = $"State machine \"{controller}\", layer \"{layer.Name}\"";
        if (layer.States.Count == 0) throw new InvalidOperationException($"{where} has no state.");
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        // Filled before any transition is resolved, so a transition may lead to a state listed
        // later. The numbers match the positions in the states array below, and a repeated name
        // throws.
        for (int i = 0; i < layer.States.Count; i++) index.Add(layer.States[i].Name, i);

        int State(string name) => index.TryGetValue(name, out int i) ? i : throw new InvalidOperationException($"{where}: no state \"{name}\".");

        CompiledTransition Transition(StateTransition t)
        {
            // With neither a condition nor an exit time, nothing would determine when the
            // transition is taken.
            if (t.Conditions.Count == 0 && !t.HasExitTime)
                throw new InvalidOperationException($"{where}: transition to \"{t.To}\" needs a condition or an exit time.");
            var conditions = t.Conditions.Select(c =>
            {
                int p = Parameter(where, c.Parameter);
                var type = ParameterTypes[p];
                // Pairs each parameter type with the modes that suit it: Greater on a Bool is
                // refused, and so is Equals on a Float, while the last arm accepts Equals for the
                // remaining type.
                bool valid = type switch
                {
                    AnimationParameterType.Trigger => c.Mode == ConditionMode.If,
                    AnimationParameterType.Bool => c.Mode is ConditionMode.If or ConditionMode.IfNot,
                    AnimationParameterType.Float => c.Mode is ConditionMode.Greater or ConditionMode.Less,
                    _ => c.Mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual,
                };
                if (!valid) throw new InvalidOperationException($"{where}: condition {c.Mode} does not apply to {type} parameter \"{c.Parameter}\".");
                return new CompiledCondition(p, c.Mode, c.Threshold, type == AnimationParameterType.Trigger);
            }).ToArray();
            return new CompiledTransition
            {
                To = State(t.To), Conditions = conditions, HasExitTime = t.HasExitTime, ExitTime = t.ExitTime,
                Duration = t.Duration, Offset = t.Offset, CanTransitionToSelf = t.CanTransitionToSelf,
            };
        }

        var states = layer.States.Select(s =>
        {
            var tree = s.Tree;
            if (tree is { Children.Count: 0 }) throw new InvalidOperationException($"{where}: blend tree of state \"{s.Name}\" is empty.");
            foreach (var clip in tree?.Children.Select(c => c.Clip) ?? (s.Clip is null ? [] : [s.Clip]))
                if (clip.Skeleton != Skeleton)
                    throw new InvalidOperationException($"{where}: clip \"{clip.Name}\" of state \"{s.Name}\" was made for another skeleton.");
            // Transitions starts empty because a required member must be set here; the loop below
            // fills it.
            return new CompiledState
            {
                Name = s.Name,
                Clip = s.Clip,
                Thresholds = tree?.Children.Select(c => c.Threshold).ToArray() ?? [],
                TreeClips = tree?.Children.Select(c => c.Clip).ToArray() ?? [],
                TreeParameter = tree is null ? -1 : Parameter(where, tree.Parameter),
                Speed = s.Speed,
                SpeedParameter = s.SpeedParameter is null ? -1 : Parameter(where, s.SpeedParameter),
                Loop = s.Loop,
                Length = s.Length,
                Transitions = [],
            };
        }).ToArray();

        // ToArray has to run inside the loop. The lambda captures i, which a for loop shares
        // between passes, so a query evaluated later would index past the end of states.
        for (int i = 0; i < states.Length; i++)
            states[i].Transitions = layer.Transitions.Where(t => t.From == states[i].Name).Select(Transition).ToArray();
        // Called only for its exception: a transition from a misspelt state matches nothing in the
        // loop above and would otherwise vanish unnoticed.
        foreach (var t in layer.Transitions)
            if (t.From is not null) State(t.From);

        bool[]? mask = null;
        if (layer.BoneMask is not null)
        {
            mask = new bool[Skeleton.BoneCount];
            foreach (var bone in layer.BoneMask)
            {
                int b = Skeleton.IndexOf(bone);
                if (b < 0) throw new InvalidOperationException($"{where}: bone mask names unknown bone \"{bone}\".");
                mask[b] = true;
            }
        }

        return new CompiledLayer
        {
            Name = layer.Name,
            DefaultWeight = layer.DefaultWeight,
            Mask = mask,
            States = states,
            StateIndex = index,
            DefaultState = layer.DefaultState is null ? 0 : State(layer.DefaultState),
            AnyState = layer.Transitions.Where(t => t.From is null).Select(Transition).ToArray(),
        };
    }

    /// <summary>
    /// Serves conditions, blend trees and state speeds alike; the caller's prefix tells the reader
    /// of the message which layer to look in.
    /// </summary>
    int Parameter(string where, string name) =>
        ParameterIndex.TryGetValue(name, out int i) ? i : throw new InvalidOperationException($"{where}: no parameter \"{name}\".");
}
