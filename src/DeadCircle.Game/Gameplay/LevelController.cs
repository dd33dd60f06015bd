// On each level root: turns the level's definition into objectives, counts kills and bombs, decides win or loss.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Game.Gameplay.Objectives;
using DeadCircle.Game.Input;

namespace DeadCircle.Game.Gameplay;

/// <summary>
/// Runs a level on two independent tracks: waves of enemies and objectives. Each frame counts the
/// objects tagged "Body", and an empty count switches on the next group in the enemies list, after
/// sending the player to the matching point for waves 2 to 7. Objectives are read once from
/// LevelMeta at creation, then kills and planted bombs reported through the public update methods
/// raise counters and mark tasks done. CheckGameStatus compares those counters with the totals and
/// tells the game controller of a win or a loss. The task panels are optional, and counting goes on
/// without them.
/// </summary>
public sealed class LevelController : Component
{
    /// <summary>
    /// Keys handed to the task panel's completion animation. The head shot test compares body parts
    /// with its own "Head" literal, so changing TaskHead does not change which hits count.
    /// </summary>
    public const string TaskBomb = "Bomb", TaskTotalEnemies = "TotalEnemies", TaskHead = "Head", TaskSpecialGun = "SpecialGun", TaskGrenade = "Grenade";

    // ---- scene layout ----
    public List<Transform> enemies = new();
    /// <summary>Euler angles, degrees (pitch, yaw, roll).</summary>
    public Vector3 startRotationAngles;
    public string missionDetails = "";
    public SceneObject? activationTrigger;
    public string hintText = "";
    public SceneObject? plantedBomb;
    public SceneObject? bombParticles;
    public bool isSaperatelyTriggered;
    /// <summary>
    /// Shares its index with enemies: entry 3 is where the player is sent when enemies[3] is
    /// switched on. Keep both lists in the same order and length.
    /// </summary>
    public List<Transform> playerPoints = new();
    public InputControl? inputController;
    public Transform? playerStartingPosition;

    // ---- runtime and objective state ----
    public static LevelController? instance => SceneInstance<LevelController>.Value;
    public int noofenemies;
    public int wavenum;
    /// <summary>
    /// True while a wave is due but not yet switched on. OnFrame asks for no further wave until
    /// EnemiestoActive clears it.
    /// </summary>
    public bool newwave;
    public bool allEnemiesActive;
    public GameController? gc;
    public int CurrentStep;
    LevelMeta? levelMeta;
    public bool isGiveInitialGun;
    public int initialtGunId = 1;
    public bool isBombPlant;
    public int totalLevelBombs, plantedBombCount;
    public bool isShootEnemies;
    /// <summary>
    /// killedEnemies rises with each counted kill, even on a level with no kill objective.
    /// </summary>
    public int totalEnemiesCount, killedEnemies;
    public bool isHeadShotKill;
    public int headShotCount, KilledByHeadShots;
    public bool isSpecialGunKill;
    public string specialGunName = "";
    public int specialGunCount, specialGunKilled, SpecialGunId;
    public int grenadeKillCount;
    public bool isKillWithGrenade;
    public int killedWithGrenade;
    /// <summary>
    /// Tasks count every objective, while scenarios count just the bomb and the total-kill
    /// objectives. The level is judged when the scenarios are finished, and the tasks then decide
    /// win or loss.
    /// </summary>
    public int taskCompleted, totaltask;
    public int currentScenerioCount, totalScenerio;
    /// <summary>
    /// One-way latches: counters keep rising past their goal, and these stop a task from being
    /// counted as completed twice.
    /// </summary>
    bool isBombTaskCompleted, isEnemyTaskComplete, isHeadShotTaskCompleted, isSpeciaGunTaskCompleted, isGrenadeTaskCompleted;

    public bool IsBombTaskCompleted => isBombTaskCompleted;
    public bool IsEnemyTaskComplete => isEnemyTaskComplete;
    public bool IsHeadShotTaskCompleted => isHeadShotTaskCompleted;
    public bool IsSpecialGunTaskCompleted => isSpeciaGunTaskCompleted;
    public bool IsGrenadeTaskCompleted => isGrenadeTaskCompleted;

    protected override void OnCreated()
    {
        SceneInstance<LevelController>.Claim(this);
        levelMeta = Get<LevelMeta>();
        // The call runs a second later, by when SetLevelData below has set the flags it passes to
        // the panel.
        CallLater(nameof(SetLeveltaskUI), 1f, SetLeveltaskUI);
        SetLevelData();
    }

    protected override void OnRemoved() => SceneInstance<LevelController>.Release(this);

    protected override void OnFrame()
    {
        noofenemies = Owner.Scene.CountWithTag("Body");
        // A group with nothing tagged "Body" in it counts as cleared on the next frame, and the
        // following wave starts at once.
        if (noofenemies != 0 || newwave) return;
        newwave = true;
        wavenum++;
        EnemiestoActive();
    }

