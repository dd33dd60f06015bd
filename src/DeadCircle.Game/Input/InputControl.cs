// The player's input-state record: flags and axes written by the touch HUD, the desktop bindings and the gameplay
// controller, read by the weapons, the inventory, the movement and the look.
using System.Globalization;
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Player;

namespace DeadCircle.Game.Input;

public sealed class InputControl : Component
{
    // ---- written by the game's controls ----
    public bool fireHold;
    public bool reloadPress;
    public bool zoomHold;
    public bool selectNextPress;
    public bool grenadeHold;
    public bool selectGrenPress;
    public bool crouchHold;
    public bool sprintHold;
    public float moveX, moveY;
    public float lookX, lookY;
    public bool usePress, useHold;
    public bool CanShoot;
    public bool AutoShoot;
    public Vector2 myLook;

    // ---- read by the weapons and inventory; the desktop bindings set some of them, the touch HUD never does ----
    public bool firePress, fireModePress, meleePress, flashlightPress, holsterPress, dropPress, selectPrevPress;
    public bool selectWeap1Press, selectWeap2Press, selectWeap3Press, selectWeap4Press, selectWeap5Press;
    public bool selectWeap6Press, selectWeap7Press, selectWeap8Press, selectWeap9Press, selectWeap0Press;
    /// <summary>Wheel steps this frame: positive selects the next weapon, negative the previous one.</summary>
    public float mouseWheel;
    public bool dPadUpHold, dPadDownHold, dPadLeftHold, dPadRightHold;
    public bool dPadUpPress, dPadDownPress, dPadLeftPress, dPadRightPress;
    public bool leanLeftHold, leanRightHold, jumpHold, jumpPress, proneHold, toggleCameraHold;
    public bool deadzonePress, bulletTimePress, helpPress, menuPress, pausePress;

    /// <summary>Stores the direct-select flag of slot <paramref name="slot"/> (0..9).</summary>
    public void SetSelectWeaponPress(int slot, bool value)
    {
        switch (slot)
        {
            case 0: selectWeap0Press = value; break;
            case 1: selectWeap1Press = value; break;
            case 2: selectWeap2Press = value; break;
            case 3: selectWeap3Press = value; break;
            case 4: selectWeap4Press = value; break;
            case 5: selectWeap5Press = value; break;
            case 6: selectWeap6Press = value; break;
            case 7: selectWeap7Press = value; break;
            case 8: selectWeap8Press = value; break;
            case 9: selectWeap9Press = value; break;
        }
    }

    public bool GetSelectWeaponPress(int slot) => slot switch
    {
        0 => selectWeap0Press,
        1 => selectWeap1Press,
        2 => selectWeap2Press,
        3 => selectWeap3Press,
        4 => selectWeap4Press,
        5 => selectWeap5Press,
        6 => selectWeap6Press,
        7 => selectWeap7Press,
        8 => selectWeap8Press,
        9 => selectWeap9Press,
        _ => false,
    };

    // ---- setters bound to HUD controls ----
    public void Shoot(bool value) => CanShoot = value;
    public void Reload(bool value) => reloadPress = value;
    public void Zoom(bool value) => zoomHold = value;
    public void SwitchWeapon(bool value) => selectNextPress = value;
    public void SelectGrenade(bool value) => grenadeHold = value;
    public void Crouch(bool value) => crouchHold = value;
    public void setPointer(Vector2 point) => myLook = point;

    public void PickWeapon(bool value)
    {
        usePress = value;
        useHold = value;
    }

    // ---- references (the prefab sets them; start finds what is missing on the same object) ----
    public FPSPlayer? player;
    public FPSRigidBodyWalker? walker;
    /// <summary>The agent that plans the scripted walk; it lives on its own object so it never moves the body.</summary>
    public NavAgent? agent;
    public SmoothMouseLook? look;
    public Transform? DestPoint;
    public List<AudioClip> walkingSounds = new();
    public AudioSource? source;
    public UIElement? SwitchButton, ReloadButton, GrenadeButton, ZoomButton, BulletField, PickButton, ShootButton, TogglerAutoShoot;
    public UIText? BulletInfo, PickUpName, GrenadeTxt;
    public UIImage? BulletFiller;

