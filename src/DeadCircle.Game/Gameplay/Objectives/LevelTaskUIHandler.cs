// The in-play objective panel: one row per objective with its count, and a short celebration when one completes.
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Hud;

namespace DeadCircle.Game.Gameplay.Objectives;

/// <summary>
/// Keeps the objective rows in step with the LevelController, which holds the counts and targets;
/// the panel only reads them. SetLevelTaskUI sets the panel up: it makes the runners, shows the
/// wanted rows, writes their titles and fills in the counts. Later calls to the Update methods
/// rewrite one row each, from the tracker that Linked hands them. ShowTaskCompletedAnim starts a
/// TaskDoneRun, which finds its row through TaskRow, plays the row's animation and then hides it.
/// UI references may be null; a missing part is skipped.
/// </summary>
public sealed class LevelTaskUIHandler : Component
{
    public static LevelTaskUIHandler? instance => SceneInstance<LevelTaskUIHandler>.Value;

    /// <summary>The panel itself (slid in by <see cref="animController"/>).</summary>
    public UIElement? panel;
    public UIElement? bombPlantUiObj, totalEnemiesUiObj, headShotsUiObj, specialGunObj, grenadeUiOBj;
    public UIText? bombPlantText, totalEnemiesText, headShotText, specialGunNameText, specialGunKillCountText, grenadeText;
    /// <summary>Each row's line, written with the level's own targets when the rows are set.</summary>
    public UIText? bombPlantTitle, totalEnemiesTitle, headShotTitle, grenadeTitle;
    /// <summary>
    /// Set in OnStart and again by Linked, so it can be null until one of them has found a
    /// controller.
    /// </summary>
    LevelController? levelController;
    public UIElementAnimationController? animController;
    public UIElementAnimationController? bombTaskAnim, totalEnemiesTaskAnim, headShotTaskAnim, specialGunTaskAnim, grenadeTaskAnim;
    public UIImage? gunImage;
    /// <summary>
    /// Picked by weapon slot, not by gun enum value: GunType.M4 is 6, GunIds maps it to slot 4, and
    /// SpriteForGunId(4) gives mp4Sprite.
    /// </summary>
    public string knifeSprite = "knife", m1911Sprite = "m1911", ak47Sprite = "ak47", mp4Sprite = "m4", mp5Sprite = "mp5", sniperSprite = "sniper", shotGunSprite = "shotgun";
    public List<AudioClip> achievementSound = new();
    public AudioSource? audioSource;
    /// <summary>
    /// Index of the clip drawn last; it is also 0 before the first draw, so 0 alone does not prove
    /// that a sound was played.
    /// </summary>
    int val;

    public int LastSoundIndex => val;

    protected override void OnEnabled() => SceneInstance<LevelTaskUIHandler>.Claim(this);
    protected override void OnRemoved() => SceneInstance<LevelTaskUIHandler>.Release(this);
    protected override void OnStart() => levelController = LevelController.instance;

    /// <summary>
    /// The flags only show or hide rows. Counts and titles come from the current LevelController,
    /// and without one the titles keep the text they had.
    /// </summary>
    public void SetLevelTaskUI(bool isBombPlant, bool isTotalEnemies, bool isHeadShot, bool isSpecialGun, bool isGrenade)
    {
        PrepareTaskRuns();
        bombPlantUiObj?.SetActive(isBombPlant);
        totalEnemiesUiObj?.SetActive(isTotalEnemies);
        headShotsUiObj?.SetActive(isHeadShot);
        specialGunObj?.SetActive(isSpecialGun);
        grenadeUiOBj?.SetActive(isGrenade);
        // Every count a row can reach, built now rather than at each kill: the kill rows count on past their goal
        // up to every enemy killed.
        if (LevelController.instance is { } l)
        {
            int kills = l.totalEnemiesCount;
            HudText.PrepareRatios(l.totalLevelBombs);
            HudText.PrepareRatios(l.totalEnemiesCount, kills);
            HudText.PrepareRatios(l.headShotCount, kills);
            HudText.PrepareRatios(l.specialGunCount, kills);
            HudText.PrepareRatios(l.grenadeKillCount, kills);
            if (bombPlantTitle != null) bombPlantTitle.Text = ObjectiveLines.Bombs(l.totalLevelBombs);
            if (totalEnemiesTitle != null) totalEnemiesTitle.Text = ObjectiveLines.Enemies(l.totalEnemiesCount);
            if (headShotTitle != null) headShotTitle.Text = ObjectiveLines.HeadShots(l.headShotCount);
            if (grenadeTitle != null) grenadeTitle.Text = ObjectiveLines.Grenades(l.grenadeKillCount);
        }
        // Runs after the ratios are prepared, so that filling the rows can already use those
        // texts.
        UpdateTaskUI();
    }