    /// <summary>
    /// Must run once per level, as it adds to the totals rather than resetting them. Killing 10
    /// enemies with 3 head shots gives totaltask 2 but totalScenerio 1.
    /// </summary>
    public void SetLevelData()
    {
        if (levelMeta == null) return;
        var c = levelMeta.levelConditions;
        if (c.isGiveInitialSpecialGun)
        {
            isGiveInitialGun = true;
            SetInitialGun();
        }
        if (c.isplantBomb)
        {
            isBombPlant = true;
            totalLevelBombs = c.totalBombCount;
            totaltask++;
            totalScenerio++;
        }
        // The head shot, gun and grenade goals are extras of the kill objective, so without it
        // they are ignored even if set.
        if (!c.isKillEnemies) return;
        isShootEnemies = true;
        totaltask++;
        totalScenerio++;
        totalEnemiesCount = c.totalEnemies;
        if (c.isKillWithHeadShot)
        {
            isHeadShotKill = true;
            headShotCount = c.headShotCount;
            totaltask++;
        }
        if (c.isKillWithSpecificGun)
        {
            isSpecialGunKill = true;
            specialGunName = c.specificGunName;
            specialGunCount = c.specificGunKillCount;
            SetSpecialGunIndex();
            totaltask++;
        }
        if (c.isKillWithGrenade)
        {
            isKillWithGrenade = true;
            grenadeKillCount = c.grenadeKillEnemyCount;
            totaltask++;
        }
    }

    public void SetInitialGun()
    {
        // A failed lookup keeps the gun id already in the field, 1 by default.
        if (levelMeta != null && GunIds.TryGetId((int)levelMeta.initialGun, out var id)) initialtGunId = id;
    }

    public void SetSpecialGunIndex()
    {
        if (levelMeta != null && GunIds.TryGetId((int)levelMeta.gunType, out var id)) SpecialGunId = id;
    }

    public int GetGunId() => initialtGunId;

    public void SetLeveltaskUI() =>
        LevelTaskUIHandler.instance?.SetLevelTaskUI(isBombPlant, isShootEnemies, isHeadShotKill, isSpecialGunKill, isKillWithGrenade);

    public void SetPopUi() => SetTaskPopUpUI();

    public void SetTaskPopUpUI() =>
        ShowLevelTasksInUI.instance?.SetTaskUI(isBombPlant, totalLevelBombs, isShootEnemies, totalEnemiesCount, isHeadShotKill, headShotCount,
            isSpecialGunKill, specialGunCount, specialGunName, isKillWithGrenade, grenadeKillCount);

    /// <summary>A death that counts toward nothing: the cry only.</summary>
    public void EnemyKilled(Transform enemy) => PlayDeathCry(enemy);

    /// <summary>A patrol soldier's death: the body part hit last, the player's weapon slot then, and whether it was a blast.</summary>
    public void EnemyKilled(Transform enemy, string hitAtBodyPartName, int playerGunName, bool isDieWithGrenade)
    {
        UpdateEnemyKillCount(hitAtBodyPartName, playerGunName, isDieWithGrenade);
        PlayDeathCry(enemy);
    }

    public void UpdateEnemyKillCount(string bodyPartName, int dieWithPlayerGun, bool isGrenadeDie)
    {
        killedEnemies++;
        if (isShootEnemies)
        {
            // The total is tested before the extras, but the verdict waits until all are updated.
            // A last kill that is also the last head shot needed therefore completes both tasks.
            if (killedEnemies >= totalEnemiesCount && !isEnemyTaskComplete)
            {
                isEnemyTaskComplete = true;
                currentScenerioCount++;
                TaskCompleted(TaskTotalEnemies);
            }
            if (isHeadShotKill) UpdateHeadShot(bodyPartName);
            if (isSpecialGunKill) UpdateSpecialGunKills(dieWithPlayerGun);
            // UpdateGreandeKills counts every call, so blasts are told apart here.
            if (isKillWithGrenade && isGrenadeDie) UpdateGreandeKills();
        }
        CheckGameStatus();
        LevelTaskUIHandler.instance?.UpdateTaskUI();
    }

    public void UpdateHeadShot(string bodyPartName)
    {
        if (string.Equals(bodyPartName, "Head", StringComparison.Ordinal)) KilledByHeadShots++;
        if (headShotCount <= KilledByHeadShots && !isHeadShotTaskCompleted)
        {
            isHeadShotTaskCompleted = true;
            TaskCompleted(TaskHead);
        }
        LevelTaskUIHandler.instance?.UpdateTaskUI();
    }

    public void UpdateSpecialGunKills(int id)
    {
        if (id == SpecialGunId) specialGunKilled++;
        if (specialGunCount <= specialGunKilled && !isSpeciaGunTaskCompleted)
        {
            isSpeciaGunTaskCompleted = true;
            TaskCompleted(TaskSpecialGun);
        }
        LevelTaskUIHandler.instance?.UpdateTaskUI();
    }

