// The player's input-state record: flags and axes written by the touch HUD, the desktop bindings and the gameplay
// controller, read by the weapons, the inventory, the movement and the look.
using System.Numerics;
using DeadCircle.Engine;

namespace DeadCircle.Game.Player;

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
}
