// The component that plays a state machine on its object's skeleton and moves bound bone objects.
using System.Numerics;

namespace DeadCircle.Engine.Animation;

/// <summary>
/// Chooses which of the two deltas passed to Advance a component steps by. It is read again on each
/// step, so switching it takes effect from the next one without another Setup.
/// </summary>
public enum AnimationTimeMode
{
    /// <summary>Scaled game time: a time scale of 0 freezes it.</summary>
    Scaled,
    /// <summary>Real time, for menus that animate while the game is paused.</summary>
    Unscaled,
}

/// <summary>
/// Two things must happen before this moves anything: Setup builds the player, and OnEnabled puts
/// the component on the AnimationSystem list. Either may come first, because Advance returns early
/// while there is no player.
/// </summary>
public sealed class Animator : Component, IAnimated
{
    /// <summary>
    /// Setup replaces this object whole, so a Runtime or Skeleton reference kept from before then
    /// still points at the old player, which Advance no longer steps.
    /// </summary>
    StateMachinePlayer? runtime;
    /// <summary>
    /// Bone is an index resolved against the current player's skeleton and means nothing for
    /// another one, which is why Setup empties the list.
    /// </summary>
    readonly List<(int Bone, Transform Target)> bindings = new();

    public Animator() { }

    public Animator(AnimationStateMachine controller, SkeletonDefinition? skeleton = null) => Setup(controller, skeleton);

    /// <summary>Null until <see cref="Setup"/>; every operation is then a no-op, as with a missing scene reference.</summary>
    public StateMachinePlayer? Runtime => runtime;
    public Skeleton? Skeleton => runtime?.Skeleton;
    public AnimationTimeMode TimeMode { get; set; }

    /// <summary>Bone poses are applied to bound objects at this scale (a model authored in other units).</summary>
    public float BindingScale { get; set; } = 1f;

    /// <summary>
    /// Position in the AnimationSystem list, with -1 for "not listed". Add returns early for a slot
    /// of 0 or more, so without this initial value the component would never be registered.
    /// </summary>
    int IAnimated.SystemSlot { get; set; } = -1;
    /// <summary>
    /// Starts at 0, while the system raises its tick before comparing, so the first frame runs as
    /// tick 1 and is not mistaken for one already stepped.
    /// </summary>
    long IAnimated.LastTick { get; set; }

    /// <summary>
    /// Without a skeleton argument the controller's own definition is used. Each call builds a new
    /// Skeleton, so animators sharing a controller still have separate poses. Bindings are dropped,
    /// so call BindBone after this, not before.
    /// </summary>
    public Animator Setup(AnimationStateMachine controller, SkeletonDefinition? skeleton = null)
    {
        ArgumentNullException.ThrowIfNull(controller);
        runtime = new StateMachinePlayer(controller, new Skeleton(skeleton ?? controller.Skeleton));
        bindings.Clear();
        return this;
    }

    /// <summary>Places <paramref name="target"/> (a child of this object, e.g. a hit zone) on the bone after every step.</summary>
    public bool BindBone(string bone, Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A missing player and an unknown bone both end up as -1, and so as false. A bind refused
        // before Setup is not remembered and has to be repeated.
        int index = runtime?.Skeleton.IndexOf(bone) ?? -1;
        if (index < 0) return false;
        bindings.Add((index, target));
        return true;
    }

    public AnimationEventDispatcher? Events => runtime?.Events;

    /// <summary>
    /// Before Setup this reads 1 and a written value is dropped, not kept for the player that Setup
    /// builds later.
    /// </summary>
    public float Speed
    {
        get => runtime?.Speed ?? 1f;
        set { if (runtime is not null) runtime.Speed = value; }
    }

    public bool HasParameter(string name) => runtime?.HasParameter(name) ?? false;
    public void SetBool(string name, bool value) => runtime?.SetBool(name, value);
    public void SetFloat(string name, float value) => runtime?.SetFloat(name, value);
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => runtime?.SetFloat(name, value, dampTime, deltaTime);
    public void SetInteger(string name, int value) => runtime?.SetInteger(name, value);
    public void SetTrigger(string name) => runtime?.SetTrigger(name);
    public void ResetTrigger(string name) => runtime?.ResetTrigger(name);
    /// <summary>
    /// Before Setup the getters return false or zero, which looks the same as a parameter that
    /// really holds that value; check Runtime where the difference matters.
    /// </summary>
    public bool GetBool(string name) => runtime?.GetBool(name) ?? false;
    public float GetFloat(string name) => runtime?.GetFloat(name) ?? 0f;
    public int GetInteger(string name) => runtime?.GetInteger(name) ?? 0;

    public int LayerCount => runtime?.LayerCount ?? 0;
    public int GetLayerIndex(string name) => runtime?.GetLayerIndex(name) ?? -1;
    /// <summary>
    /// The cast to uint covers both ends of the range in one comparison: a layer of -1 becomes
    /// 4294967295, which is not below any layer count, so it reads as weight 0.
    /// </summary>
    public float GetLayerWeight(int layer) => runtime is not null && (uint)layer < (uint)runtime.LayerCount ? runtime.GetLayerWeight(layer) : 0f;
    public void SetLayerWeight(int layer, float weight) { if (runtime is not null && (uint)layer < (uint)runtime.LayerCount) runtime.SetLayerWeight(layer, weight); }