    public void UpdateGreandeKills()
    {
        killedWithGrenade++;
        if (grenadeKillCount <= killedWithGrenade && !isGrenadeTaskCompleted)
        {
            isGrenadeTaskCompleted = true;
            TaskCompleted(TaskGrenade);
        }
        LevelTaskUIHandler.instance?.UpdateTaskUI();
    }

    public void UpdateBombPlantedStatus()
    {
        plantedBombCount++;
        // With totalLevelBombs at 2, the second bomb completes the task; a third only raises the
        // count.
        if (isBombPlant && totalLevelBombs <= plantedBombCount && !isBombTaskCompleted)
        {
            isBombTaskCompleted = true;
            currentScenerioCount++;
            TaskCompleted(TaskBomb);
        }
        CheckGameStatus();
        LevelTaskUIHandler.instance?.UpdateTaskUI();
    }

    public void TaskCompleted(string taskName)
    {
        // Counted before the panel check, so a scene without the panel still reaches its verdict.
        taskCompleted++;
        var panel = LevelTaskUIHandler.instance;
        if (panel == null) return;
        panel.UpdateTaskUI();
        panel.ShowTaskCompletedAnim(taskName);
    }

    public void CheckGameStatus()
    {
        // A level is decided once: a kill counted behind the reward or game-over screen would pay or fail it again.
        if (gc is { IsDecided: true }) return;
        // A hostage room is decided by its pipe and its fires alone: a guard's death must not end the level first.
        if (Get<Hostages.HostageLevelController>() is { IsRescued: false }) return;
        if (currentScenerioCount < totalScenerio) return;
        // All scenarios are over but an extra is not: 10 of 10 kills with 2 of 3 head shots leaves
        // taskCompleted 1 below totaltask 2, and the level is lost.
        if (taskCompleted < totaltask)
        {
            gc?.setGameOver();
            return;
        }
        if (GameController.instance is { isGameover: true }) return;
        gc?.setMissionCompleted();
    }

    /// <summary>
    /// This and the two tests below compare counts only, so they also return true when the
    /// objective is not part of the level (0 &lt;= 0).
    /// </summary>
    public bool HeadShotsTaskComplete() => headShotCount <= KilledByHeadShots;
    public bool SpecialGunTaskComplete() => specialGunCount <= specialGunKilled;
    public bool GrenadeTaskComplete() => grenadeKillCount <= killedWithGrenade;
    /// <summary>
    /// Adds no scenario, so a matching TaskCompleted call must come before the last scenario ends,
    /// or the level is lost.
    /// </summary>
    public void AddATask() => totaltask++;

    public void playerEnterInRange(SceneObject? player)
    {
        allEnemiesActive = true;
        activationTrigger?.SetActive(false);
    }

    /// <summary>Bound by special triggers; does nothing.</summary>
    public void activateCertainEnemies(SceneObject? player, List<SceneObject> enemiesToActivate) { }

    public void enablePlantBomb() => gc?.enablePlantBomb();

    public void pickupBomb() => gc?.showBombBtn();

    public void IniTialPosition_Reference()
    {
        if (inputController == null) return;
        // The cast turns a negative step into a huge number, so one comparison rejects both ends
        // of the range.
        if ((uint)CurrentStep >= (uint)playerPoints.Count) return;
        inputController.SetPlayerDest(playerPoints[CurrentStep]);
    }

    public void EnemiestoActive()
    {
        // Wave 1 uses the starting step without moving the player. From step 0, wave 2 moves to
        // step 1 and wave 7 to step 6; later waves leave the step alone.
        if (wavenum >= 2 && wavenum <= 7)
        {
            CurrentStep++;
            // A step past the lists walks nobody and switches nothing on; the wave stays pending for good.
            if ((uint)CurrentStep >= (uint)enemies.Count || (uint)CurrentStep >= (uint)playerPoints.Count) return;
            IniTialPosition_Reference();
        }
        if ((uint)CurrentStep >= (uint)enemies.Count) return;
        enemies[CurrentStep].Owner.SetActive(true);
        newwave = false;
    }

    void PlayDeathCry(Transform enemy)
    {
        var clips = gc?.deathClips;
        var body = gc?.fpsPlayer;
        if (clips == null || clips.Count == 0 || body == null) return;
        float d = Vector3.Distance(body.Position, enemy.Position);
        var clip = clips[Random.Range(0, clips.Count)];
        // Distance is scaled to a tenth and laid along +Z from the player, so an enemy 30 units
        // away is heard from 3 units, whatever side it died on.
        AudioSystem.For(Engine).PlayAtPoint(clip, body.Position + new Vector3(0, 0, d / 10f));
    }
}
