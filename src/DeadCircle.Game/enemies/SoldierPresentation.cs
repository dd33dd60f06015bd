// What the patrol soldier shows and sounds like beyond its rules: footsteps, the shot's kick and side-steps.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Navigation;

namespace DeadCircle.Game.Enemies;

/// <summary>
/// Turns the soldier's state into footstep sounds, a fire trigger and a side-step value for the
/// animator. OnStart looks up the sibling components once and binds the footstep event; from then
/// on OnFrame polls the enemy's shot count and the agent's velocity, while the animation event
/// plays the steps.
/// </summary>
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

    protected override void OnStart()
    {
        enemy = Get<ShipEnemy>();
        anim = Get<Animator>();
        audio = Get<AudioSource>();
        Agent ??= Get<NavAgent>();
        anim?.Events?.Bind(SoldierAnimations.FootstepEvent, OnFootstep);
    }

    void OnFootstep()
    {
        // The limit is a squared speed: steps stay silent below 0.2.
        if (Footstep.Length == 0 || audio == null || Agent == null || Agent.Velocity.LengthSquared() < 0.04f) return;
        audio.PlayOneShot(Footstep[step++ % Footstep.Length], 0.6f);
    }

    protected override void OnFrame()
    {
        if (enemy == null || anim == null || enemy.Dead) return;
        // Comparing counters means several shots in one frame set the trigger once.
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
            // At velocity (3, 0, 4) and Right (1, 0, 0) the speed is 5 and side is 0.6.
            if (speed > 0.5f) side = Vector3.Dot(v / speed, Transform.Right);
        }
        if (side != lastSide)
        {
            lastSide = side;
            anim.SetFloat(SoldierAnimations.StrafeParam, side);
        }
    }
}
