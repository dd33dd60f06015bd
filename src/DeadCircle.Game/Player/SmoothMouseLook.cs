// Turns the player's view from the look axes of the input record, adds the weapon's pending recoil, clamps the
// angles and smooths the turn.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Input;

namespace DeadCircle.Game.Player;

public sealed class SmoothMouseLook : Component, ISensitivityListener
{
    public InputControl? InputComponent;
    public SceneObject? playerObj;
    public float sensitivity = 4f;
    public float sensitivityAmt = 4f;
    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -85f, maximumY = 85f;
    /// <summary>Accumulated look angles, degrees: X positive turns right, Y positive looks up.</summary>
    public float rotationX, rotationY;
    /// <summary>Pending recoil, degrees, added by the weapon.</summary>
    public float recoilX, recoilY;
    public Quaternion xQuaternion = Quaternion.Identity, yQuaternion = Quaternion.Identity;
    public float inputY;
    public float horizontalDelta;
    public float smoothSpeed = 0.35f;
    public double playerMovedTime;
    public Quaternion originalRotation = Quaternion.Identity;
    public Transform? myTransform;
    public bool dzAiming;
    public bool invertVerticalLook;
    public bool thirdPerson;
    public bool canMouseLook;
    public bool OnUI;
    public float pointerX, pointerY;

    /// <summary>A scripted camera turn is running (the weapon does not fire meanwhile).</summary>
    public bool scriptedTurn;

    /// <summary>Share of the pending recoil that returns per second once the weapon stops kicking.</summary>
    public float recoilReturnRate = 5f;

    /// <summary>Stored settings the sensitivity is read from.</summary>
    public IStoredSettings? settings;

    protected override void OnStart()
    {
        var root = Engine.Scenes.FindWithTag("Player");
        playerObj ??= root;
        InputComponent ??= root?.Get<InputControl>();
        myTransform = Transform;
        originalRotation = Transform.Parent?.Rotation ?? Quaternion.Identity;
        updateSensitivity();
        sensitivityAmt = sensitivity;
    }

    /// <summary>The slider value 0..1 in the stored "Sensitivity" maps to 0.5..3.0.</summary>
    public void updateSensitivity()
    {
        var s = settings ?? Engine.Services.Get<IStoredSettings>();
        float v = s?.GetFloat("Sensitivity", 0.5f) ?? 0.5f;
        // The store can hold NaN, infinities or 3.4e38 (from a hand edit); none of them may reach the camera.
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0.5f;
        sensitivity = v * 2.5f + 0.5f;
    }

    public void setMouseData(Vector2 data)
    {
        pointerX = data.X / 10f;
        pointerY = data.Y / 10f;
    }

    public void allowAim(bool allow) => canMouseLook = allow;

    /// <summary>The remainder of angle / 360 (sign kept), clamped to min..max.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        angle %= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>Places the view at once (a spawn or a teleport): no smoothing for the next 0.1 s.</summary>
    public void SnapTo(float yawDegrees, float pitchDegrees)
    {
        rotationX = yawDegrees;
        rotationY = pitchDegrees;
        recoilX = recoilY = 0;
        playerMovedTime = Time.Now;
    }

    /// <summary>One frame of the look, callable by the benchmarks.</summary>
    internal void Step() => OnFrame();

    protected override void OnFrame()
    {
        if (!canMouseLook) return;
        var inp = InputComponent;
        if (OnUI && inp != null)
        {
            inp.lookX = pointerX;
            inp.lookY = pointerY;
        }
        float ts = Time.TimeScale;
        if (ts <= 0f || Time.SmoothDeltaTime <= 0f) return;
        float oldX = rotationX;
        float lx = inp?.lookX ?? 0, ly = inp?.lookY ?? 0;
        if (!dzAiming)
        {
            rotationX += lx * sensitivityAmt * ts;
            float dy = ly * sensitivityAmt * ts;
            rotationY += invertVerticalLook ? -dy : dy;
        }
        if (maximumY - ly * sensitivityAmt * ts < recoilY)
        {
            rotationY += recoilY;
            recoilY = 0;
        }
        if (maximumX - lx * sensitivityAmt * ts < recoilX)
        {
            rotationX += recoilX;
            recoilX = 0;
        }
        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY - recoilY, maximumY - recoilY);
        inputY = rotationY + recoilY;

        // Turning right is clockwise seen from above: about -Y in this right-handed frame; looking up is about +X.
        xQuaternion = Quaternion.CreateFromAxisAngle(-Vector3.UnitY, (rotationX + recoilX) * MathUtil.Deg2Rad);
        yQuaternion = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (rotationY + recoilY) * MathUtil.Deg2Rad);
        horizontalDelta = MathUtil.WrapDegrees(rotationX - oldX);

        // The view climb returns: pending recoil decays toward the aim the player set.
        float back = MathF.Min(1f, recoilReturnRate * Time.DeltaTime);
        recoilX -= recoilX * back;
        recoilY -= recoilY * back;

        if (thirdPerson) return;
        var target = originalRotation * xQuaternion * yQuaternion;
        Quaternion rot;
        if (Time.Now <= playerMovedTime + 0.1) rot = target;
        else
        {
            float t = Math.Clamp(smoothSpeed * Time.SmoothDeltaTime * 60f / ts, 0f, 1f);
            rot = Quaternion.Slerp(Transform.Rotation, target, t);
        }
        // No roll: rebuild from the forward direction's yaw and pitch.
        var f = Vector3.Transform(-Vector3.UnitZ, rot);
        float yaw = MathUtil.Yaw(f);
        float pitch = MathF.Asin(Math.Clamp(f.Y, -1f, 1f));
        Transform.Rotation = MathUtil.FromYawPitch(yaw, pitch);
    }
}

/// <summary>The camera's own kick and jolt on top of the look: moves part of the way at once, then returns.</summary>
public sealed class CameraKick : Component
{
    /// <summary>Current offset, degrees: pitch (up positive), yaw (right positive), roll.</summary>
    public Vector3 angles;
    public float returnRate = 9f;

    /// <summary>A shot's kick: the camera moves 10 % of the way toward the kicked angles at once.</summary>
    public void Kick(float up, float side, float roll)
    {
        var target = angles + new Vector3(up, side, roll * 0.2f);
        angles += (target - angles) * 0.1f;
        Apply();
    }

    /// <summary>A pain jolt: a share <paramref name="k"/> of the way toward the angles minus (pitch, yaw).</summary>
    public void Jolt(float pitch, float yaw, float k)
    {
        var target = angles - new Vector3(pitch, yaw, 0);
        angles += (target - angles) * Math.Clamp(k, 0f, 1f);
        Apply();
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        angles -= angles * MathF.Min(1f, returnRate * dt);
        Apply();
    }

    void Apply() => Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(
        -angles.Y * MathUtil.Deg2Rad, angles.X * MathUtil.Deg2Rad, angles.Z * MathUtil.Deg2Rad);
}
