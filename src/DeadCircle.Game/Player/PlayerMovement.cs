// The player's movement as one step function of (movement state, body state, input): walk, sprint with stamina,
// crouch, jump, falls and fall damage. No engine object is touched, so tests and replays call it directly.
using System.Numerics;

namespace DeadCircle.Game.Player;

public enum SprintMode
{
    hold = 0,
    toggle = 1,
    both = 2,
}

/// <summary>Movement settings; the defaults are the player's.</summary>
public sealed class MovementSettings
{
    public float walkSpeed = 4f;                 // metres per second
    public float sprintSpeed = 9f;               // metres per second
    public float moveSpeedMult = 1f;
    public float InputLerpSpeed = 12f;           // per second
    public float diagonalStrafeAmt = 0.7071f;
    public float backwardSpeedPercentage = 0.6f;
    public float strafeSpeedPercentage = 0.8f;
    public float crouchSpeedPercentage = 0.55f;
    public float zoomSpeedPercentage = 0.6f;
    public bool allowSprinting = true, allowCrouch = true;
    public SprintMode sprintMode = SprintMode.both;
    public bool forwardSprintOnly = true;
    public bool limitedSprint = true;
    public float staminaForSprint = 5f;          // seconds
    public bool sprintRegenWait = true;
    public float sprintRegenTime = 3f;           // seconds
    public bool sprintReload;
    public float jumpSpeed = 4f;                 // metres per second, the most the body may drop per step
    public float jumpHeight = 1.0f;              // metres
    public int maxVelocityChange = 5;            // metres per second per step
    public float verticalSpeedLimit = 9f;        // metres per second
    public float fallDamageThreshold = 5.5f;     // metres
    public float fallDamageMultiplier = 2f;      // hit points per metre
    public float standingHeight = 1.8f;          // metres, capsule
    public float crouchHeight = 1.1f;            // metres, capsule
    public float standingEye = 1.62f;            // metres above the feet
    public float crouchEye = 0.95f;

    public float SprintDelay => sprintMode switch { SprintMode.hold => 0f, SprintMode.toggle => 999f, _ => 0.4f };
}

/// <summary>What the controls ask for this step.</summary>
public struct MovementInput
{
    public float moveX, moveY;
    public bool sprintHold, crouchHold, jumpPress;
    public bool fireHold;
    /// <summary>The zoom control is held with a weapon that can zoom.</summary>
    public bool zoomWithWeapon;
    public bool zoomHold;
    /// <summary>Aiming down the sights slows the walk.</summary>
    public bool zoomed;
    /// <summary>A reload request during the sprint was accepted by the weapon.</summary>
    public bool reloadAccepted;
    public bool alive;
    public bool restarting;
    /// <summary>Nothing above the crouched player stops standing up.</summary>
    public bool roomToStand;
}

/// <summary>The physics body as the step sees it.</summary>
public struct BodyState
{
    /// <summary>Height of the feet, metres.</summary>
    public float height;
    public Vector3 velocity;
    /// <summary>Facing about the vertical axis, radians (0 looks down -Z).</summary>
    public float yaw;
    public bool grounded;
    /// <summary>Standing on ground too steep to walk.</summary>
    public bool tooSteep;
}

/// <summary>Movement state kept between steps (field names as the weapons read them).</summary>
public struct MovementState
{
    public float inputX, inputY, inputXSmoothed, inputYSmoothed;
    public float speed;
    public float speedAmtX, speedAmtY, crouchSpeedAmt, proneSpeedAmt, zoomSpeedAmt;
    public float limitStrafeSpeed;
    public bool sprintActive, canRun, cancelSprint;
    public float staminaForSprintAmt;
    public bool staminaDepleted;
    public double sprintStart, sprintEnd, sprintStopTime;
    public bool sprintHeldLast, crouchHeldLast;
    public bool crouched, grounded, falling, jumping, moving;
    public float fallStartLevel, fallingDistance;
    public double airTime;
    public Vector3 moveDirection, velocityChange;

    public static MovementState Initial(MovementSettings s) => new()
    {
        speed = s.walkSpeed * s.moveSpeedMult,
        speedAmtX = 1, speedAmtY = 1, crouchSpeedAmt = 1, proneSpeedAmt = 1, zoomSpeedAmt = 1,
        limitStrafeSpeed = 1,
        staminaForSprintAmt = s.staminaForSprint,
        grounded = true,
        sprintStopTime = -100,
    };
}