    /// <summary>A scripted walk is under way.</summary>
    public bool changePoint;
    Vector3? lastDestination;

    protected override void OnStart()
    {
        player ??= Get<FPSPlayer>();
        walker ??= Get<FPSRigidBodyWalker>();
    }

    /// <summary>Automatic firing on or off (the HUD toggle); the shoot button shows only while it is off.</summary>
    public void WeaponOperateState(bool value)
    {
        AutoShoot = value;
        ShootButton?.SetActive(!value);
    }

    public void ShowPickUpButton(bool show, string itemName)
    {
        PickButton?.SetActive(show);
        if (PickUpName != null) PickUpName.Text = itemName;
    }

    /// <summary>Writes "remaining/total" and the gauge fill.</summary>
    public void setBulletInfo(int totalInClip, int remainingInMag)
    {
        if (BulletInfo != null)
            BulletInfo.Text = remainingInMag.ToString(CultureInfo.InvariantCulture) + "/" + totalInClip.ToString(CultureInfo.InvariantCulture);
        if (BulletFiller != null) BulletFiller.FillAmount = totalInClip > 0 ? Math.Clamp((float)remainingInMag / totalInClip, 0f, 1f) : 0f;
    }

    public void StopFire()
    {
        if (!AutoShoot) CanShoot = false;
        else Globals.canShoot = false;
    }

    public void UpdateAmo() => GameController.instance?.updateAmmoInfo();

    /// <summary>Walks the player to <paramref name="point"/> over the walkable grid (the level's guided moves).</summary>
    public void SetPlayerDest(Transform point)
    {
        if (lastDestination is { } last && Vector3.DistanceSquared(last, point.Position) < 1e-6f) return;
        lastDestination = point.Position;
        sprintHold = true;
        changePoint = true;
        zoomHold = false;
        if (walkingSounds.Count > 0 && source != null) source.PlayOneShot(walkingSounds[Random.Range(0, walkingSounds.Count)], 1f);
        EnsureAgent();
        if (agent == null) return;
        agent.Enabled = true;
        agent.Transform.Position = Transform.Position;
        agent.Warp(Transform.Position);
        agent.Resume();
        DestPoint = point;
        agent.SetDestination(point.Position);
    }

    void EnsureAgent()
    {
        if (agent != null) return;
        var o = Owner.Scene.Create("PlayerNavProxy");
        o.Layer = 2;
        o.Transform.Position = Transform.Position;
        agent = o.Add(new NavAgent { Speed = walker?.settings.sprintSpeed ?? 9f, Acceleration = 40f, UpdateRotation = false, Avoidance = false });
    }

    protected override void OnFrame()
    {
        if (player == null || (walker?.restarting ?? false))
        {
            fireHold = false;
            return;
        }
        CharacterMove();
    }

    /// <summary>One frame of the scripted walk: steer the move axes along the agent's path, stop within 1 m.</summary>
    public void CharacterMove()
    {
        if (!changePoint || agent == null) return;
        // the agent plans from where the body is; it never moves the body itself
        agent.Transform.Position = Transform.Position;
        if (agent.PathPending) return;
        float remaining = agent.RemainingDistance;
        if (!(remaining > 0)) return;
        if (remaining >= 1f)
        {
            zoomHold = false;
            reloadPress = false;
            if (walker != null) walker.sprintActive = true;
            sprintHold = true;
            var local = Vector3.Transform(agent.DesiredVelocity, Quaternion.Inverse(Transform.Rotation));
            float len = MathF.Max(1e-6f, new Vector2(local.X, local.Z).Length());
            moveX = local.X / len;
            moveY = -local.Z / len;
            if (look != null)
            {
                look.canMouseLook = true;
                look.setMouseData(new Vector2(local.X, 0));
            }
        }
        else
        {
            if (walker != null) walker.sprintActive = false;
            sprintHold = false;
            moveX = moveY = 0;
            agent.Stop();
            agent.Enabled = false;
            changePoint = false;
        }
    }
}
