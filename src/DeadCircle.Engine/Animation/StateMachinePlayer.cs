// Plays a state machine: parameters, per-layer state and cross-fades, events, and the blended skeleton pose.
namespace DeadCircle.Engine.Animation;

/// <summary>What a layer is playing: name, normalised time (whole part counts loops), length in seconds.</summary>
public readonly struct AnimationStateInfo
{
    internal AnimationStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    public string Name { get; }
    public float NormalizedTime { get; }
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }
    /// <summary>
    /// A default value has a null name, so this is how callers tell "no cross-fade running" from a
    /// real state.
    /// </summary>
    public bool IsValid => Name is not null;

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

public sealed class StateMachinePlayer
{
    /// <summary>
    /// Mutable state held in an array, so methods take it by ref; working on a copy would lose the
    /// changes. The Norm values keep growing past 1 on looping states, and Next is -1 when no
    /// cross-fade runs.
    /// </summary>
    struct LayerState
    {
        public float Weight;
        public int State;
        public double Norm;
        public double PrevNorm;
        /// <summary>
        /// True from entering a state until its first step, so that an event placed exactly on the
        /// start position counts as crossed.
        /// </summary>
        public bool IncludeStart;
        public int Next;
        public double NextNorm;
        public bool NextIncludeStart;
        /// <summary>
        /// Seconds scaled by Speed, so a player at half speed also takes twice as long to fade.
        /// </summary>
        public float FadeElapsed;
        public float FadeDuration;
    }

    readonly CompiledStateMachine controller;
    /// <summary>
    /// One float per parameter whatever its type: bools and triggers are 0 or 1, and integers stay
    /// exact up to 16,777,216.
    /// </summary>
    readonly float[] values;
    readonly LayerState[] layers;
    /// <summary>
    /// Work buffers reused between steps. The layers accumulate in final; source and destination
    /// hold the two sides of a fade, and scratch the second clip of a blend tree.
    /// </summary>
    readonly BonePose[] final, source, destination, scratch;

    public StateMachinePlayer(AnimationStateMachine controller, Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(controller);
        Skeleton = skeleton ?? throw new ArgumentNullException(nameof(skeleton));
        // The bind pose comes from the controller's skeleton and the buffers are sized from this
        // one, so the two must agree bone for bone.
        if (skeleton.Definition != controller.Skeleton)
            throw new ArgumentException($"State machine \"{controller.Name}\" was made for another skeleton.", nameof(skeleton));
        this.controller = controller.Compile();
        Definition = controller;
        // Cloned because the setters write into this array, and the defaults belong to the
        // compiled machine.
        values = (float[])this.controller.Defaults.Clone();
        layers = new LayerState[this.controller.Layers.Length];
        for (int i = 0; i < layers.Length; i++)
        {
            var l = this.controller.Layers[i];
            // Next must be set to -1 explicitly, since 0 is a valid state index and would read as
            // a running fade.
            layers[i] = new LayerState { Weight = l.DefaultWeight, State = l.DefaultState, IncludeStart = true, Next = -1 };
        }
        int n = skeleton.BoneCount;
        final = new BonePose[n];
        source = new BonePose[n];
        destination = new BonePose[n];
        scratch = new BonePose[n];
    }

    public AnimationStateMachine Definition { get; }
    public Skeleton Skeleton { get; }
    public AnimationEventDispatcher Events { get; } = new();

    /// <summary>Playback rate of every layer; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => layers.Length;

    // ---- parameters: unknown names and wrong types are ignored, as a missing scene binding must not stop the rules.

    public bool HasParameter(string name) => controller.ParameterIndex.ContainsKey(name);

    public void SetBool(string name, bool value) => Set(name, AnimationParameterType.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => Set(name, AnimationParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimationParameterType.Int, value);
    public void SetTrigger(string name) => Set(name, AnimationParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimationParameterType.Trigger, 0f);

    /// <summary>Moves a float towards <paramref name="value"/> with a critically damped approach of <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!TryIndex(name, AnimationParameterType.Float, out int i)) return;
        // The gap to the target shrinks by e^(-deltaTime / dampTime): from 0 towards 1 with both
        // at 0.1, the value becomes about 0.63. Two half steps give the same result as one whole
        // step, so the frame rate does not matter.
        values[i] = dampTime <= 0f ? value : value + (values[i] - value) * MathF.Exp(-deltaTime / dampTime);
    }

    public bool GetBool(string name) => Get(name, AnimationParameterType.Bool) != 0f;
    public float GetFloat(string name) => Get(name, AnimationParameterType.Float);
    public int GetInteger(string name) => (int)Get(name, AnimationParameterType.Int);
    public bool IsTriggerSet(string name) => Get(name, AnimationParameterType.Trigger) != 0f;