/// <summary>What the component does with the body after a step.</summary>
public struct MovementOutput
{
    /// <summary>Instant velocity change to apply, metres per second.</summary>
    public Vector3 velocityChange;
    /// <summary>Apply an extra gravity pull this step (standing or airborne).</summary>
    public bool extraGravity;
    /// <summary>Upward speed to clamp to, or NaN when within the limit.</summary>
    public float clampUpwardSpeed;
    /// <summary>Upward speed to give at once (a jump), or 0.</summary>
    public float jumpVelocity;
    /// <summary>Landed this step after a fall of this many metres (0 when no landing).</summary>
    public float landedFrom;
    /// <summary>Damage of the fall that ended this step.</summary>
    public float fallDamage;
    /// <summary>The sprint took the player out of the sights.</summary>
    public bool leaveSights;
    public bool crouchChanged;
}

public static class PlayerMovement
{
    static float Toward(float v, float target, float rate, float dt) =>
        v < target ? MathF.Min(v + rate * dt, target) : MathF.Max(v - rate * dt, target);

    public static MovementOutput Step(ref MovementState s, in BodyState body, in MovementInput inp, MovementSettings cfg,
        float dt, double now, float timeScale)
    {
        var o = new MovementOutput { clampUpwardSpeed = float.NaN };
        s.grounded = body.grounded;

        // raw and smoothed input
        s.inputX = inp.restarting ? 0 : inp.moveX;
        s.inputY = inp.restarting ? 0 : inp.moveY;
        // Moving and moving forward are the controls' own say, before the sprint holds the axis forward.
        s.moving = MathF.Abs(s.inputX) > 0.01f || MathF.Abs(s.inputY) > 0.01f;
        bool forward = s.inputY > 0.05f;
        if (s.canRun)
        {
            if (cfg.forwardSprintOnly) s.inputY = s.inputYSmoothed = 1f;
            else if (s.inputY > 0.05f) s.inputY = s.inputYSmoothed = 1f;
            else if (s.inputY < -0.05f) s.inputY = s.inputYSmoothed = -1f;
        }
        float k = Math.Clamp(dt * cfg.InputLerpSpeed, 0f, 1f);
        s.inputXSmoothed += (s.inputX - s.inputXSmoothed) * k;
        s.inputYSmoothed += (s.inputY - s.inputYSmoothed) * k;

        // falling
        if (!body.grounded)
        {
            if (!s.falling)
            {
                s.falling = true;
                s.fallStartLevel = body.height;
                s.airTime = now;
            }
            s.fallingDistance = s.fallStartLevel - body.height;
        }
        else if (s.falling)
        {
            float h = s.fallStartLevel - body.height;
            s.falling = false;
            s.jumping = false;
            s.fallingDistance = 0;
            o.landedFrom = MathF.Max(h, 0f);
            if (h > cfg.fallDamageThreshold && cfg.fallDamageMultiplier > 0) o.fallDamage = h * cfg.fallDamageMultiplier;
        }

        // sprint control
        if (cfg.allowSprinting && s.moving)
        {
            if (inp.sprintHold && !s.sprintHeldLast)
            {
                s.sprintStart = now;
                s.sprintActive = !s.sprintActive;
            }
            else if (!inp.sprintHold && s.sprintHeldLast)
            {
                s.sprintEnd = now;
                if (now - s.sprintStart > cfg.SprintDelay * timeScale) s.sprintActive = false;
            }
        }
        if (!s.moving && !inp.sprintHold) s.sprintActive = false;
        s.sprintHeldLast = inp.sprintHold;

        // sprint cancel
        if (s.sprintActive && (inp.fireHold || inp.zoomWithWeapon || (cfg.forwardSprintOnly && !forward)
                               || (cfg.limitedSprint && s.staminaDepleted) || inp.reloadAccepted))
        {
            s.sprintActive = false;
            s.cancelSprint = true;
        }
        if (s.cancelSprint && !s.sprintActive && !inp.zoomHold) s.cancelSprint = false;

        // crouch, on the press; a sprint stands the player up as soon as there is room
        if (cfg.allowCrouch && inp.crouchHold && !s.crouchHeldLast)
        {
            if (!s.crouched)
            {
                s.crouched = true;
                s.sprintActive = false;
                o.crouchChanged = true;
            }
            else if (inp.roomToStand)
            {
                s.crouched = false;
                o.crouchChanged = true;
            }
        }
        else if (!inp.crouchHold && s.sprintActive && s.crouched && inp.roomToStand)
        {
            s.crouched = false;
            o.crouchChanged = true;
        }
        s.crouchHeldLast = inp.crouchHold;

        // running state and stamina
        bool wasRunning = s.canRun;
        s.canRun = (cfg.forwardSprintOnly ? forward : s.moving) && s.sprintActive && !s.crouched && !s.cancelSprint && body.grounded;
        if (s.canRun)
        {
            o.leaveSights = true;
            if (cfg.limitedSprint)
            {
                s.staminaForSprintAmt -= dt;
                if (s.staminaForSprintAmt <= 0)
                {
                    s.staminaForSprintAmt = 0;
                    s.staminaDepleted = true;
                }
            }
        }
        else
        {
            if (wasRunning) s.sprintStopTime = now;
            if (!cfg.sprintRegenWait) s.staminaForSprintAmt = MathF.Min(s.staminaForSprintAmt + dt, cfg.staminaForSprint);
            else if (!s.staminaDepleted) s.staminaForSprintAmt = MathF.Min(s.staminaForSprintAmt + dt, cfg.staminaForSprint);
            else if (now > s.sprintStopTime + cfg.sprintRegenTime)
            {
                s.staminaForSprintAmt = cfg.staminaForSprint;
                s.staminaDepleted = false;
            }
        }

        // speed
        float targetSpeed = s.canRun ? cfg.sprintSpeed : cfg.walkSpeed * cfg.moveSpeedMult;
        if (MathF.Abs(s.speed - targetSpeed) > 0.1f || s.canRun) s.speed = Toward(s.speed, targetSpeed, s.canRun ? 12f : 16f, dt);

        // speed factors
        s.zoomSpeedAmt = Toward(s.zoomSpeedAmt, inp.zoomed ? cfg.zoomSpeedPercentage : 1f, 1f, dt);
        s.crouchSpeedAmt = Toward(s.crouchSpeedAmt, s.crouched ? cfg.crouchSpeedPercentage : 1f, 1f, dt);
        s.speedAmtY = Toward(s.speedAmtY, s.inputY < -0.05f ? cfg.backwardSpeedPercentage : 1f, 1f, dt);
        bool strafeOnly = MathF.Abs(s.inputX) > 0.05f && MathF.Abs(s.inputY) <= 0.05f;
        s.speedAmtX = Toward(s.speedAmtX, strafeOnly ? cfg.strafeSpeedPercentage : 1f, 1f, dt);

        // movement force
        s.limitStrafeSpeed = MathF.Abs(s.inputX) > 0.5f && MathF.Abs(s.inputY) > 0.5f ? cfg.diagonalStrafeAmt : 1f;
        bool footing = body.grounded || now - s.airTime < 0.45;
        if (footing && inp.alive && !inp.restarting)
        {
            var local = new Vector3(s.inputXSmoothed * s.limitStrafeSpeed, 0, -s.inputYSmoothed * s.limitStrafeSpeed);
            var world = Vector3.Transform(local, Quaternion.CreateFromAxisAngle(Vector3.UnitY, body.yaw));
            s.moveDirection = world * (s.speed * s.speedAmtX * s.speedAmtY * s.crouchSpeedAmt * s.proneSpeedAmt * s.zoomSpeedAmt);
            if (!body.tooSteep)
            {
                var change = s.moveDirection - body.velocity;
                float m = cfg.maxVelocityChange;
                change.X = Math.Clamp(change.X, -m, m);
                change.Z = Math.Clamp(change.Z, -m, m);
                change.Y = 0;
                s.velocityChange = change;
                o.velocityChange = change;
            }
        }
        else s.velocityChange = Vector3.Zero;

        // jump: only from the ground, standing
        if (inp.jumpPress && body.grounded && inp.alive && !inp.restarting && !s.crouched)
        {
            o.jumpVelocity = MathF.Sqrt(2f * 9.81f * cfg.jumpHeight);
            s.jumping = true;
        }

        // gravity
        o.extraGravity = !s.crouched || !body.grounded;
        if (body.velocity.Y > cfg.verticalSpeedLimit) o.clampUpwardSpeed = cfg.verticalSpeedLimit;
        return o;
    }
}
