// The built-in player: plays the level through the player's own input record and the HUD's buttons, and is the
// game's attract mode. It knows only what a player could: the level's floor plan, the soldiers in view from its eye,
// its own health and ammunition, and the screens in front of it.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Input;
using DeadCircle.Game.Player;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Autoplay;

public sealed partial class AutoPlayer : Component
{
    public const string ObjectName = "-AutoPlayer";

    /// <summary>
    /// What it is doing. Briefing: the level's opening screens are up. Travel: combing the level along its route,
    /// reloading while nothing is in view. Engage: a soldier is in view and is fought. Search: shot from somewhere
    /// unseen, it looks behind for a moment. Done: the level is decided and only the result screen is left.
    /// </summary>
    enum Mode { Briefing, Travel, Engage, Search, Done }

    /// <summary>Where to look and where to walk this frame.</summary>
    readonly record struct Plan(Vector3 LookAt, Vector3 MoveTo, bool Move);

    /// <summary>Fastest turn of the view, radians per second (a quick flick of a thumb or wrist).</summary>
    public float maxTurnRate = 4.2f;
    /// <summary>Seconds a turn takes to settle onto the target once it is close.</summary>
    public float settleTime = 0.09f;
    /// <summary>Seconds between seeing a soldier and the first shot, drawn between these.</summary>
    public float reactionMin = 0.25f, reactionMax = 0.45f;
    /// <summary>Seconds a button takes to be pressed once it shows.</summary>
    public float buttonDelay = 0.6f;
    /// <summary>Half the width of a head and of a chest, metres: the shot is taken once the aim is inside.</summary>
    public float headRadius = 0.09f, bodyRadius = 0.2f;
    /// <summary>After a won or lost level, start it again (the attract mode in a window).</summary>
    public bool restartAfterEnd;
    /// <summary>Seconds a result screen stays before the level restarts in attract mode.</summary>
    public float restartDelay = 6f;
    /// <summary>Metres beyond which it aims down the sights.</summary>
    public float sightsRange = 10f;
    /// <summary>Health below which, under fire, it backs away from the fight while shooting.</summary>
    public int fallBackHealth = 65;

    readonly AutoPlayerSenses senses = new();
    readonly AutoPlayerRoute route = new();
    readonly AutoPlayerScreens screens = new();
    readonly AutoPlayerHands hands;
    Mode mode = Mode.Briefing;
    GameController? gc;
    Camera? camera;
    DesktopControls? keyboard;
    PhysicsBody? selfBody;
    int lastHp = -1;
    double lastHurtAt = double.NegativeInfinity;
    int lastBullets = -1;

    // Engage: the soldier fought, since when, and how long before the first shot.
    ShipEnemy? target;
    double targetSince;
    float reaction;
    // Rounds spent on the current soldier since he last flinched from a hit, and his health then: a player who sees
    // no blood after a magazine moves to another angle instead of feeding the wall in front of him.
    int roundsWithoutHit;
    float targetHealthSeen;
    double closeInUntil = double.NegativeInfinity;
    // When the crosshair last sat on him with nothing in the way: a man who only shows over cover is left for one
    // who stands in the open.
    double clearShotAt;
    double fallBackUntil = double.NegativeInfinity;
    Vector3 fallBackTo;

    // Travel: where the last soldier was seen (walked to once he is out of view), and the scan of the eyes.
    Vector3 lastSeen;
    double lastSeenAt = double.NegativeInfinity;
    float sweepPhase;

    // Search: until when, and the heading it looks along.
    double searchUntil;
    float searchYaw;
    const float SearchTime = 2.4f;

    // A man fought without a round landing on him while someone else lands rounds on us: left alone for a moment.
    ShipEnemy? passedOver;
    double passedOverUntil = double.NegativeInfinity;
    double landedAt;

    internal void PassOver(ShipEnemy soldier, double until)
    {
        passedOver = soldier;
        passedOverUntil = until;
    }

    /// <summary>The man left alone for a moment, if any (for tests).</summary>
    internal ShipEnemy? PassedOver => passedOver;

    public AutoPlayer() => hands = new AutoPlayerHands(this);

    /// <summary>What the autoplayer is doing, for the log and tests.</summary>
    public string State => mode.ToString();

    /// <summary>Where it is walking (for tests and diagnostics).</summary>
    public AutoPlayerRoute Route => route;

    /// <summary>The soldier it is fighting, if any.</summary>
    public ShipEnemy? Target => target;