    void Set(string name, AnimationParameterType type, float value)
    {
        if (TryIndex(name, type, out int i)) values[i] = value;
    }

    float Get(string name, AnimationParameterType type) => TryIndex(name, type, out int i) ? values[i] : 0f;

    /// <summary>
    /// The type must match as well as the name. On false, setters do nothing and getters return 0.
    /// </summary>
    bool TryIndex(string name, AnimationParameterType type, out int index) =>
        controller.ParameterIndex.TryGetValue(name, out index) && controller.ParameterTypes[index] == type;

    // ---- layers and states

    public int GetLayerIndex(string name)
    {
        var all = controller.Layers;
        for (int i = 0; i < all.Length; i++)
            if (all[i].Name == name) return i;
        return -1;
    }
    /// <summary>
    /// Layer 0 is the base and counts as full weight whatever its stored weight; SetLayerWeight
    /// ignores it and EvaluatePose uses 1 as well.
    /// </summary>
    public float GetLayerWeight(int layer) => layer == 0 ? 1f : layers[layer].Weight;
    public void SetLayerWeight(int layer, float weight) { if (layer > 0) layers[layer].Weight = Math.Clamp(weight, 0f, 1f); }

    public bool HasState(int layer, string stateName) => controller.Layers[layer].StateIndex.ContainsKey(stateName);

    public AnimationStateInfo GetCurrentStateInfo(int layer) => InfoOf(controller.Layers[layer].States[layers[layer].State], layers[layer].Norm);

    /// <summary>The destination of a running cross-fade, or an invalid info when none runs.</summary>
    public AnimationStateInfo GetNextStateInfo(int layer) =>
        layers[layer].Next < 0 ? default : InfoOf(controller.Layers[layer].States[layers[layer].Next], layers[layer].NextNorm);

    public bool IsInTransition(int layer) => layers[layer].Next >= 0;

    /// <summary>Whether the layer's current state has this name.</summary>
    public bool IsInState(int layer, string stateName) => controller.Layers[layer].States[layers[layer].State].Name == stateName;

    /// <summary>
    /// Length and speed are worked out from the present parameter values, so for a blend tree or a
    /// parameter-driven speed they change as the parameters do.
    /// </summary>
    AnimationStateInfo InfoOf(CompiledState s, double norm) => new(s.Name, (float)norm, StateLength(s), StateSpeed(s), s.Loop);

