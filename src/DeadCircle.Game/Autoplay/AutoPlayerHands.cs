// The autoplayer's hands: the look and move axes of the player's input record and the HUD's weapon buttons, worked
// the way a person's thumbs and fingers work them. They decide nothing; the modes tell them where to look and go.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Input;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Autoplay;

sealed class AutoPlayerHands(AutoPlayer owner)
{
    GameController? gc;
    SmoothMouseLook? look;

    double fireChange;
    double reloadAt = double.NegativeInfinity;
    double switchAt = double.NegativeInfinity;
    Action? endSwitchPress;

    // Walking: where it last made headway, and the sidestep it takes off an obstacle.
    Vector3 progressFrom;
    double progressAt;
    double unstickUntil = double.NegativeInfinity;
    Vector3 unstickDir;

    /// <summary>Whether the fire button is held down.</summary>
    public bool Firing { get; private set; }

    /// <summary>The controller whose buttons it presses changed (a level load, a restart).</summary>
    public void Hook(GameController? controller) => gc = controller;

    /// <summary>Takes the player's look and starts measuring headway afresh.</summary>
    public void TakeControls(SmoothMouseLook? mouseLook, double now)
    {
        look = mouseLook;
        progressAt = now;
    }

    // ---- the trigger ----

    /// <summary>Short bursts while the aim is on: presses after <paramref name="gap"/> seconds off target or idle,
    /// lets go after <paramref name="burst"/> seconds or as soon as the aim slips off.</summary>
    public void Trigger(bool onTarget, float burst, float gap, double now, bool task = false)
    {
        // A barrel in the sights has the trigger: the fight's own presses wait.
        if (!task && owner.BarrelHeld) return;
        // A press while a grenade is pulled puts the grenade away.
        if (!task && owner.HoldsFire) { ReleaseFire(now); return; }
        if (Firing)
        {
            if (now - fireChange >= burst || !onTarget) ReleaseFire(now);
        }
        else if (onTarget && now - fireChange >= gap)
        {
            Firing = true;
            fireChange = now;
            gc!.onFireBtnDown();
        }
    }

    public void ReleaseFire(double now)
    {
        if (!Firing) return;
        Firing = false;
        fireChange = now;
        gc?.onFireBtnUp();
    }

    /// <summary>The reload button, pressed no more often than a reload takes.</summary>
    public void Reload(double now)
    {
        if (now - reloadAt < 2.5) return;
        reloadAt = now;
        gc?.reloadWeapon();
    }

    // Nothing left for this gun: the weapon button, as a player taps it, until another gun comes up.
    public void SwitchFromEmptyGun(double now)
    {
        if (now - switchAt < 1.5 || gc == null) return;
        switchAt = now;
        gc.SwitchWeapon(true);
        owner.CallLater("EndSwitchPress", 0.1f, endSwitchPress ??= EndSwitchPress);
    }

    void EndSwitchPress() => gc?.SwitchWeapon(false);

    /// <summary>Lets go of everything: the level is over.</summary>
    public void Stop(InputControl input, double now)
    {
        ReleaseFire(now);
        input.moveX = input.moveY = 0;
        input.lookX = input.lookY = 0;
        input.sprintHold = false;
        input.zoomHold = false;
    }

    // ---- turning ----

    /// <summary>One frame of turning toward <paramref name="lookAt"/>, quick when far off and settling when close.</summary>
    public void Turn(InputControl input, Vector3 eye, Vector3 forward, Vector3 lookAt, GameTime time)
    {
        // Steer the aim the hand sets (the look's own angles), not the smoothed view that trails it: a player's thumb
        // stops where it wants the crosshair, the view catches up.
        var aim = look != null ? IntendedForward(look) : forward;
        var want = lookAt - eye;
        float dt = time.DeltaTime;
        float yawErr = AimMath.Wrap(AimMath.Yaw(want) - AimMath.Yaw(aim));
        float pitchErr = Math.Clamp(AimMath.Pitch(want), -1.4f, 1.4f) - AimMath.Pitch(aim);
        float yawStep = AimMath.TurnStep(yawErr, owner.maxTurnRate, owner.settleTime, dt);
        float pitchStep = AimMath.TurnStep(pitchErr, owner.maxTurnRate * 0.7f, owner.settleTime, dt);
        float perUnit = MathF.Max(0.05f, look?.sensitivityAmt ?? 4f) * time.TimeScale;
        const float toDeg = 180f / MathF.PI;
        // Look axes: X positive turns right (heading decreases), Y positive looks up.
        input.lookX = -yawStep * toDeg / perUnit;
        input.lookY = (look is { invertVerticalLook: true } ? -1f : 1f) * pitchStep * toDeg / perUnit;
    }

    static Vector3 IntendedForward(SmoothMouseLook l)
    {
        const float toRad = MathF.PI / 180f;
        var x = Quaternion.CreateFromAxisAngle(-Vector3.UnitY, (l.rotationX + l.recoilX) * toRad);
        var y = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (l.rotationY + l.recoilY) * toRad);
        return Vector3.Transform(-Vector3.UnitZ, l.originalRotation * x * y);
    }

    // ---- walking ----

    /// <summary>The level's guided walk has the move axes: headway is the walk's, not the hands'.</summary>
    public void Guided(Vector3 position, double now)
    {
        progressFrom = position;
        progressAt = now;
    }

    /// <summary>One frame of the move stick toward <paramref name="moveTo"/> (or let go when <paramref name="move"/> is
    /// false); walked into something for two seconds, it sidesteps and drops the route's goal.</summary>
    public void Walk(InputControl input, Transform body, Vector3 moveTo, bool move, double now, AutoPlayerRoute route,
        GameRandom random)
    {
        var pos = body.Position;
        var to = moveTo - pos;
        to.Y = 0;
        if (!move || to.LengthSquared() < 0.04f)
        {
            input.moveX = input.moveY = 0;
            input.sprintHold = false;
            progressFrom = pos;
            progressAt = now;
            return;
        }
        to = Vector3.Normalize(to);
        if (now < unstickUntil) to = unstickDir;
        // Into the player's own frame: x to its right, y ahead.
        var fwd = body.Forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) fwd = -Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        input.moveX = Math.Clamp(Vector3.Dot(to, right), -1f, 1f);
        input.moveY = Math.Clamp(Vector3.Dot(to, fwd), -1f, 1f);
        input.sprintHold = false;
        if (Vector3.DistanceSquared(progressFrom, pos) > 1f)
        {
            progressFrom = pos;
            progressAt = now;
        }
        else if (now - progressAt > 2.0)
        {
            // Walked into something: step back and to one side, as a player does off a corner, and take another goal.
            var side = new Vector3(-to.Z, 0, to.X) * (random.Value < 0.5f ? -1f : 1f);
            unstickDir = Vector3.Normalize(side - to * 0.7f);
            unstickUntil = now + 0.6;
            route.Drop();
            progressFrom = pos;
            progressAt = now;
        }
    }
}