    /// <summary>Whether it holds the fire button down.</summary>
    public bool Firing => hands.Firing;

    /// <summary>A man is being fought, patrol soldier or terrorist: the walks of the level's tasks wait for him.</summary>
    bool Fighting => target != null || terrorist != null;

    /// <summary>Puts an autoplayer on its own object that survives scene loads (so it follows a restart).</summary>
    public static AutoPlayer Attach(GameEngine engine, bool restartAfterEnd = false)
    {
        // Its first frame of play runs most of its code for the first time.
        CodeWarmUp.Start(typeof(AutoPlayer).Assembly, typeof(AutoPlayer).Namespace!);
        var o = engine.Scenes.Active.Create(ObjectName);
        o.KeepAcrossSceneLoads();
        var a = o.Add(new AutoPlayer { restartAfterEnd = restartAfterEnd });
        return a;
    }

    protected override void OnFrame()
    {
        var now = Time.Now;
        if (gc == null || gc.IsRemoved || GameController.instance != gc) Hook();
        if (gc == null) return;
        // The floor plan is read while the briefing is up, the way a player looks a level over before starting:
        // reading it on the first frame of play stalled that frame.
        if ((gc.fpsPlayer ?? gc.mainPlayer) is { } standing) EnsureRoute(standing.Position);
        senses.Prepare(Engine.Scenes.Active);
        // So are the level's men, barrels and charges: each scan walks the whole scene (every level's root is in it).
        ScanLevel();
        var input = gc.inputControl ?? gc.input?.input;
        FollowScreens(input, now);
        if (input == null || mode is Mode.Briefing or Mode.Done) return;
        if (Time.TimeScale <= 0) return;

        var eyeT = camera?.Transform ?? gc.fpsPlayer ?? gc.mainPlayer;
        var bodyT = gc.fpsPlayer ?? gc.mainPlayer;
        if (eyeT == null || bodyT == null) return;
        var eye = eyeT.Position;
        var forward = eyeT.Forward;
        CountRounds();

        senses.Look(Engine.Scenes.Active, Engine.Services.Get<PhysicsWorld>(), eye, forward, selfBody, now);
        int hp = gc.PlayerHP;
        bool hurt = lastHp >= 0 && hp < lastHp;
        lastHp = hp;
        if (hurt) lastHurtAt = now;

        ChooseTarget(now);
        LookForTerrorists(eye, forward, now);
        EnsureRoute(bodyT.Position);
        if (!Fighting && !TaskHoldsTrigger)
        {
            hands.ReleaseFire(now);
            input.zoomHold = false;
        }
        mode = NextMode(hurt, forward, now);
        var plan = mode switch
        {
            Mode.Engage when target == null => EngageTerrorist(input, eye, forward, bodyT.Position, now),
            Mode.Engage => Engage(input, eye, forward, bodyT.Position, hp, now),
            Mode.Search => Search(eye, bodyT.Position, now),
            _ => Travel(input, eye, forward, bodyT.Position, now),
        };
        plan = LevelTasks(plan, eye, forward, bodyT.Position, now);

        if (input.changePoint)
        {
            // The level's guided walk has the move axes, and it runs where the view points (a sprint only goes
            // forward): a player looks down the path until it ends instead of turning to a soldier and running off
            // it. The trigger stays free for a man who steps into the crosshair.
            hands.Turn(input, eye, forward, WalkLook(input, eye, forward), Time);
            hands.Guided(bodyT.Position, now);
        }
        else
        {
            hands.Turn(input, eye, forward, plan.LookAt, Time);
            hands.Walk(input, bodyT, plan.MoveTo, plan.Move, now, route, Random);
        }
    }