    public void UpdateTaskUI()
    {
        UpdatePlantBombUI();
        UpdateTotalEnemiesUI();
        UpdateHeadShotUI();
        UpdateSpecialGunUI();
        UpdateGrenadeUI();
    }

    // A row whose tracker is missing or whose objective is off only re-links the tracker.
    LevelController? Linked(Func<LevelController, bool> on)
    {
        // The caller gets null even when the new link is good; the link serves the next call. The
        // predicates passed in are static lambdas, which capture nothing, so refreshing a row at a
        // kill creates no closure.
        if (levelController == null || !on(levelController))
        {
            levelController = LevelController.instance;
            return null;
        }
        return levelController;
    }

    public void UpdatePlantBombUI()
    {
        if (Linked(static l => l.isBombPlant) is not { } l) return;
        if (bombPlantText != null) bombPlantText.Text = HudText.Ratio(l.plantedBombCount, l.totalLevelBombs);
    }

    public void UpdateTotalEnemiesUI()
    {
        if (Linked(static l => l.isShootEnemies) is not { } l) return;
        if (totalEnemiesText != null) totalEnemiesText.Text = HudText.Ratio(l.killedEnemies, l.totalEnemiesCount);
    }

    public void UpdateHeadShotUI()
    {
        if (Linked(static l => l.isHeadShotKill) is not { } l) return;
        if (headShotText != null) headShotText.Text = HudText.Ratio(l.KilledByHeadShots, l.headShotCount);
    }

    public void UpdateSpecialGunUI()
    {
        if (Linked(static l => l.isSpecialGunKill) is not { } l) return;
        if (specialGunNameText != null) specialGunNameText.Text = l.specialGunName;
        if (specialGunKillCountText != null) specialGunKillCountText.Text = HudText.Ratio(l.specialGunKilled, l.specialGunCount);
        // Linked has just returned the field levelController, so SetGunImage reads the same
        // tracker as the lines above.
        SetGunImage();
    }

    public void UpdateGrenadeUI()
    {
        if (Linked(static l => l.isKillWithGrenade) is not { } l) return;
        if (grenadeText != null) grenadeText.Text = HudText.Ratio(l.killedWithGrenade, l.grenadeKillCount);
    }

    public void SetGunImage()
    {
        // Reads the field without linking it, so a call made before any tracker is known leaves
        // the picture alone.
        if (gunImage == null || levelController == null) return;
        var sprite = SpriteForGunId(levelController.SpecialGunId);
        if (sprite != null) gunImage.Sprite = sprite;
    }

    /// <summary>The picture of gun id <paramref name="id"/>; null leaves the picture as it is.</summary>
    public string? SpriteForGunId(int id) => id switch
    {
        1 => m1911Sprite,
        2 => mp5Sprite,
        3 => ak47Sprite,
        4 => mp4Sprite,
        5 => sniperSprite,
        7 => knifeSprite,
        8 => shotGunSprite,
        _ => null,
    };

    public void ShowTaskPanelAnim()
    {
        if (animController == null) return;
        // Switching off first makes the next line a real change from off to on, even when the
        // controller was already enabled.
        animController.Enabled = false;
        animController.Enabled = true;
    }

    /// <summary>
    /// A sound is played at once here, and the runner plays another half a second later together
    /// with the row's animation.
    /// </summary>
    public void ShowTaskCompletedAnim(string taskName)
    {
        StartSequence(TaskCompleted(taskName), nameof(TaskCompleted));
        PlayAchievementSound();
    }

    // One runner per task, made with the panel: a task is done at a kill, and a kill allocates nothing.
    TaskDoneRun? bombDone, enemiesDone, headDone, gunDone, grenadeDone;

