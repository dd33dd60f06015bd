// What a shooter needs to feel from the HUD: the hit, head-shot and kill markers and the crosshair's colour on a
// target; the pain overlay, the arrow toward the shooter, the health colour and heartbeat, what killed the player;
// the reserve, reloading, fire mode and low-ammunition warnings. It only reads the game's state and draws: it never
// writes a rule's field, draws no random numbers, and builds no text in play (every line is a constant or cached).
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Player;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Gameplay.Hud;

public sealed class CombatFeedback : Component
{
    // How long each element stays, seconds of game time.
    public const float HeadMarkerSeconds = 0.5f, KillSeconds = 1.2f, KillMarkerSeconds = 0.4f, DamageArrowSeconds = 1.5f;
    /// <summary>Health at or under this shows amber; under <see cref="CriticalHealth"/> red, with the heartbeat.</summary>
    public const int WoundedHealth = 50, CriticalHealth = 25;
    public const float HeartbeatPeriod = 0.85f;

    public const string KillText = "ENEMY DOWN", ReloadingText = "RELOADING", LowAmmoText = "LOW AMMO",
        EmptyText = "RELOAD", NoAmmoText = "NO AMMO", AutoText = "AUTO", BurstText = "BURST", SemiText = "SEMI";

    public static readonly Vector4 White = Vector4.One;
    public static readonly Vector4 Amber = new(1f, 0.72f, 0.15f, 1f);
    public static readonly Vector4 Red = new(1f, 0.42f, 0.36f, 1f);
    /// <summary>The crosshair over a target: a red light enough to read on the dark panels and the night sky.</summary>
    public static readonly Vector4 OnTarget = new(1f, 0.3f, 0.25f, 1f);

    public GameController? gc;
    public UIController? ui;
    public UIImage? crosshair, hitMarker, headMarker, killMarker, painOverlay, damageArrow;
    public UIElement? killNotice, ammoWarningPanel;
    public UIText? reserveText, fireModeText, ammoWarning, deathCause;
    public AudioSource? headShotSound, killSound, heartbeatSound;

    FPSPlayer? player;
    int seenHeadShots, seenKills, seenPain;
    bool seenGameOver;
    double headUntil = -1, killUntil = -1, arrowUntil = -1, nextBeat;
    Vector4 hpColor = White;

    /// <summary>True while the heartbeat runs (health under <see cref="CriticalHealth"/>, the level undecided).</summary>
    public bool HeartbeatOn { get; private set; }
    public int Heartbeats { get; private set; }

    FPSPlayer? Player => player ??= gc?.playerBody as FPSPlayer;

    protected override void OnStart()
    {
        seenHeadShots = gc?.HeadShots ?? 0;
        seenKills = gc?.level?.killedEnemies ?? 0;
        seenPain = Player?.PainFlashes ?? 0;
    }

    protected override void OnFrame()
    {
        var p = Player;
        if (gc == null || p == null) return;
        double now = Time.Now;
        Markers(p, now);
        Damage(p, now);
        Health(now);
        Ammunition();
        Death(p);
    }

    void Markers(FPSPlayer p, double now)
    {
        if (crosshair != null && crosshair is UIImage c)
        {
            var want = CrosshairColorOf(p.crosshairColor);
            if (c.Color != want) c.Color = want;
        }
        int heads = gc!.HeadShots;
        if (heads > seenHeadShots)
        {
            headUntil = now + HeadMarkerSeconds;
            headShotSound?.Play();
        }
        seenHeadShots = heads;
        int kills = gc.level?.killedEnemies ?? 0;
        if (kills > seenKills)
        {
            killUntil = now + KillSeconds;
            killSound?.Play();
        }
        seenKills = kills;
        bool head = now < headUntil, kill = now < killUntil;
        // One marker at a time, the strongest news first; the kill's marker is short, its line stays longer.
        bool killPop = kill && now < killUntil - KillSeconds + KillMarkerSeconds;
        Show(killMarker, killPop);
        Show(headMarker, head && !killPop);
        Show(hitMarker, p.hitMarkerVisible && !head && !killPop);
        Show(killNotice, kill);
    }

    /// <summary>The player's pure red for "on a target" is drawn in a red that keeps its contrast; other colours as they are.</summary>
    public static Vector4 CrosshairColorOf(Vector4 player) =>
        player.X > 0.99f && player.Y < 0.01f && player.Z < 0.01f ? OnTarget with { W = player.W } : player;

