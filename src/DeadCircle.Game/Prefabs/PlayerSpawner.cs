// Makes the player for the "Gameplay" scene: the player prefab, its touch controls in the HUD, the controls
// screen, and every link to the gameplay controller.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Input;
using DeadCircle.Game.Input.Touch;
using DeadCircle.Game.Scenes;
using SceneRig = DeadCircle.Game.Scenes.PlayerRig;

namespace DeadCircle.Game.Prefabs;

/// <summary>
/// Builds the player through PlayerPrefab, then makes the links the prefab leaves open: the
/// gameplay controller on its parts, and the HUD pieces for touch, scope and crosshair. Spawn reads
/// gc.ui and its parents once, so they must be set beforehand; where they are null the HUD steps
/// are skipped and the player is still made. The caller gets a SceneRig, while Last keeps the full
/// parts.
/// </summary>
public sealed class PlayerSpawner : Scenes.IPlayerSpawner
{
    /// <summary>The last player made (the desktop's HUD overlay and tests read it).</summary>
    public PlayerParts? Last { get; private set; }
    public TouchControlSet? Touch { get; private set; }
    public ControlsScreen? ControlsScreen { get; private set; }

    public SceneRig Spawn(Scene scene, GameController gc)
    {
        var rig = PlayerPrefab.Build(scene, Vector3.Zero);
        rig.Weapons.gc = gc;
        rig.Player.gc = gc;
        rig.Walker.gameController = gc;
        rig.Controls.gc = gc;
        var ui = gc.ui;
        MobleInputController? bridge = null;
        // Prefers joystickParent and falls back to the HUD canvas; with neither, the block below
        // is skipped and bridge stays null.
        var touchParent = ui?.joystickParent ?? ui?.hudParent?.Canvas;
        if (ui != null && touchParent != null)
        {
            Touch = TouchControls.Build(ui.Owner, touchParent, rig.Input, () => GameController.instance);
            bridge = Touch.Bridge;
            rig.Input.ShootButton = Touch.Buttons["ShootButton"];
            rig.Input.ReloadButton = Touch.Buttons["ReloadButton"];
            rig.Input.ZoomButton = Touch.Buttons["ZoomButton"];
            rig.Input.SwitchButton = Touch.Buttons["SwitchButton"];
            rig.Input.GrenadeButton = Touch.Buttons["GrenadeButton"];
        }
        rig.Sights.scopeOverlay = ui?.hudParent?.Canvas?.Find(HudLayout.ScopeOverlayName);
        // The cast yields null when Croseair is not a UIImage.
        rig.Sights.crosshair = gc.Croseair as DeadCircle.Engine.UI.UIImage;
        if (ui?.hudParent?.Canvas is { } canvas) ControlsScreen = Input.ControlsScreen.Build(ui.Owner, canvas, rig.Controls);
        Last = rig;
        var list = new List<IGameplayWeapon>();
        // Starts at 1 to leave out slot 0, the prefab's backupWeapon, so list indexes run one
        // behind slots: three slots give two entries, slot 1 at index 0.
        for (int i = 1; i < rig.Slots.Count; i++) list.Add(rig.Slots[i]);
        return new SceneRig
        {
            Root = rig.Root.Transform,
            Body = rig.Body.Transform,
            Camera = rig.Camera,
            Input = rig.Input,
            Weapons = rig.Weapons,
            WeaponList = list,
            TouchControls = bridge,
            PlayerBody = rig.Player,
            Look = rig.Look,
        };
    }
}
