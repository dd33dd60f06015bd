// The gameplay scene's hub: starts the chosen level, relays hits, damage and buttons, and ends the level.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Scheduling;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Input;

namespace DeadCircle.Game.Gameplay;

public sealed partial class GameController : Component
{
    public List<IGameplayWeapon> weapons = new();
    public IGameplayWeapons? playerWeapons;
    public IGameplayTouchControls? input;
    public LevelController? level;
    public Transform? mainPlayer;
    public Transform? fpsPlayer;
    public UIController? ui;
    public List<SceneObject> levels = new();
    int playerHP = 100;
    int headShots;
    bool isGrenadeSelected;
    int mainGunIndex;
    public DeadCircle.Engine.UI.UIElement? falseEffectObj;
    int grenadeCount, flashCount;
    public AudioSource? music;
    public List<AudioClip> deathClips = new();
    public static GameController? instance => SceneInstance<GameController>.Value;
    public float playerDistanceFromBomb = 20f;
    public float bombRadiusForEnemy = 30f;
    public int bombExplodeTime = 20;
    public int levelNumber;
    SceneObject? levelObj;
    public DeadCircle.Engine.UI.UIElement? Croseair;
    public List<AudioClip> flashSound = new();
    public bool isGameover;

    /// <summary>The player's input-state record, reached through the touch-control bridge (or set directly when a
    /// scene has no touch controls).</summary>
    public InputControl? inputControl;

    /// <summary>The player body that takes damage (the player component on <see cref="fpsPlayer"/>).</summary>
    public IGameplayPlayerBody? playerBody;

    bool isMissionCompleted;
    // Grown when a blast fills it, so a crowded level's next blast asks once.
    PhysicsShape[] blastScratch = new PhysicsShape[128];

    public int PlayerHP => playerHP;
    public int GrenadeCount => grenadeCount;
    public int FlashCount => flashCount;

    /// <summary>A throw of <paramref name="throwable"/> (the weapon reports it): one fewer owned, stored at once so a
    /// quit or a restart cannot hand it back. Any other weapon is ignored.</summary>
    public void ThrowableThrown(IGameplayWeapon throwable)
    {
        if (playerWeapons == null) return;
        if (ReferenceEquals(throwable, playerWeapons.GrenadeInOrder(0))) grenadeCount = Math.Max(0, grenadeCount - 1);
        else if (ReferenceEquals(throwable, playerWeapons.GrenadeInOrder(1))) flashCount = Math.Max(0, flashCount - 1);
        else return;
        var store = GameStore.Of(Engine);
        store.SetInt(StoredKeys.Grenades, grenadeCount);
        store.SetInt(StoredKeys.Flashbang, flashCount);
        ShowThrowableCounts();
    }

    /// <summary>The stored counts are the one source: the throwables carry a copy and the HUD shows them.</summary>
    void ShowThrowableCounts()
    {
        if (playerWeapons?.GrenadeInOrder(0) is { } grenade) grenade.ammo = grenadeCount;
        if (playerWeapons?.GrenadeInOrder(1) is { } flash) flash.ammo = flashCount;
        ui?.updateGrenadeCounter(grenadeCount);
        ui?.updateFlashCounter(flashCount);
    }

    public int HeadShots => headShots;
    public bool IsMissionCompleted => isMissionCompleted;
    public SceneObject? LevelObject => levelObj;

    InputControl? Record => input?.input ?? inputControl;