    /// <summary>Jumps straight to a state, cancelling any cross-fade. Unknown names are ignored.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!Resolve(stateName, layer, out int state)) return;
        ref var l = ref layers[layer];
        l.State = state;
        // Setting both positions alike leaves no stretch of the old state's time to be taken as
        // crossed.
        l.Norm = l.PrevNorm = float.IsFinite(normalizedTime) ? normalizedTime : 0d;
        l.IncludeStart = true;
        l.Next = -1;
    }

    /// <summary>Cross-fades to a state over <paramref name="seconds"/>. Unknown names are ignored.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0, float normalizedTime = 0f)
    {
        if (!Resolve(stateName, layer, out int state)) return;
        // Fading to the state already playing is allowed here; CanTransitionToSelf only restrains
        // the transitions tested in StepLayer.
        StartTransition(ref layers[layer], state, Math.Max(0f, seconds), float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    bool Resolve(string stateName, int layer, out int state)
    {
        state = -1;
        // The unsigned cast rejects negative layers with the same comparison, as -1 becomes
        // 4294967295.
        return (uint)layer < (uint)layers.Length && controller.Layers[layer].StateIndex.TryGetValue(stateName, out state);
    }

    // ---- stepping

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds, runs transitions and events, and writes the pose.</summary>
    public void Step(float deltaTime)
    {
        float dt = deltaTime * Speed;
        // Layers step in index order and share the parameters, so a trigger consumed by a lower
        // layer is already cleared when a higher one tests it. The pose waits until they have all
        // moved.
        for (int i = 0; i < layers.Length; i++) StepLayer(i, dt);
        EvaluatePose();
    }

    /// <summary>
    /// Moves time and fires events first, then looks for a transition, so a state left in this step
    /// still reports the events it crossed. At most one transition starts per layer and step, and
    /// array order decides which.
    /// </summary>
    void StepLayer(int index, float dt)
    {
        var def = controller.Layers[index];
        ref var l = ref layers[index];

        var current = def.States[l.State];
        l.PrevNorm = l.Norm;
        // Normalised time moves by seconds times rate: 0.5 s in a 2 s clip at speed 1 adds 0.25.
        l.Norm += dt * StateRate(current);
        FireEvents(current, l.PrevNorm, l.Norm, l.IncludeStart);
        l.IncludeStart = false;

        if (l.Next >= 0)
        {
            var next = def.States[l.Next];
            double before = l.NextNorm;
            l.NextNorm += dt * StateRate(next);
            FireEvents(next, before, l.NextNorm, l.NextIncludeStart);
            l.NextIncludeStart = false;
            // The absolute value lets a fade finish even when the player runs backwards.
            l.FadeElapsed += Math.Abs(dt);
            // Passing the position from before this step lets the transitions below see an exit
            // time the new state crossed during its last fade step.
            if (l.FadeElapsed >= l.FadeDuration) Complete(ref l, before);
        }

        // Any-state transitions may cut into a running cross-fade; ordinary ones wait for it to finish.
        foreach (var t in def.AnyState)
        {
            // Skips a target that is already playing or already being faded to; otherwise a
            // condition that stays true would restart it every step. During a fade, the state
            // being left is still allowed as a target.
            if (!t.CanTransitionToSelf && (t.To == l.State && l.Next < 0 || t.To == l.Next)) continue;
            // An exit time here is measured on the current state, even while a fade to another one
            // is running.
            if (TryTake(t, in l, def.States[l.State])) { StartTransition(ref l, t.To, t.Duration, t.Offset); return; }
        }
        if (l.Next >= 0) return;
        foreach (var t in def.States[l.State].Transitions)
        {
            if (t.To == l.State && !t.CanTransitionToSelf) continue;
            if (TryTake(t, in l, def.States[l.State])) { StartTransition(ref l, t.To, t.Duration, t.Offset); return; }
        }
    }

    /// <summary>
    /// Promotes the destination to current state. The fade times are left as they are, since the
    /// next StartTransition to fade sets them again.
    /// </summary>
    static void Complete(ref LayerState l, double nextBefore)
    {
        l.State = l.Next;
        l.PrevNorm = nextBefore;
        l.Norm = l.NextNorm;
        l.Next = -1;
    }

    /// <summary>
    /// Triggers are cleared in a second pass, only once the exit time and all conditions hold, so a
    /// transition that fails on a later condition does not use up the trigger.
    /// </summary>
    bool TryTake(CompiledTransition t, in LayerState l, CompiledState from)
    {
        if (t.HasExitTime && !ExitReached(t.ExitTime, from.Loop, l.PrevNorm, l.Norm, l.IncludeStart)) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        foreach (var c in t.Conditions)
            if (c.IsTrigger) values[c.Parameter] = 0f;
        return true;
    }

    /// <summary>
    /// Without looping, or with an exit of 1 or more, this is a plain threshold that stays true
    /// once passed; 2.5 on a loop means two and a half loops since the start.
    /// </summary>
    static bool ExitReached(float exit, bool loop, double prev, double now, bool includeStart)
    {
        if (!loop || exit >= 1f) return now >= exit;
        // A looping state offers its exit time once per loop.
        double k = Math.Floor(now - exit);
        // The latest exit point at or before now. With exit 0.75, moving from 1.6 to 1.8 gives
        // 1.75, which was just crossed; moving on from 1.8 to 2.0 gives 1.75 again, now behind
        // prev, so the chance returns only at 2.75.
        double t = k + exit;
        return t <= now && (t > prev || includeStart && t >= prev);
    }

    bool Holds(in CompiledCondition c)
    {
        float v = values[c.Parameter];
        // The equality modes compare whole parts, so 2.9 equals 2; the last arm is their opposite.
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => (int)v == (int)c.Threshold,
            _ => (int)v != (int)c.Threshold,
        };
    }

    /// <summary>
    /// Interrupting a 0.3 s fade at 0.2 s makes its destination the new source; at 0.1 s the old
    /// source stays and the unfinished destination is dropped.
    /// </summary>
    static void StartTransition(ref LayerState l, int to, float duration, float offset)
    {
        // A cross-fade cut short by another hands over from whichever side already dominates.
        if (l.Next >= 0 && l.FadeElapsed * 2f >= l.FadeDuration) Complete(ref l, l.NextNorm);
        // No fade to run, so the state is switched on the spot, just as Play does.
        if (duration <= 0f)
        {
            l.State = to;
            l.Norm = l.PrevNorm = offset;
            l.IncludeStart = true;
            l.Next = -1;
            return;
        }
        l.Next = to;
        l.NextNorm = offset;
        l.NextIncludeStart = true;
        l.FadeElapsed = 0f;
        l.FadeDuration = duration;
    }

    /// <summary>
    /// A blend tree fires events from its heavier clip alone, so a footstep present in both clips
    /// is not heard twice.
    /// </summary>
    void FireEvents(CompiledState s, double from, double to, bool includeStart)
    {
        var clip = s.Clip ?? DominantTreeClip(s);
        if (clip is not null) Events.FireCrossed(clip, s.Loop, from, to, includeStart);
    }

    float StateSpeed(CompiledState s) => s.Speed * (s.SpeedParameter >= 0 ? values[s.SpeedParameter] : 1f);

    /// <summary>
    /// Normalised units per second: a 0.8 s clip at speed 2 gives 2.5. A zero length gives 0
    /// instead of a division by zero, and time stands still.
    /// </summary>
    double StateRate(CompiledState s)
    {
        float length = StateLength(s);
        return length > 0f ? StateSpeed(s) / length : 0d;
    }

    float StateLength(CompiledState s)
    {
        if (s.Clip is not null) return s.Clip.Length;
        // A state without clips counts as one second long, so its time still advances and exit
        // times can be reached.
        if (s.TreeClips.Length == 0) return 1f;
        TreeWeights(s, out int a, out int b, out float t);
        // Both clips share one normalised time, so the blended length keeps them in phase: 1.0 s
        // and 0.6 s at an even mix run as 0.8 s.
        return s.TreeClips[a].Length + (s.TreeClips[b].Length - s.TreeClips[a].Length) * t;
    }

    AnimationClip? DominantTreeClip(CompiledState s)
    {
        if (s.TreeClips.Length == 0) return null;
        TreeWeights(s, out int a, out int b, out float t);
        return s.TreeClips[t < 0.5f ? a : b];
    }

    /// <summary>
    /// Finds the two neighbouring clips and the share of b. Thresholds must ascend, and callers
    /// check first that the tree has clips. With thresholds 0, 2, 5 and a value of 3, a is 1, b is
    /// 2 and t is 1/3.
    /// </summary>
    void TreeWeights(CompiledState s, out int a, out int b, out float t)
    {
        float v = values[s.TreeParameter];
        var th = s.Thresholds;
        t = 0f;
        if (v <= th[0]) { a = b = 0; return; }
        int last = th.Length - 1;
        if (v >= th[last]) { a = b = last; return; }
        // The value lies strictly between the first and last thresholds here, so the search stops
        // before the end of the array.
        int i = 0;
        while (th[i + 1] <= v) i++;
        a = i;
        b = i + 1;
        float span = th[b] - th[a];
        t = span > 0f ? (v - th[a]) / span : 0f;
    }

    // ---- pose

    void EvaluatePose()
    {
        // Starting afresh from the bind pose keeps the previous frame's result from leaking into
        // this one.
        controller.Skeleton.BindPose.CopyTo(final);
        for (int i = 0; i < layers.Length; i++)
        {
            ref var l = ref layers[i];
            float weight = i == 0 ? 1f : l.Weight;
            // Such a layer adds nothing to the pose, but StepLayer has still advanced it, fired
            // its events and consumed its triggers.
            if (weight <= 0f) continue;
            var def = controller.Layers[i];

            // Sampling starts from the layers below, so a state without clips lets them show
            // through unchanged.
            final.CopyTo(source, 0);
            Sample(def.States[l.State], l.Norm, source);
            if (l.Next >= 0)
            {
                final.CopyTo(destination, 0);
                Sample(def.States[l.Next], l.NextNorm, destination);
                float fade = l.FadeDuration > 0f ? Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f) : 1f;
                for (int b = 0; b < source.Length; b++) source[b] = BonePose.Lerp(source[b], destination[b], fade);
            }

            var mask = def.Mask;
            if (mask is null && weight >= 1f) source.CopyTo(final, 0);
            else
                for (int b = 0; b < final.Length; b++)
                    if (mask is null || mask[b]) final[b] = BonePose.Lerp(final[b], source[b], weight);
        }
        // The local pose must be in place before the matrices are worked out from it.
        final.CopyTo(Skeleton.LocalPose);
        Skeleton.EvaluateMatrices();
    }

    void Sample(CompiledState s, double norm, BonePose[] pose)
    {
        if (s.Clip is not null)
        {
            s.Clip.SampleNormalized(norm, pose);
            return;
        }
        if (s.TreeClips.Length == 0) return;
        TreeWeights(s, out int a, out int b, out float t);
        if (a == b || t <= 0f)
        {
            s.TreeClips[a].SampleNormalized(norm, pose);
            return;
        }
        // Copied before the first clip writes into pose, so that both clips are sampled over the
        // same base.
        pose.CopyTo(scratch, 0);
        s.TreeClips[a].SampleNormalized(norm, pose);
        s.TreeClips[b].SampleNormalized(norm, scratch);
        for (int i = 0; i < pose.Length; i++) pose[i] = BonePose.Lerp(pose[i], scratch[i], t);
    }
}