    void Damage(FPSPlayer p, double now)
    {
        if (painOverlay != null)
        {
            bool on = p.painOverlay.W > 0.003f;
            Show(painOverlay, on);
            if (on) painOverlay.Color = p.painOverlay;
        }
        if (p.PainFlashes != seenPain)
        {
            seenPain = p.PainFlashes;
            if (p.lastDamageHasSource) arrowUntil = now + DamageArrowSeconds;
        }
        if (damageArrow == null) return;
        bool shown = now < arrowUntil && !gc!.isGameover;
        Show(damageArrow, shown);
        if (!shown) return;
        damageArrow.Rotation = ArrowAngle(p.Transform, p.mainCamera, p.lastDamageFrom);
        float left = (float)(arrowUntil - now) / DamageArrowSeconds;
        damageArrow.Alpha = 0.35f + 0.6f * Math.Clamp(left, 0f, 1f);
    }

    /// <summary>Clockwise on screen from straight up (ahead) toward <paramref name="from"/>, radians: right is +π/2,
    /// behind is ±π.</summary>
    public static float ArrowAngle(Transform body, Transform? camera, Vector3 from)
    {
        var view = camera ?? body;
        var d = from - body.Position;
        var fwd = view.Forward;
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-8f) fwd = -Vector3.UnitZ;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        return MathF.Atan2(Vector3.Dot(d, right), Vector3.Dot(d, fwd));
    }

    void Health(double now)
    {
        int hp = gc!.PlayerHP;
        var want = hp < CriticalHealth ? Red : hp <= WoundedHealth ? Amber : White;
        if (ui?.HPText != null && (hpColor != want || ui.HPText.Color != want))
        {
            hpColor = want;
            ui.HPText.Color = want;
        }
        bool beating = hp > 0 && hp < CriticalHealth && !gc.IsDecided;
        if (beating != HeartbeatOn)
        {
            HeartbeatOn = beating;
            nextBeat = now;
            if (!beating && ui?.hpParent != null) ui.hpParent.Scale = Vector2.One;
        }
        if (!beating) return;
        if (now >= nextBeat)
        {
            nextBeat = now + HeartbeatPeriod;
            Heartbeats++;
            heartbeatSound?.Play();
        }
        if (ui?.hpParent != null)
        {
            // A quick swell on each beat that settles before the next.
            float t = 1f - (float)((nextBeat - now) / HeartbeatPeriod);
            float swell = t < 0.25f ? MathF.Sin(t / 0.25f * MathF.PI) : 0f;
            ui.hpParent.Scale = new Vector2(1f + 0.1f * swell);
        }
    }

    void Ammunition()
    {
        var w = CurrentWeapon();
        bool gun = w != null && !w.IsSwingWeapon;
        Show(reserveText, gun);
        Show(fireModeText, gun);
        if (!gun)
        {
            Show(ammoWarningPanel, false);
            return;
        }
        SetText(reserveText, HudText.Number(Math.Max(0, w!.ammo)));
        SetText(fireModeText, FireModeOf(w));
        int clip = Math.Max(w.bulletsToReload, w.bulletsPerClip);
        string? warning = WarningOf(w.Reloading, w.bulletsLeft, clip, w.ammo);
        Show(ammoWarningPanel, warning != null);
        if (warning != null) SetText(ammoWarning, warning);
        if (ui?.ammoText != null)
        {
            var want = w.bulletsLeft <= LowAt(clip) ? Red : White;
            if (ui.ammoText.Color != want) ui.ammoText.Color = want;
        }
    }

    /// <summary>The magazine counts as low at a quarter (at least one round).</summary>
    public static int LowAt(int clip) => Math.Max(1, clip / 4);

    public static string FireModeOf(WeaponBehavior w) => w.semiAuto ? SemiText : w.burstFire ? BurstText : AutoText;

    /// <summary>The line under the ammunition: reloading first, then an empty or low magazine; null when all is well.</summary>
    public static string? WarningOf(bool reloading, int left, int clip, int reserve)
    {
        if (reloading) return ReloadingText;
        if (left <= 0) return reserve > 0 ? EmptyText : NoAmmoText;
        if (left <= LowAt(clip)) return LowAmmoText;
        return null;
    }

    WeaponBehavior? CurrentWeapon()
    {
        if (gc!.playerWeapons is not PlayerWeapons pw || pw.currentWeapon < 1) return null;
        int i = pw.currentWeapon - 1;
        return (uint)i < (uint)gc.weapons.Count ? gc.weapons[i] as WeaponBehavior : null;
    }

    void Death(FPSPlayer p)
    {
        if (!gc!.isGameover)
        {
            seenGameOver = false;
            return;
        }
        if (seenGameOver) return;
        seenGameOver = true;
        SetText(deathCause, DeathCause.Of(gc.PlayerHP, p.lastAttacker, p.lastDamage));
    }

    static void Show(UIElement? e, bool on)
    {
        if (e != null && e.ActiveSelf != on) e.SetActive(on);
    }

    static void SetText(UIText? t, string s)
    {
        if (t != null && !ReferenceEquals(t.Text, s)) t.Text = s;
    }
}