    /// <summary>
    /// A layer that fails Valid yields a zeroed info instead of an exception. The null-forgiving
    /// operator holds because Valid has already checked the player.
    /// </summary>
    public AnimationStateInfo GetCurrentStateInfo(int layer) => Valid(layer) ? runtime!.GetCurrentStateInfo(layer) : default;
    public AnimationStateInfo GetNextStateInfo(int layer) => Valid(layer) ? runtime!.GetNextStateInfo(layer) : default;
    public bool IsInTransition(int layer) => Valid(layer) && runtime!.IsInTransition(layer);
    public bool IsInState(int layer, string stateName) => Valid(layer) && runtime!.IsInState(layer, stateName);

    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => runtime?.Play(stateName, layer, normalizedTime);
    public void CrossFade(string stateName, float seconds, int layer = 0, float normalizedTime = 0f) => runtime?.CrossFade(stateName, seconds, layer, normalizedTime);

    bool Valid(int layer) => runtime is not null && (uint)layer < (uint)runtime.LayerCount;

    protected internal override void OnEnabled() => AnimationSystem.For(Engine).Add(this);
    /// <summary>
    /// Leaving the list only ends the stepping. The player and the bindings stay, so enabling again
    /// carries on from the same point.
    /// </summary>
    protected internal override void OnDisabled() => AnimationSystem.For(Engine).Remove(this);

    void IAnimated.Advance(float dt, float unscaledDt)
    {
        if (runtime is null) return;
        // The step has to come before ApplyBindings, which reads the skeleton's model matrices;
        // the other way round, bound objects would trail the pose by a frame.
        runtime.Step(TimeMode == AnimationTimeMode.Unscaled ? unscaledDt : dt);
        ApplyBindings(runtime.Skeleton, bindings, BindingScale);
    }

    /// <summary>
    /// Shared with ClipAnimator. The result goes into the target's local transform, so it lands on
    /// the bone only if the target's parent space is that of the skeleton's owner. The scale
    /// affects position alone: a bone at (0, 150, 0) with scale 0.01 puts the target at (0, 1.5,
    /// 0).
    /// </summary>
    internal static void ApplyBindings(Skeleton skeleton, List<(int Bone, Transform Target)> bindings, float scale)
    {
        if (bindings.Count == 0) return;
        var model = skeleton.ModelMatrices;
        foreach (var (bone, target) in bindings)
        {
            // A matrix that cannot be split into scale, rotation and translation leaves the target
            // where it was last placed. The bone's scale is discarded, so the target keeps its
            // own.
            if (!Matrix4x4.Decompose(model[bone], out _, out var rotation, out var position)) continue;
            target.LocalPosition = position * scale;
            target.LocalRotation = rotation;
        }
    }
}

/// <summary>The component that plays named clips on its object's skeleton: the weapon view models and the camera rig.</summary>
public sealed class ClipAnimator : Component, IAnimated
{
    ClipPlayer? player;
    readonly List<(int Bone, Transform Target)> bindings = new();

    public ClipAnimator() { }

    public ClipAnimator(SkeletonDefinition skeleton) => Setup(skeleton);

    public ClipPlayer? Player => player;
    public Skeleton? Skeleton => player?.Skeleton;
    public AnimationTimeMode TimeMode { get; set; }
    public float BindingScale { get; set; } = 1f;
    public AnimationEventDispatcher? Events => player?.Events;

    int IAnimated.SystemSlot { get; set; } = -1;
    long IAnimated.LastTick { get; set; }

    /// <summary>
    /// The new player starts with no clips, so both Add and BindBone must be repeated after each
    /// call. A null definition is rejected by the Skeleton constructor.
    /// </summary>
    public ClipAnimator Setup(SkeletonDefinition skeleton)
    {
        player = new ClipPlayer(new Skeleton(skeleton));
        bindings.Clear();
        return this;
    }

    /// <summary>
    /// Returns null, with the clip dropped, before Setup. Afterwards a clip made for another
    /// skeleton definition throws, and one whose name is already taken replaces the earlier state.
    /// </summary>
    public ClipState? Add(AnimationClip clip, int layer = 0) => player?.Add(clip, layer);

    public bool BindBone(string bone, Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int index = player?.Skeleton.IndexOf(bone) ?? -1;
        if (index < 0) return false;
        bindings.Add((index, target));
        return true;
    }

    public ClipState? this[string name] => player?[name];
    public bool Has(string name) => player?.Has(name) ?? false;
    public bool IsPlaying(string name) => player?.IsPlaying(name) ?? false;
    public bool IsAnyPlaying => player?.IsAnyPlaying ?? false;
    public void Play(string name) => player?.Play(name);
    /// <summary>
    /// The fade runs at 1 / seconds of weight per second, so 0.5 gives 2 per second; zero or less
    /// switches at once, as Play does.
    /// </summary>
    public void CrossFade(string name, float seconds = 0.3f) => player?.CrossFade(name, seconds);
    /// <summary>
    /// Moves only the clip's time: a stopped clip stays stopped until Play or CrossFade enables it.
    /// </summary>
    public void Rewind(string name) => player?.Rewind(name);
    public void Stop(string name) => player?.Stop(name);
    /// <summary>
    /// Unlike Stop, this leaves each clip's time where it was, so a later Play resumes from there
    /// unless the clip had run to its end.
    /// </summary>
    public void StopAll() => player?.StopAll();

    protected internal override void OnEnabled() => AnimationSystem.For(Engine).Add(this);
    protected internal override void OnDisabled() => AnimationSystem.For(Engine).Remove(this);

    void IAnimated.Advance(float dt, float unscaledDt)
    {
        if (player is null) return;
        player.Step(TimeMode == AnimationTimeMode.Unscaled ? unscaledDt : dt);
        Animator.ApplyBindings(player.Skeleton, bindings, BindingScale);
    }
}
