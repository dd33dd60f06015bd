// What the patrol soldier shows and sounds like beyond its rules: footsteps, the shot's kick and side-steps.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Navigation;

namespace DeadCircle.Game.Enemies.Patrol;

public sealed class SoldierPresentation : Component
{
    public AudioClip[] Footstep = Array.Empty<AudioClip>();
    public NavAgent? Agent;

    ShipEnemy? enemy;
    Animator? anim;
    AudioSource? audio;
    int shotsSeen;
    int step;
    float lastSide;

    bool footstepsBound;

    /// <summary>Hears <paramref name="animator"/>'s footstep events from now on; called as the soldier is built, so
    /// a later wave's start does not make the binding.</summary>
    public void ListenTo(Animator animator)
    {
        anim = animator;
        if (footstepsBound || animator.Events is not { } events) return;
        events.Bind(SoldierAnimations.FootstepEvent, OnFootstep);
        footstepsBound = true;
    }

    protected override void OnStart()
    {
        enemy = Get<ShipEnemy>();
        audio = Get<AudioSource>();
        Agent ??= Get<NavAgent>();
        if (!footstepsBound && Get<Animator>() is { } animator) ListenTo(animator);
    }

    void OnFootstep()
    {
        if (Footstep.Length == 0 || audio == null || Agent == null || Agent.Velocity.LengthSquared() < 0.04f) return;
        audio.PlayOneShot(Footstep[step++ % Footstep.Length], 0.6f);
    }

    protected override void OnFrame()
    {
        if (enemy == null || anim == null || enemy.Dead) return;
        if (enemy.ShotsFired != shotsSeen)
        {
            shotsSeen = enemy.ShotsFired;
            anim.SetTrigger(SoldierAnimations.FireTrigger);
        }
        // Moving sideways to its facing reads as a side-step rather than a walk.
        float side = 0f;
        if (Agent != null)
        {
            var v = Agent.Velocity;
            v.Y = 0;
            float speed = v.Length();
            if (speed > 0.5f) side = Vector3.Dot(v / speed, Transform.Right);
        }
        if (side != lastSide)
        {
            lastSide = side;
            anim.SetFloat(SoldierAnimations.StrafeParam, side);
        }
    }
}