    /// <summary>
    /// Existing runners are kept by ??=, so setting the panel up again does not replace one that is
    /// in the middle of its celebration.
    /// </summary>
    void PrepareTaskRuns()
    {
        bombDone ??= new TaskDoneRun(this, LevelController.TaskBomb);
        enemiesDone ??= new TaskDoneRun(this, LevelController.TaskTotalEnemies);
        headDone ??= new TaskDoneRun(this, LevelController.TaskHead);
        gunDone ??= new TaskDoneRun(this, LevelController.TaskSpecialGun);
        grenadeDone ??= new TaskDoneRun(this, LevelController.TaskGrenade);
        // One place for each of the five runners above; a sixth task would need a runner, a case
        // in TaskCompleted and TaskRow, and a higher number here.
        ReserveSequences(5);
    }

    /// <summary>
    /// Not an iterator: there is no yield, so the body runs during the call and hands back a runner
    /// for StartSequence to step. A yield here would make the compiler build a new enumerator per
    /// call, which the reused runners avoid.
    /// </summary>
    IEnumerator<Wait> TaskCompleted(string taskName)
    {
        var run = taskName switch
        {
            LevelController.TaskBomb => bombDone,
            LevelController.TaskTotalEnemies => enemiesDone,
            LevelController.TaskHead => headDone,
            LevelController.TaskSpecialGun => gunDone,
            LevelController.TaskGrenade => grenadeDone,
            _ => null,
        };
        // Still celebrating (or a name without a row): a runner of its own.
        if (run == null || run.InUse) return new TaskDoneRun(this, taskName);
        // A finished runner rests at step 3, where MoveNext only returns false, so it has to be
        // rewound before it is used again.
        run.Restart();
        return run;
    }

    (UIElement? Row, UIElementAnimationController? Anim) TaskRow(string taskName) => taskName switch
    {
        LevelController.TaskBomb => (bombPlantUiObj, bombTaskAnim),
        LevelController.TaskTotalEnemies => (totalEnemiesUiObj, totalEnemiesTaskAnim),
        LevelController.TaskHead => (headShotsUiObj, headShotTaskAnim),
        LevelController.TaskSpecialGun => (specialGunObj, specialGunTaskAnim),
        LevelController.TaskGrenade => (grenadeUiOBj, grenadeTaskAnim),
        _ => (null, null),
    };

    /// <summary>Half a second after the task is done its row plays its animation and sound; 1.5 s later it goes.</summary>
    sealed class TaskDoneRun(LevelTaskUIHandler panel, string taskName) : ReusableSequence
    {
        /// <summary>
        /// Held between steps 1 and 2, so the object hidden is the one that was celebrated, even if
        /// the panel's reference changes during the wait.
        /// </summary>
        UIElement? row;

        /// <summary>
        /// Each call does one step and leaves the wait before the next in Current. Counted from the
        /// first call, the animation starts at 0.5 s and the row is hidden at 0.5 + 1.5 = 2 s.
        /// </summary>
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    InUse = true;
                    Step = 1;
                    Current = Wait.Seconds(0.5);
                    return true;
                case 1:
                    var (r, anim) = panel.TaskRow(taskName);
                    // An unknown task name or an unassigned row ends the run here, after the first
                    // wait and without the second sound.
                    if (r == null) return Finish();
                    row = r;
                    if (anim != null) anim.Enabled = true;
                    panel.PlayAchievementSound();
                    Step = 2;
                    Current = Wait.Seconds(1.5);
                    return true;
                case 2:
                    row?.SetActive(false);
                    return Finish();
                default:
                    return false;
            }
        }

        bool Finish()
        {
            // Step 3 has no case of its own, so further calls reach default and return false.
            // Clearing InUse lets TaskCompleted hand this runner out again.
            Step = 3;
            row = null;
            InUse = false;
            return false;
        }
    }

    public void PlayAchievementSound()
    {
        // With no clips there is no valid index to draw; val keeps its old value.
        if (achievementSound.Count == 0) return;
        val = Random.Range(0, achievementSound.Count);
        audioSource?.PlayOneShot(achievementSound[val]);
    }

}
