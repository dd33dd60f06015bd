// The patrol soldier: patrols, detects and alerts, chases or holds and fires at the player, reacts to hits, dies into a ragdoll.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Rendering;

namespace DeadCircle.Game.Enemies;

public sealed class ShipEnemy : Component
{
    public enum Movement { IDLE = 0, WALKER = 1, OTHER = 2 }

    public enum AlertBehaviour { FOLLOWER = 0, CROUCHER = 1, CHANGE_POSITIONS = 2, Idle_ = 3, OTHER = 4 }

    public Movement BasicBehavior = Movement.IDLE;
    public AlertBehaviour AlertMotions = AlertBehaviour.FOLLOWER;
    public bool Alerted;
    public bool Dead;
    public bool AlertDelayed;
    /// <summary>Seconds after creation before a delayed alert.</summary>
    public float alertDelayedTime = 2f;
    public SceneObject? Detector;
    /// <summary>Detection sphere radius, metres.</summary>
    public float DetectorRange;
    public bool canDetectPlayer = true;
    public bool canAlertOther = true;
    /// <summary>Metres per second.</summary>
    public float walkSpeed = 2f;
    /// <summary>Metres per second.</summary>
    public float runSpeed = 2f;
    /// <summary>Seconds of patrol timer per point.</summary>
    public float StayTime = 3f;
    /// <summary>Metres: fires when the target is closer.</summary>
    public float FireDistance = 5f;
    /// <summary>Turn rate factor towards the player, per second.</summary>
    public float speedOfLook = 120f;
    /// <summary>"State_ID" units per second.</summary>
    public float speedOfChangeState = 0.5f;
    public int idleID;
    public bool randomizePoints;
    public List<Transform> Waypoints = new();
    public List<Vector3> CurrentWaypoints = new();
    public int currentIndex;
    public int nextPoint;
    /// <summary>Seconds.</summary>
    public float moveTime;
    public Transform? PlayerTaregt;
    public float TotalHelath = 100f;
    public bool canFire;
    /// <summary>Seconds between shots.</summary>
    public float fireRate = 0.2f;
    public float fireTimer;
    public float damageTopPlayer = 0.5f;
    public SceneObject? Muzzle;
    public bool OnHit;
    public int hitTrg;
    public SceneObject? GunObject;
    /// <summary>Impulse on the dropped weapon, kg·m/s.</summary>
    public float hitForce = 0.2f;
    /// <summary>Seconds before the dropped weapon and the corpse are removed.</summary>
    public float destroyTime = 5f;
    public Func<Scene, SceneObject>? deadReplacement;
    public bool removeBody;
    public bool notParent;
    public bool RandomTextures = true;
    public List<string> Textures = new();
    public List<MeshRenderer> bodyMeshes = new();
    public int selectedTexture;

    public void getDamage(float value, SceneObject? bodyPart, bool isGrenadeDie) => throw new NotImplementedException();

    public void Die(bool isExplosion) => throw new NotImplementedException();

    public void CanAlert(bool value) => throw new NotImplementedException();

    public void AlertNow() => CanAlert(true);

    public bool statusAlert() => Alerted;

    public void setNormalState() => throw new NotImplementedException();
}