    protected override void OnCreated()
    {
        SceneInstance<GameController>.Claim(this);
        foreach (var root in levels) root.SetActive(false);
        var store = GameStore.Of(Engine);
        mainGunIndex = store.GetInt(StoredKeys.SelectedGunIndex, StoredKeys.SelectedGunIndexGameplayDefault);
        if (mainGunIndex != 0) SetHaveWeapon(mainGunIndex);
        // Throwables in hand are the ones owned; nothing else in the scene hands them out.
        grenadeCount = Math.Max(0, store.GetInt(StoredKeys.Grenades, StoredKeys.GrenadesDefault));
        flashCount = Math.Max(0, store.GetInt(StoredKeys.Flashbang, StoredKeys.FlashbangDefault));
        if (grenadeCount > 0 && playerWeapons?.GrenadeInOrder(0) is { } grenade) grenade.haveWeapon = true;
        if (flashCount > 0 && playerWeapons?.GrenadeInOrder(1) is { } flash) flash.haveWeapon = true;
        ShowThrowableCounts();
        Time.TimeScale = 1f;
        Croseair?.SetActive(true);

        var progress = GameController_1.Instance;
        levelNumber = LevelNumberOf(progress.SelectedMission, progress.SelectedLevel);
        if ((uint)(levelNumber - 1) < (uint)levels.Count)
        {
            levelObj = levels[levelNumber - 1];
            levelObj.SetActive(true);
            level = levelObj.Get<LevelController>();
        }
        if (level != null)
        {
            level.gc = this;
            if (mainPlayer != null)
            {
                if (level.playerStartingPosition != null) mainPlayer.Position = level.playerStartingPosition.Position;
                mainPlayer.Rotation = EulerDegrees(level.startRotationAngles);
            }
            ui?.StartSequence(ui.showLevelStartDetails(level.missionDetails), nameof(UIController.showLevelStartDetails));
        }
        Audio.SoundSwitch.Apply(Engine);
        StartSequence(MusicFadeIn(), nameof(MusicFadeIn));
        // The win's own sequences, made now rather than at the last kill.
        musicFadeOut ??= new MusicFadeOutRun(this);
        ui?.PrepareMissionComplete();
        DeadCircle.Game.Services.AdsManager.Instance?.HideBanner();
        if (LevelController.instance is { } lc) SetInitialGun(lc.initialtGunId);
    }

    protected override void OnStart()
    {
        // The level's first frame is still under the loading screen: the HUD's texts are built here, not in play.
        HudText.PrepareNumbers(HudText.CachedNumbers - 1);
        foreach (var w in weapons) HudText.PrepareRatios(Math.Max(w.bulletsToReload, w.bulletsPerClip));
        updateAmmoInfo();
    }

    protected override void OnRemoved()
    {
        LeaveAds();
        SceneInstance<GameController>.Release(this);
    }

    protected override void OnFrame()
    {
        // Every frame, not only while the trigger is held: a round scheduled ahead can leave the gun just after the
        // release, and the HUD then read one more than the magazine held. Cheap: the line is rebuilt only when a count moves.
        updateAmmoInfo();
    }

    /// <summary>Mission m, level l (both 1-based) to the level number (m − 1) × 8 + l; other missions add nothing.</summary>
    public static int LevelNumberOf(int mission, int level) => level + mission switch { 2 => 8, 3 => 16, 4 => 24, _ => 0 };

