// What a role soldier sounds like beyond his rules: footsteps while he runs or side-steps, a cry when dazed and
// one when he dies.
using DeadCircle.Engine;
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Game.Enemies.Scripted;

namespace DeadCircle.Game.Enemies.Roles;

/// <summary>
/// Gives a soldier his sounds by two routes. Footsteps come from the animator's event, which
/// ListenTo binds to OnFootstep; the cries come from OnFrame, which compares his dead and dazed
/// flags with the copies kept from the last frame. The flags are read from an EnemyBase if the
/// object has one, else from an EnemyController.
/// </summary>
public sealed class RolePresentation : Component
{
    public AudioClip[] Footsteps = Array.Empty<AudioClip>();
    public AudioClip? DeathCry, FlashedCry;

    EnemyBase? role;
    EnemyController? scripted;
    Animator? anim;
    AudioSource? audio;
    int step;
    bool wasDead, wasFlashed, bound;

    /// <summary>Hears the animator's footstep events; called as the soldier is built.</summary>
    public void ListenTo(Animator animator)
    {
        anim = animator;
        // An animator without events leaves bound false, so OnStart can try again; once bound, a
        // second call adds no second footstep.
        if (bound || animator.Events is not { } events) return;
        events.Bind(RoleAnimations.FootstepEvent, OnFootstep);
        bound = true;
    }

    protected override void OnStart()
    {
        role = Get<EnemyBase>();
        scripted = Get<EnemyController>();
        audio = Get<AudioSource>();
        if (!bound && Get<Animator>() is { } a) ListenTo(a);
    }

    void OnFootstep()
    {
        if (Footsteps.Length == 0 || audio == null || anim == null) return;
        bool moving = anim.GetBool(EnemyBase.RunParam) || anim.GetBool(EnemyBase.WalkRightParam) || anim.GetBool(EnemyBase.WalkLeftParam);
        // The clips take turns: three of them play as 0, 1, 2, 0.
        if (moving) audio.PlayOneShot(Footsteps[step++ % Footsteps.Length], 0.6f);
    }

    protected override void OnFrame()
    {
        bool dead = role?.isDead ?? scripted?.isDead ?? false;
        bool flashed = role?.isFlashed ?? scripted?.isFlashed ?? false;
        // If both flags rise in the same frame, only the death cry is heard.
        if (dead && !wasDead && DeathCry != null) AudioSystem.For(Engine).PlayAtPoint(DeathCry, Transform.Position, 1f, 1f, 500f);
        else if (flashed && !wasFlashed && FlashedCry != null) audio?.PlayOneShot(FlashedCry);
        wasDead = dead;
        wasFlashed = flashed;
    }
}
