// Moves the player's capsule body from the input-state record through the movement step function, turns the body
// with the view, applies fall damage, and tells the gameplay controller about bomb-planting zones.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Input;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Player;

/// <summary>
/// Each fixed step reads the controls, weapon and rigid body into a BodyState and a MovementInput,
/// lets PlayerMovement.Step advance the shared movement state, then carries out the returned
/// output: zoom, landing, capsule size, velocity and extra gravity, in that order. Frame updates
/// turn the body to the camera's yaw, which the next fixed step uses as the walking direction.
/// Falls go to FPSPlayer as damage, while trigger events only switch the bomb button.
/// </summary>
public sealed class FPSRigidBodyWalker : Component
{
    public MovementSettings settings = new();
    /// <summary>
    /// A mutable struct passed by ref to PlayerMovement.Step and written by the property setters
    /// below, so it has to stay a field. OnCreated replaces it whole.
    /// </summary>
    public MovementState state;
    public GameController? gameController;

    public InputControl? input;
    public FPSPlayer? player;
    public RigidBody? body;
    public CapsuleCollider? capsule;
    /// <summary>The look rig; the body turns to its yaw.</summary>
    public Transform? CameraObj;
    public PlayerWeapons? weapons;

    /// <summary>Layers the feet and the head room check see (not the player, not ray-ignoring objects).</summary>
    public int groundMask = Layers.All & ~(1 << 8) & ~(1 << 2);

    /// <summary>
    /// While restarting is set, the movement step reads the move axes as 0 and gives no push or
    /// jump. FPSPlayer refuses the sights under hideWeapon, or when prone and moving.
    /// </summary>
    public bool hideWeapon, prone, holdingObject, restarting;

    public bool sprintActive { get => state.sprintActive; set => state.sprintActive = value; }
    public bool canRun { get => state.canRun; set => state.canRun = value; }
    /// <summary>
    /// Blocks running while true; the movement step clears it once the sprint is off and the zoom
    /// control is released.
    /// </summary>
    public bool cancelSprint { get => state.cancelSprint; set => state.cancelSprint = value; }
    public bool crouched => state.crouched;
    public bool moving => state.moving;
    public bool grounded => state.grounded;
    public bool jumping => state.jumping;
    public float fallingDistance => state.fallingDistance;
    public bool sprintReload => settings.sprintReload;
    public float speed => state.speed;
    public float staminaForSprintAmt => state.staminaForSprintAmt;

    /// <summary>Eye height above the feet, eased toward standing or crouched (the camera rig reads it).</summary>
    public float eyeHeight;

    /// <summary>Surface tag under the feet (footsteps), "Dirt" when unknown.</summary>
    public string groundTag = "Dirt";

    /// <summary>Raised when the player lands after a fall, with its height (landing sound and camera dip).</summary>
    public event Action<float>? Landed;

    bool jumpLatch;
    MovementOutput last;

    protected override void OnCreated()
    {
        // Speed and stamina are taken from the settings here, so a later change to
        // staminaForSprint does not refill the current stamina.
        state = MovementState.Initial(settings);
        eyeHeight = settings.standingEye;
        input ??= Get<InputControl>();
        player ??= Get<FPSPlayer>();
        body ??= Get<RigidBody>();
        capsule ??= Get<CapsuleCollider>();
    }

    protected override void OnStart() => gameController ??= GameController.instance;

    /// <summary>Applies fall damage through the player component (so the HUD health falls too).</summary>
    public void CalculateFallingDamage(float fallDistance)
    {
        if (settings.fallDamageMultiplier > 0) player?.ApplyDamage(fallDistance * settings.fallDamageMultiplier, null, false);
    }

    /// <summary>One fixed step, callable by the benchmarks.</summary>
    internal void Step() => OnFixedStep();