    /// <summary>Euler angles in degrees (pitch about X, yaw about Y, roll about Z) as a rotation.</summary>
    public static Quaternion EulerDegrees(Vector3 angles)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(angles.Y * toRad, angles.X * toRad, angles.Z * toRad);
    }

    public void SetHaveWeapon(int index)
    {
        if (index is < 1 or > 3) return;
        var w = playerWeapons?.WeaponInSlot(index + 1);
        if (w != null) w.haveWeapon = true;
    }

    public void SetInitialGun(int idNotIndex)
    {
        if (playerWeapons == null) return;
        var w = playerWeapons.WeaponInSlot(idNotIndex);
        if (w != null) w.haveWeapon = true;
        playerWeapons.firstWeapon = idNotIndex;
        updateAmmoInfo();
    }

    public void startMissionOnClick()
    {
        ClickSound();
        if (ui != null) ui.StartSequence(ui.showHud(), nameof(UIController.showHud));
        level?.IniTialPosition_Reference();
    }

    public void onFireBtnDown()
    {
        if (isGrenadeSelected)
        {
            isGrenadeSelected = false;
            input?.deselectGrenade();
            if (playerWeapons != null) playerWeapons.StartSelectWeapon(playerWeapons.currentWeapon, false, false);
            return;
        }
        if (Record is { } r) r.fireHold = true;
        updateAmmoInfo();
    }

    public void onFireBtnUp()
    {
        if (Record is { } r) r.fireHold = false;
    }

    public void selectMainGun()
    {
        input?.deselectGrenade();
        playerWeapons?.StartSelectWeapon(mainGunIndex + 1, false, false);
    }

    public void selectBomb(int index)
    {
        ui?.hideGrenadeBtns();
        if ((index == 1 && grenadeCount == 0) || (index == 2 && flashCount == 0))
        {
            if (playerWeapons is Weapons.PlayerWeapons pw) Weapons.Throwables.ThrowableStock.Refuse(pw, index - 1);
            return;
        }
        if (playerWeapons == null) return;
        isGrenadeSelected = true;
        playerWeapons.currentGrenade = index - 1;
        var throwable = playerWeapons.GrenadeInOrder(index - 1);
        playerWeapons.GrenadeWeaponBehaviorComponent = throwable;
        if (throwable != null) playerWeapons.grenadeWeapon = throwable.weaponNumber;
        if (input != null) input.selectGrenade();
        else if (Record is { } r) r.grenadeHold = true;
    }

    /// <summary>The held grenade control was let go: the pulled throwable is thrown.</summary>
    public void releaseBomb()
    {
        if (!isGrenadeSelected) return;
        isGrenadeSelected = false;
        if (input != null) input.deselectGrenade();
        else if (Record is { } r) r.grenadeHold = false;
    }

    public void CustomFlashBang()
    {
        showFlashEffect();
        Enemies.Terrorist.TerroristRoster.For(Engine).FlashAll();
        if (music != null && flashSound.Count > 0) music.PlayOneShot(flashSound[Random.Range(0, flashSound.Count)]);
    }

    public void showFlashEffect() => falseEffectObj?.SetActive(true);

    public void hitEnemy(int damage, SceneObject enemyObj, Vector3 direction)
    {
        if (level != null && !level.allEnemiesActive && !level.isSaperatelyTriggered)
            level.playerEnterInRange(fpsPlayer?.Owner);
        if (enemyObj.Tag == "EnemyHead")
        {
            ui?.headShotEffect?.SetActive(true);
            headShots++;
        }
        Enemies.Roles.EnemyHitRouting.Deliver(damage, enemyObj, direction);
    }

    public void AddHeadShot()
    {
        ui?.headShotEffect?.SetActive(true);
        headShots++;
    }

    public void takePlayerDamage(int damageVal)
    {
        // A won level is over: shots still in the air must not turn the win into a loss behind the reward screen.
        if (isMissionCompleted) return;
        int before = playerHP;
        playerHP = Math.Clamp(playerHP - damageVal, 0, 100);
        ui?.updateHealth(playerHP);
        // Shots keep landing on a dead player; only the hit that reaches 0 ends the level, or every one of them
        // would start another game-over screen and count another failure.
        if (playerHP == 0 && before > 0) setGameOver();
    }

    public bool IsDecided => isGameover || isMissionCompleted;

    public void setGameOver()
    {
        // Decided once: a second call would run another game-over screen and count another failure.
        if (IsDecided) return;
        isGameover = true;
        StartSequence(GameOverSequence(), nameof(setGameOver));
        Croseair?.SetActive(false);
    }

    IEnumerator<Wait> GameOverSequence()
    {
        yield return Wait.Seconds(1.0);
        if (music != null) music.Volume = 0f;
        if (Globals.currentLevelNumber == 5) GameStore.Of(Engine).SetInt(StoredKeys.isLevel5FailedOnce, 1);
        CallLater(nameof(freezeGame), 1.5f, freezeGame);
        ui?.showGameOver();
    }

    public void setMissionCompleted()
    {
        // Decided once: a second call would count the reward into "Dollars" again.
        if (IsDecided || HoldsCompletionForBlast) return;
        isMissionCompleted = true;
        if (Record is { } r) r.fireHold = false;
        StartSequence(MusicFadeOut(), nameof(MusicFadeOut));
        int k = level?.killedEnemies ?? 0;
        int h = headShots;
        int hp = playerHP;
        int hpBonus = (int)(playerHP * 0.5);
        if (ui != null) ui.StartSequence(ui.showMissionCompleteUI(k, k * 100, h, h * 50, hp, hpBonus), nameof(UIController.showMissionCompleteUI));
        Croseair?.SetActive(false);
    }

    public void setHostageLevelCompleted()
    {
        // Decided once, like the other ending: a burnt room or a dead player stays lost.
        if (IsDecided) return;
        isMissionCompleted = true;
        Croseair?.SetActive(false);
        Time.TimeScale = 0f;
        ui?.showHostageLevelComplete();
    }

    public void hostagesBurnt() => setGameOver();

    public void updateAmmoInfo()
    {
        if (playerWeapons == null || playerWeapons.currentWeapon < 1) return;
        int i = playerWeapons.currentWeapon - 1;
        if ((uint)i >= (uint)weapons.Count) return;
        var w = weapons[i];
        // A shell weapon's bulletsToReload is the rounds per loading step: shown as the total it would read "7/1".
        ui?.updateAmmoInfo(w.bulletsLeft, Math.Max(w.bulletsToReload, w.bulletsPerClip));
    }

    public void reloadWeapon()
    {
        ClickSound();
        if (Record is { } r) r.reloadPress = true;
        CallLater(nameof(stopReload), 0.2f, stopReloadCall ??= stopReload);
    }

    Action? stopReloadCall;

    // Made with the controller: made at the first reload press, it cost that frame of play.
    public GameController() => stopReloadCall = stopReload;

    public void stopReload()
    {
        if (Record is { } r) r.reloadPress = false;
    }

    public void Zoom() => input?.zoomBtnOnClick();

    public void SwitchWeapon(bool isSwitch)
    {
        if (Record is not { } r) return;
        r.selectNextPress = isSwitch;
        r.grenadeHold = false;
    }

    public void freezeGame() => Time.TimeScale = 0f;

    public void takePlayerInput()
    {
        input?.walkBtnUnPressed();
        input?.runBtnUnPressed();
        ui?.hudParent?.SetActive(false);
    }

    public void showHintMenu() => ui?.showHintAndTimer();

    public void showHintOnClick()
    {
        ClickSound();
        Time.TimeScale = 0f;
        ui?.showHintDetails(level?.hintText ?? "");
    }

    public void hintGotItOnClick()
    {
        Time.TimeScale = 1f;
        ui?.hintMenuParent?.SetActive(false);
        ui?.hudParent?.SetActive(true);
    }

    /// <summary>The pause button (and Esc, B, or the window losing focus): the pause menu over a stopped game.
    /// Asking again while paused changes nothing.</summary>
    public void pauseGameOnClick()
    {
        if (isGameover || isMissionCompleted || ui == null || ui.IsPauseMenuShown) return;
        ClickSound();
        ui.showPauseMenu();
        freezeGame();
    }

    public void resumeGameOnclick()
    {
        ClickSound();
        Time.TimeScale = 1f;
        ui?.hidePauseMenu();
    }

    public void enablePlantBomb() => ui?.enableBombBtn();
    public void showBombBtn() => ui?.showBombBtn();
    public void HideBombButton() => ui?.hideBombBtn();

    public void plantBombOnClick()
    {
        // One charge at a time, and none once the level's charge is set.
        if (IsBombCountingDown || level?.plantedBomb is not { ActiveSelf: false } bomb
            || bomb.Get<Bombs.PlantedBombBehaviour>() is { HasBlown: true }) return;
        ClickSound();
        ui?.hpParent?.SetActive(false);
        ui?.hideBombBtn();
        level?.plantedBomb?.SetActive(true);
        ui?.showBombTimer();
    }

    public void ShowBombPlantedUi()
    {
        ui?.showBombTimer();
        ui?.hpParent?.SetActive(false);
    }

    public void ShowNewBombButton(bool isShow, SceneObject? triggerObj)
    {
        // A second charge waits until the first has blown; the spot can be entered again then.
        if (isShow && IsBombCountingDown) return;
        ui?.ShowNewBombButton(isShow, triggerObj);
    }

    /// <summary>The player dies 0.25 s after a blast within <see cref="playerDistanceFromBomb"/>; true when he will.</summary>
    public bool CheckForPlayer(Transform bombPosition)
    {
        if (fpsPlayer == null || isGameover) return false;
        float d = Vector3.Distance(fpsPlayer.Position, bombPosition.Position);
        if (d > playerDistanceFromBomb) return false;
        blastDeathPending = true;
        CallLater(nameof(DiePlayer), 0.25f, DiePlayerFromBlast);
        return true;
    }

    public void DiePlayer() => playerBody?.ApplyDamage(200f, null, false);

    public void CheckForEnemy(Transform bombPosition)
    {
        var world = Engine.Services.Get<PhysicsWorld>();
        if (world == null) return;
        int n;
        // A full buffer may have left bodies out: ask again with room to spare before anyone is hurt.
        while ((n = world.OverlapSphere(bombPosition.Position, bombRadiusForEnemy, blastScratch, Layers.All, QueryTriggers.Collide)) == blastScratch.Length)
        {
            Array.Clear(blastScratch);
            blastScratch = new PhysicsShape[blastScratch.Length * 2];
        }
        for (int i = 0; i < n; i++)
        {
            if (blastScratch[i].Owner is not Collider col) continue;
            if (col.Tag is not ("Head" or "Body" or "Legs")) continue;
            var hp = col.Get<HitPoint>();
            if (hp == null) continue;
            hp.ApplyDamage(5000f, false);
            hp.isBombDie = true;
        }
        Array.Clear(blastScratch, 0, n);
    }

    public void detotanteBomb()
    {
        ui?.timerObj?.SetActive(false);
        if (fpsPlayer == null || level?.plantedBomb == null) return;
        float d = Vector3.Distance(fpsPlayer.Position, level.plantedBomb.Transform.Position);
        level.bombParticles?.SetActive(true);
        level.Get<AudioSource>()?.Play();
        if (d < 7f)
        {
            playerBody?.ApplyDamage(200f, null, false);
            return;
        }
        // Terrorists within the blast radius, not every one in the level.
        Enemies.Terrorist.TerroristRoster.For(Engine).Blast(level.plantedBomb.Transform.Position, bombRadiusForEnemy, fpsPlayer);
        CallLater(nameof(clearBombLevel), 2f, clearBombLevel);
    }

    public void clearBombLevel()
    {
        Time.TimeScale = 0f;
        ui?.plantBombCompletedParent?.SetActive(true);
    }

    public void MyTestingfuntion()
    {
        if (level == null) return;
        level.CurrentStep++;
        level.IniTialPosition_Reference();
    }

    void ClickSound() => ui?.btnClick?.Play();

    IEnumerator<Wait> MusicFadeIn()
    {
        if (music == null) yield break;
        music.Volume = 0f;
        music.Play();
        while (music.Volume != 0.4f)
        {
            music.Volume = MoveTowards(music.Volume, 0.4f, 0.5f * Time.DeltaTime);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The music down to silence at half its range a second; made with the level, so the win costs nothing.</summary>
    IEnumerator<Wait> MusicFadeOut()
    {
        musicFadeOut ??= new MusicFadeOutRun(this);
        musicFadeOut.Restart();
        return musicFadeOut;
    }

    MusicFadeOutRun? musicFadeOut;

    sealed class MusicFadeOutRun(GameController gc) : ReusableSequence
    {
        public override bool MoveNext()
        {
            if (gc.music is not { } music || !(music.Volume > 0f)) return false;
            music.Volume = MoveTowards(music.Volume, 0f, 0.5f * gc.Time.DeltaTime);
            Current = Wait.NextFrame;
            return true;
        }
    }

    internal static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