    /// <summary>Where to look while the guided walk runs: along its path, level.</summary>
    static Vector3 WalkLook(InputControl input, Vector3 eye, Vector3 forward)
    {
        var agent = input.agent;
        var dir = agent == null ? Vector3.Zero : agent.DesiredVelocity;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-4f && agent != null)
        {
            dir = agent.SteeringTarget - eye;
            dir.Y = 0;
        }
        if (dir.LengthSquared() < 1e-4f) dir = new Vector3(forward.X, 0, forward.Z);
        return eye + Vector3.Normalize(dir) * 10f;
    }

    /// <summary>The mode for this frame of play, from the one before, the target and whether a hit just landed.</summary>
    Mode NextMode(bool hurt, Vector3 forward, double now)
    {
        if (Fighting) return Mode.Engage;
        if (hurt && now >= searchUntil)
        {
            // Shot from somewhere unseen: look behind.
            searchUntil = now + SearchTime;
            searchYaw = AimMath.Yaw(forward);
            return Mode.Search;
        }
        return mode == Mode.Search && now < searchUntil ? Mode.Search : Mode.Travel;
    }

    void FollowScreens(InputControl? input, double now)
    {
        if (AutoPlayerScreens.LevelOver(gc!))
        {
            if (mode != Mode.Done && input != null) hands.Stop(input, Time.Now);
            mode = Mode.Done;
            screens.WaitOutResult(gc!, this, Time);
            return;
        }
        if (screens.Press(gc!, this, Time) == AutoPlayerScreens.Verdict.Started) mode = Mode.Travel;
    }

    // ---- the modes ----

    Plan Engage(InputControl input, Vector3 eye, Vector3 forward, Vector3 position, int hp, double now)
    {
        var nav = NavigationSystem.For(Engine);
        var seen = SeenOf(target!);
        // Only what shows can be hit: over a low wall that is the head, whatever the gun would rather have.
        bool head = seen.HeadVisible && (WantsHead(seen.Distance) || !seen.BodyVisible);
        var aim = head ? seen.Head : seen.Body;
        var moveTo = position;
        bool move = false;
        lastSeen = target!.Transform.Position;
        lastSeenAt = now;
        // Hold ground and shoot; a far soldier is walked toward while aiming; badly hurt under fire, back away
        // from him while still shooting, as a player steps back round a corner.
        bool outnumbered = senses.Seen.Count >= 3 && hp < 80;
        if ((hp < fallBackHealth || outnumbered) && now - lastHurtAt < 1.0 && now >= fallBackUntil + 3.0 && nav.Grid != null
            && !TakeCover(nav, position, now))
        {
            var away = position - target.Transform.Position;
            away.Y = 0;
            if (away.LengthSquared() > 1e-4f)
            {
                fallBackTo = position + Vector3.Normalize(away) * 6f;
                fallBackUntil = now + 2.0;
                route.GoTo(nav, position, fallBackTo);
            }
        }
        if (target.TotalHelath < targetHealthSeen)
        {
            targetHealthSeen = target.TotalHelath;
            roundsWithoutHit = 0;
            landedAt = now;
        }
        else if (roundsWithoutHit >= 12 && now >= closeInUntil && nav.Grid != null)
        {
            roundsWithoutHit = 0;
            closeInUntil = now + 4.0;
            route.GoTo(nav, position, target.Transform.Position);
        }
        if (now < fallBackUntil || now < closeInUntil)
        {
            move = route.Steer(nav, position, out moveTo);
        }
        // Under fire a player holds the cover he has and lets a far man come to him rather than cross open ground.
        else if (seen.Distance > EngageRange(head) && now - lastHurtAt > 2.0 && nav.Grid != null && !HoldingCover(now))
        {
            route.GoTo(nav, position, target.Transform.Position);
            move = route.Steer(nav, position, out moveTo);
        }
        input.zoomHold = seen.Distance > SightsRangeOfGun && !move;
        if (barrel == null) Shoot(eye, forward, aim, head, seen, now);
        return new Plan(aim, moveTo, move);
    }

    Plan Search(Vector3 eye, Vector3 position, double now)
    {
        // Shot from somewhere unseen: a look to one side, to the other, then behind, the way a player checks his
        // flanks before his back.
        float t = 1f - (float)((searchUntil - now) / SearchTime);
        float turn = t < 0.3f ? 1.3f : t < 0.6f ? -1.3f : MathF.PI;
        float yaw = searchYaw + turn;
        var dir = new Vector3(-MathF.Sin(yaw), 0, -MathF.Cos(yaw));
        return new Plan(eye + dir * 10f, position, false);
    }

    Plan Travel(InputControl input, Vector3 eye, Vector3 forward, Vector3 position, double now)
    {
        var nav = NavigationSystem.For(Engine);
        if (HoldingCover(now))
        {
            // In cover: wait for them where they will come from, rather than walk back into the open.
            if (now < fallBackUntil && route.Steer(nav, position, out var toCover))
                return new Plan(lastSeen + new Vector3(0, 1.4f, 0), toCover, true);
            ReloadWhenQuiet(now);
            return new Plan(lastSeen + new Vector3(0, 1.4f, 0), position, false);
        }
        if (now - lastSeenAt < 6 && nav.Grid != null && Vector3.DistanceSquared(lastSeen, position) > 4f)
        {
            route.GoTo(nav, position, lastSeen);
            lastSeenAt = double.NegativeInfinity;
        }
        bool move = route.Steer(nav, position, out var moveTo);
        var heading = moveTo - position;
        heading.Y = 0;
        if (heading.LengthSquared() < 1e-4f) heading = new Vector3(forward.X, 0, forward.Z);
        // Look where it walks, sweeping a little to either side as a player scans a street.
        sweepPhase += Time.DeltaTime * 1.3f;
        float yaw = AimMath.Yaw(heading) + 0.45f * MathF.Sin(sweepPhase);
        var lookAt = eye + new Vector3(-MathF.Sin(yaw), 0, -MathF.Cos(yaw)) * 10f;
        ReloadWhenQuiet(now);
        return new Plan(lookAt, moveTo, move);
    }

    void ScanLevel()
    {
        var scene = Engine.Scenes.Active;
        terroristSenses.Prepare(scene);
        ScanGunmen(scene);
        ScanBarrels(scene);
        if (gc?.LevelObject is { } level) ScanBombPieces(level);
    }

    void EnsureRoute(Vector3 from)
    {
        var nav = NavigationSystem.For(Engine);
        if (route.IsBuiltFor(nav.Grid)) return;
        route.Focus = LayoutCentre(gc!.LevelObject);
        route.Build(nav, from);
    }

    void Hook()
    {
        gc = GameController.instance;
        hands.Hook(gc);
        camera = null;
        if (gc == null) return;
        var cams = new List<Camera>(2);
        Engine.Scenes.Active.FindComponents(cams);
        foreach (var c in cams) if (c.IsMain) { camera = c; break; }
        camera ??= cams.Count > 0 ? cams[0] : null;
        mode = Mode.Briefing;
        screens.Reset();
        ResetLevelTasks();
        holdUntil = double.NegativeInfinity;
        target = null;
        terrorist = null;
        // A man passed over in the level left behind held that level's soldiers, HUD and pools until the next one
        // was passed over: in attract mode one old level stayed alive most of the time.
        passedOver = null;
        passedOverUntil = double.NegativeInfinity;
        lastHp = -1;
        SmoothMouseLook? look = null;
        var looks = new List<SmoothMouseLook>(2);
        Engine.Scenes.Active.FindComponents(looks);
        var record = gc.inputControl ?? gc.input?.input;
        foreach (var l in looks) if (l.InputComponent == record) { look = l; break; }
        // The built-in player has the controls: the keyboard and pad bindings would write the same axes each frame.
        keyboard = record?.Get<DesktopControls>();
        if (keyboard != null) keyboard.Enabled = false;
        selfBody = (gc.fpsPlayer ?? gc.mainPlayer)?.Owner.Get<RigidBody>()?.Body;
        hands.TakeControls(look, Time.Now);
        if (camera != null)
        {
            float vertical = camera.FieldOfView * MathF.PI / 180f;
            var size = Input.ScreenSize;
            float aspect = size.Y > 0 ? size.X / size.Y : 16f / 9f;
            senses.ViewHalfAngle = MathF.Atan(MathF.Tan(vertical / 2) * aspect) * 0.9f;
            senses.ViewRange = MathF.Min(camera.Far, 150f);
        }
    }

    /// <summary>The middle of a level's buildings and cover: the centres of its solid pieces, leaving out the
    /// ground slabs that span most of it.</summary>
    // Kept: the centre is taken again whenever the grid changes (a blast), and that frame has enough to do.
    readonly List<Collider> layoutColliders = new(64);

    Vector3? LayoutCentre(SceneObject? level)
    {
        var geometry = level?.Transform.Find(Prefabs.LevelBuilder.GeometryName)?.Owner;
        if (geometry == null) return null;
        var colliders = layoutColliders;
        colliders.Clear();
        geometry.GetAllInChildren(colliders);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in colliders)
        {
            if (c.Shape is not { } shape) continue;
            min = Vector3.Min(min, shape.Bounds.Min);
            max = Vector3.Max(max, shape.Bounds.Max);
        }
        float area = (max.X - min.X) * (max.Z - min.Z);
        var sum = Vector3.Zero;
        int n = 0;
        foreach (var c in colliders)
        {
            if (c.IsTrigger || c.Shape is not { } shape) continue;
            var (lo, hi) = shape.Bounds;
            if ((hi.X - lo.X) * (hi.Z - lo.Z) > area * 0.3f) continue;
            sum += (lo + hi) / 2;
            n++;
        }
        colliders.Clear();
        return n == 0 ? null : sum / n;
    }

    // ---- targets and shooting ----

    void ChooseTarget(double now)
    {
        var seen = senses.Seen;
        if (target != null && (target.Dead || target.IsRemoved || !IsSeen(target))) target = null;
        if (target != null && now - lastHurtAt < 1.0 && now - targetSince > 0.6 && CloserThreat() is { } nearer)
        {
            // Hit while duelling a far man: the one doing the damage is most likely the near one, and a player
            // turns to him first instead of trading shots with the far one until he drops.
            Take(nearer, now, Random.Range(reactionMin, reactionMax) * 0.5f);
            return;
        }
        if (target != null && now - lastHurtAt < 0.5 && now - Math.Max(targetSince, landedAt) > 2.5)
        {
            // Rounds keep landing on us and none on him: whoever is doing it is not him, and likely out of view.
            PassOver(target, now + 3.0);
            target = null;
        }
        if (target != null && now - targetSince > 1.0 && now - clearShotAt > 1.0 && BestExposed(target) is { } open)
        {
            // No clean shot at him for a second (he is down behind cover) while another man stands in the open.
            Take(open, now, Random.Range(reactionMin, reactionMax) * 0.5f);
            return;
        }
        if (target != null || seen.Count == 0) return;
        // The soldier nearest the crosshair, weighted by distance: the one a player turns to first. A man showing
        // only his head over cover comes after one in the open.
        float best = float.MaxValue;
        ShipEnemy? pick = null;
        for (int i = 0; i < seen.Count; i++)
        {
            var s = seen[i];
            if (s.Soldier == passedOver && now < passedOverUntil) continue;
            float score = Score(s);
            if (score < best) { best = score; pick = s.Soldier; }
        }
        if (pick != null) Take(pick, now, Random.Range(reactionMin, reactionMax));
    }

    static float Score(in SeenSoldier s) => s.Angle * 20f + s.Distance + (s.BodyVisible ? 0f : 25f);

    void Take(ShipEnemy soldier, double now, float reactionTime)
    {
        target = soldier;
        targetSince = now;
        clearShotAt = now;
        landedAt = now;
        roundsWithoutHit = 0;
        targetHealthSeen = soldier.TotalHelath;
        reaction = reactionTime;
    }

    /// <summary>The best-placed seen soldier, other than <paramref name="except"/>, whose chest shows.</summary>
    ShipEnemy? BestExposed(ShipEnemy except)
    {
        float best = float.MaxValue;
        ShipEnemy? pick = null;
        var seen = senses.Seen;
        for (int i = 0; i < seen.Count; i++)
        {
            var s = seen[i];
            if (s.Soldier == except || !s.BodyVisible) continue;
            float score = Score(s);
            if (score < best) { best = score; pick = s.Soldier; }
        }
        return pick;
    }

    /// <summary>A seen, alerted soldier at well under the current target's distance, the nearest such.</summary>
    ShipEnemy? CloserThreat()
    {
        if (target == null) return null;
        float limit = SeenOf(target).Distance * 0.6f;
        ShipEnemy? best = null;
        float bestDistance = float.MaxValue;
        var seen = senses.Seen;
        for (int i = 0; i < seen.Count; i++)
        {
            var s = seen[i];
            if (s.Soldier == target || !s.Soldier.Alerted || s.Distance >= limit || s.Distance >= bestDistance) continue;
            best = s.Soldier;
            bestDistance = s.Distance;
        }
        return best;
    }

    bool IsSeen(ShipEnemy s)
    {
        var seen = senses.Seen;
        for (int i = 0; i < seen.Count; i++) if (seen[i].Soldier == s) return true;
        return false;
    }

    SeenSoldier SeenOf(ShipEnemy s)
    {
        var seen = senses.Seen;
        for (int i = 0; i < seen.Count; i++) if (seen[i].Soldier == s) return seen[i];
        return default;
    }

    /// <summary>Head shots still owed to the level's objective.</summary>
    bool HeadShotsOwed()
    {
        var lc = gc?.level ?? LevelController.instance;
        return lc is { isHeadShotKill: true } && lc.KilledByHeadShots < lc.headShotCount;
    }

    /// <summary>The gun in hand, as the player knows it.</summary>
    WeaponBehavior? Gun()
    {
        var w = gc?.playerWeapons;
        return w == null ? null : w.WeaponInSlot(w.currentWeapon) as WeaponBehavior;
    }

    // With the objective owing head shots, or a one-shot-per-press gun that cannot afford a spray at the body,
    // a player goes for the head.
    bool WantsHead(float distance)
    {
        if (Gun() is { semiAuto: true } && distance < 30f && !OneHitGun) return true;
        if (!HeadShotsOwed()) return false;
        // Under fire a player takes the sure chest shot first, unless the kills left are barely enough for the head
        // shots still owed (the last kill of a level settles the head-shot count for good).
        var lc = gc?.level ?? LevelController.instance;
        int killsLeft = lc == null ? 0 : lc.totalEnemiesCount - lc.killedEnemies;
        int owed = lc == null ? 0 : lc.headShotCount - lc.KilledByHeadShots;
        bool underFire = Time.Now - lastHurtAt < 1.5;
        return !underFire || killsLeft <= owed + 1;
    }

    /// <summary>
    /// Metres within which it fights from where it stands; a farther soldier is closed on. A player learns how far
    /// his gun still puts rounds on a head or a chest: past where the spread (in the sights) outgrows the target,
    /// shots are wasted.
    /// </summary>
    float EngageRange(bool head)
    {
        var gun = Gun();
        float cap = gun is { semiAuto: true } ? 24f : 35f;
        if (gun == null || gun.shotSpread <= 0) return cap;
        float spread = gun.shotSpread / 3f;
        float radius = head ? headRadius : bodyRadius;
        return Math.Clamp(radius / (spread * 0.9f), 8f, cap);
    }

    void Shoot(Vector3 eye, Vector3 forward, Vector3 aim, bool head, in SeenSoldier seen, double now)
    {
        var world = Engine.Services.Get<PhysicsWorld>();
        // Judged on where he is, not where the view happens to point: reloading or still turning, he is in the open
        // or he is not.
        bool clear = AutoPlayerSenses.ClearShot(world, eye, aim - eye, seen.Distance, target!, selfBody);
        if (clear) clearShotAt = now;
        if (now - targetSince < reaction) { hands.ReleaseFire(now); return; }
        var (bullets, _) = Ammo();
        if (bullets == 0)
        {
            hands.ReleaseFire(now);
            if (Gun() is { ammo: <= 0 }) hands.SwitchFromEmptyGun(now);
            else hands.Reload(now);
            return;
        }
        float radius = head ? headRadius : bodyRadius;
        // A little wider than the target: the view's own kick settles back by itself, and waiting for it to sit
        // dead still costs more than the odd miss.
        // An automatic gun's burst covers a wider patch, so it opens up sooner.
        float slack = Gun() is { semiAuto: false } && !head ? 2.5f : 1.5f;
        float allowed = MathF.Atan2(radius * slack, MathF.Max(seen.Distance, 0.5f));
        float error = AimMath.Between(forward, aim - eye);
        // Short bursts: single-shot guns fire once per press, automatic ones stay controllable.
        float burst = head ? 0.08f : seen.Distance < 12f ? 0.35f : 0.2f;
        float gap = head ? 0.22f : 0.15f;
        // The crosshair on the pipe in front of him is no shot: the round would only mark the pipe.
        bool onTarget = error <= allowed && clear && AutoPlayerSenses.ClearShot(world, eye, forward, seen.Distance, target!, selfBody);
        hands.Trigger(onTarget, burst, gap, now);
    }

    (int bullets, int magazine) Ammo()
    {
        var w = gc?.playerWeapons;
        if (w == null || w.currentWeapon < 1) return (-1, -1);
        var weapon = w.WeaponInSlot(w.currentWeapon);
        return weapon == null ? (-1, -1) : (weapon.bulletsLeft, weapon.bulletsToReload);
    }

    void ReloadWhenQuiet(double now)
    {
        var (bullets, magazine) = Ammo();
        if (bullets >= 0 && magazine > 0 && bullets < magazine / 3 + 1) hands.Reload(now);
    }

    void CountRounds()
    {
        var (bullets, _) = Ammo();
        if (lastBullets >= 0 && bullets >= 0 && bullets < lastBullets && target != null)
            roundsWithoutHit += lastBullets - bullets;
        lastBullets = bullets;
    }
}