    protected override void OnFixedStep()
    {
        // Leaves before the jump latch is touched, so a jump held through a pause is not a new
        // press afterwards.
        if (Time.TimeScale <= 0) return;
        var inp = input;
        var phys = Engine.Services.Get<PhysicsWorld>();
        var pos = Transform.Position;
        float half = (capsule?.Height ?? settings.standingHeight) * 0.5f;
        float radius = capsule?.Radius ?? 0.4f;
        var centre = pos + new Vector3(0, half, 0);

        var b = new BodyState
        {
            height = pos.Y,
            velocity = body?.Velocity ?? Vector3.Zero,
            yaw = YawOf(Transform.Rotation),
        };
        // The probe ends 0.08 m below the feet: with half 0.9 and radius 0.4, a 0.36 sphere
        // travels 0.62 m, putting its bottom at 0.9 - 0.62 - 0.36 = -0.08.
        if (phys != null && phys.SphereCast(centre, radius * 0.9f, -Vector3.UnitY, out var g, half - radius * 0.9f + 0.08f, groundMask,
                ignoreBody: body?.Body))
        {
            // A jump leaves at about 4.43 m/s with the default height, so the body counts as
            // airborne even while the probe still reaches the floor.
            b.grounded = b.velocity.Y < 2.5f;
            // A normal below 0.6 means a slope steeper than about 53 degrees; the step then gives
            // no walking push.
            b.tooSteep = g.Normal.Y < 0.6f;
            groundTag = g.Collider()?.Owner.Tag ?? "Dirt";
        }

        var w = weapons?.CurrentWeaponBehaviorComponent;
        bool reloadAccepted = false;
        // Asks the weapon only during a sprint that forbids reloading; an accepted request makes
        // the movement step cancel that sprint.
        if (inp != null && inp.reloadPress && state.sprintActive && !settings.sprintReload && w != null && !w.ReloadRunning)
            reloadAccepted = w.CheckForReload();

        // Only the step where the press begins counts. A press made in the air is used up and must
        // be released before it can jump.
        bool jump = inp != null && inp.jumpPress && !jumpLatch;
        jumpLatch = inp?.jumpPress ?? false;
        var mi = new MovementInput
        {
            moveX = inp?.moveX ?? 0,
            moveY = inp?.moveY ?? 0,
            sprintHold = inp?.sprintHold ?? false,
            crouchHold = inp?.crouchHold ?? false,
            jumpPress = jump,
            fireHold = inp?.fireHold ?? false,
            zoomHold = inp?.zoomHold ?? false,
            zoomWithWeapon = (inp?.zoomHold ?? false) && (w?.canZoom ?? false),
            zoomed = player?.zoomed ?? false,
            reloadAccepted = reloadAccepted,
            alive = (player?.hitPoints ?? 100f) > 1f,
            restarting = restarting,
            roomToStand = RoomToStand(phys, pos, radius),
        };
        last = PlayerMovement.Step(ref state, b, mi, settings, Time.DeltaTime, Time.Now, Time.TimeScale);

        if (last.leaveSights && player != null) player.zoomed = false;
        if (last.landedFrom > 0)
        {
            if (last.landedFrom > 2f)
            {
                Landed?.Invoke(last.landedFrom);
                weapons?.CurrentWeaponBehaviorComponent?.PlayCamera("CameraLand", 0.35f);
            }
            // fallDamage only decides whether to hurt; the amount is worked out again from the
            // height. By default a 6 m fall costs 12 points and a 5.5 m fall none.
            if (last.fallDamage > 0) CalculateFallingDamage(last.landedFrom);
        }
        if (last.crouchChanged && capsule != null)
        {
            float h = state.crouched ? settings.crouchHeight : settings.standingHeight;
            capsule.Height = h;
            // Centring at half the height keeps the capsule's bottom at the feet, so crouching
            // lowers the top only.
            capsule.Center = new Vector3(0, h * 0.5f, 0);
        }
        if (body != null)
        {
            var v = body.Velocity + last.velocityChange;
            // The jump replaces the vertical speed instead of adding to it, so a body still
            // sinking leaves the ground just as fast. The clamp comes last and is NaN within the
            // limit.
            if (last.jumpVelocity > 0) v.Y = last.jumpVelocity;
            if (!float.IsNaN(last.clampUpwardSpeed) && v.Y > last.clampUpwardSpeed) v.Y = last.clampUpwardSpeed;
            body.Velocity = v;
            // Without a physics world the product is null, and the fallback uses 9.81 downward.
            if (last.extraGravity) body.AddForce(phys?.Gravity * body.Mass ?? new Vector3(0, -9.81f * body.Mass, 0));
        }
        if (!mi.alive || restarting)
        {
            var look = CameraObj?.Owner.Get<SmoothMouseLook>();
            if (look != null) look.Enabled = false;
        }
    }

    bool RoomToStand(PhysicsWorld? phys, Vector3 feet, float radius)
    {
        if (!state.crouched || phys == null) return true;
        var a = feet + new Vector3(0, settings.crouchHeight, 0);
        var top = feet + new Vector3(0, settings.standingHeight - radius, 0);
        // With the defaults and radius 0.4, this tests from 1.1 to 1.4 m with radius 0.38,
        // reaching 1.78 m, just under standing height. The narrower radius keeps walls touching
        // the sides from counting as a ceiling.
        return !phys.CheckCapsule(a, top, radius * 0.95f, groundMask, ignoreBody: body?.Body);
    }

    static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        return MathUtil.Yaw(f);
    }

    protected override void OnFrame()
    {
        // The body faces where the view looks horizontally; pitch and roll stay 0.
        if (CameraObj != null)
        {
            float yaw = YawOf(CameraObj.Rotation);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
        float target = state.crouched ? settings.crouchEye : settings.standingEye;
        // The capsule changes size at once, but the eye moves at 3 m/s: 1.62 to 0.95 takes about
        // 0.22 s.
        eyeHeight = MathUtil.MoveTowards(eyeHeight, target, 3f * MathF.Max(Time.DeltaTime, 0));
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Owner.Tag != "BombPlant") return;
        gameController ??= GameController.instance;
        gameController?.ShowNewBombButton(true, other.Owner);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.Owner.Tag != "BombPlant") return;
        gameController ??= GameController.instance;
        gameController?.ShowNewBombButton(false, null);
    }
}
