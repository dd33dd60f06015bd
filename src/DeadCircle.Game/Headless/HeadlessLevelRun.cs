// Plays one level without a window at a fixed frame time, as fast as the machine allows, and reports how it ended.
using System.Globalization;
using DeadCircle.Engine;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Autoplay;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Game.Headless;

/// <summary>How a level run ended.</summary>
public readonly record struct LevelOutcome(
    int Mission, int Level, bool Decided, bool Won, double Seconds, int Kills, int HeadShots, int Reward, ulong Hash,
    string Objectives = "", float HealthLeft = 0)
{
    /// <summary><c>level M-L won in S s: kills K, head shots H, reward R Dollars</c> (or lost).</summary>
    public string ResultLine() => string.Format(CultureInfo.InvariantCulture,
        "level {0}-{1} {2} in {3:0.0} s: kills {4}, head shots {5}, reward {6} Dollars",
        Mission, Level, Won ? "won" : "lost", Seconds, Kills, HeadShots, Reward);

    /// <summary><c>objectives: kills 5/5, head shots 2/3</c>: only the objectives the level has.</summary>
    public string ObjectivesLine() => "objectives: " + Objectives;

    public string HashLine() => "state hash: " + StateHash.Hex(Hash);

    /// <summary>The level's objectives as <c>name done/needed</c>, in the order the briefing lists them.</summary>
    public static string DescribeObjectives(LevelController? lc)
    {
        if (lc == null) return "";
        var parts = new List<string>(6);
        void Add(bool has, string name, int done, int needed)
        {
            if (has) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{name} {done}/{needed}"));
        }
        Add(lc.isShootEnemies, "kills", lc.killedEnemies, lc.totalEnemiesCount);
        Add(lc.isHeadShotKill, "head shots", lc.KilledByHeadShots, lc.headShotCount);
        Add(lc.isSpecialGunKill, "gun kills", lc.specialGunKilled, lc.specialGunCount);
        Add(lc.isKillWithGrenade, "grenade kills", lc.killedWithGrenade, lc.grenadeKillCount);
        Add(lc.isBombPlant, "bombs", lc.plantedBombCount, lc.totalLevelBombs);
        if (lc.Get<Gameplay.Hostages.HostageLevelController>() is { } room)
            Add(true, "hostages", room.IsRescued ? room.hostages.Count : 0, room.hostages.Count);
        return string.Join(", ", parts);
    }
}

public sealed class LevelRunSettings
{
    public int Mission { get; init; } = 1;
    public int Level { get; init; } = 1;
    public int Seed { get; init; }
    public bool Autoplay { get; init; } = true;
    /// <summary>Seconds per frame; the simulation never sees another.</summary>
    public float FrameTime { get; init; } = 1f / 60f;
    /// <summary>Seconds of level time after which an undecided level counts as lost.</summary>
    public double TimeLimit { get; init; } = 900;
    /// <summary>Frames after which the run stops, decided or not (--frames).</summary>
    public int? FrameLimit { get; init; }
    public string? DataDir { get; init; }
    /// <summary>A store to use instead of the data folder's (tests).</summary>
    public IStoredSettings? Store { get; init; }
    public string? LevelsFolder { get; init; }
    public FrameCostMeter? Meter { get; init; }
    /// <summary>Called after every frame (tests look at the scene the way a renderer would).</summary>
    public Action<HeadlessHost>? Watch { get; init; }
    /// <summary>Called before every frame (bench traces).</summary>
    public Action<HeadlessHost>? BeforeFrame { get; init; }
}

public static class HeadlessLevelRun
{
    /// <summary>Seconds of play after the decision, so the result screen pays the reward and unlocks the next level.</summary>
    const double SettleLimit = 30;

    /// <summary>
    /// The --headless entry: runs mission <paramref name="mission"/>, level <paramref name="level"/> to its end and
    /// prints the result line and the state hash (and the frame-cost line when asked). 0 whether won or lost; 1 when
    /// the level cannot be played. <paramref name="frames"/> stops the run after that many frames.
    /// </summary>
    public static int Run(int mission, int level, int seed, bool autoplay, bool frameCost, string? dataDir,
        TextWriter output, TextWriter error, int? frames = null)
    {
        var meter = frameCost ? new FrameCostMeter(warmupFrames: 60) : null;
        var settings = new LevelRunSettings
        {
            Mission = mission, Level = level, Seed = seed, Autoplay = autoplay, DataDir = dataDir, Meter = meter,
            FrameLimit = frames,
        };
        // Without the built-in player the level just stands there; say so before the wait, not after it.
        if (!autoplay)
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"nobody plays level {mission}-{level} without --autoplay: the run ends after {settings.TimeLimit:0} s of level time{(frames is { } f ? $" or {f} frames" : "")}, whichever comes first"));
        LevelOutcome outcome;
        try
        {
            outcome = Play(settings);
        }
        catch (LevelUnavailableException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        // A level nobody finishes in the time limit counts as lost; say why, apart from the result line.
        if (!outcome.Decided)
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {mission}-{level} was not decided within {outcome.Seconds:0} s of play; counted as lost"));
        output.WriteLine(outcome.ResultLine());
        output.WriteLine(outcome.ObjectivesLine());
        output.WriteLine(outcome.HashLine());
        if (meter != null) output.WriteLine(meter.Line());
        return 0;
    }

    /// <summary>Boots the game, starts the level and steps it until it is decided and its result screen has paid.</summary>
    public static LevelOutcome Play(LevelRunSettings settings)
    {
        var boot = GameBoot.Create(new GameBootOptions
        {
            Seed = settings.Seed,
            DataDir = settings.DataDir,
            Store = settings.Store,
            LevelsFolder = settings.LevelsFolder,
            LogToDataFolder = settings.Store == null,
        });
        var slot = boot.Levels.Get(settings.Mission, settings.Level);
        if (slot.Definition == null)
            throw new LevelUnavailableException(slot.Problem ?? $"level {settings.Mission}-{settings.Level} cannot be played");

        var host = new HeadlessHost(settings.Seed, settings.FrameTime, boot.Engine);
        boot.StartGameplay(settings.Mission, settings.Level);
        if (settings.Autoplay) AutoPlayer.Attach(boot.Engine);
        var outcome = Step(host, settings);
        boot.Shutdown();
        return outcome;
    }

    static LevelOutcome Step(HeadlessHost host, LevelRunSettings settings)
    {
        var engine = host.Engine;
        var meter = settings.Meter;
        long limitFrames = (long)Math.Ceiling(settings.TimeLimit / settings.FrameTime);
        double decidedAt = -1;
        long settleFrames = (long)Math.Ceiling(SettleLimit / settings.FrameTime);
        long decidedFrame = 0;
        int kills = 0, headShots = 0;
        float health = 0;
        string objectives = "";
        while (true)
        {
            var gc = GameController.instance;
            bool decided = gc != null && (gc.isGameover || gc.IsMissionCompleted);
            if (decided && decidedAt < 0)
            {
                decidedAt = engine.Time.FrameNow;
                decidedFrame = host.Frames;
                // What the result screen counts: shots still landing on corpses after the decision do not change it.
                kills = (gc!.level ?? LevelController.instance)?.killedEnemies ?? 0;
                headShots = gc.HeadShots;
                objectives = LevelOutcome.DescribeObjectives(gc.level ?? LevelController.instance);
                health = Health(gc);
            }
            if (decided && (Settled(gc!) || host.Frames - decidedFrame > settleFrames)) break;
            if (!decided && host.Frames >= limitFrames) break;
            if (settings.FrameLimit is { } frameLimit && host.Frames >= frameLimit) break;
            settings.BeforeFrame?.Invoke(host);
            meter?.BeginFrame();
            host.Step();
            meter?.EndFrame();
            if (host.Frames == 1) DeadCircle.Engine.Diagnostics.StartTrace.Mark("level's first frame stepped");
            settings.Watch?.Invoke(host);
        }
        var g = GameController.instance;
        var lc = g?.level ?? LevelController.instance;
        bool won = g is { IsMissionCompleted: true, isGameover: false };
        return new LevelOutcome(
            settings.Mission, settings.Level,
            Decided: decidedAt >= 0,
            Won: won,
            Seconds: decidedAt >= 0 ? decidedAt : engine.Time.FrameNow,
            Kills: decidedAt >= 0 ? kills : lc?.killedEnemies ?? 0,
            HeadShots: decidedAt >= 0 ? headShots : g?.HeadShots ?? 0,
            Reward: won ? g?.ui?.TotalRewardEarned ?? 0 : 0,
            Hash: StateHash.Of(engine),
            Objectives: decidedAt >= 0 ? objectives : LevelOutcome.DescribeObjectives(lc),
            HealthLeft: decidedAt >= 0 ? health : g != null ? Health(g) : 0);
    }

    // What the player had left when the level was decided (difficulty tables read it; the result line does not).
    static float Health(GameController gc) =>
        gc.playerBody is Player.FPSPlayer p ? Math.Max(0f, p.hitPoints) : 0f;

    /// <summary>A won level is settled once the reward is counted and paid (a rescued hostage room pays nothing: once
    /// its panel shows); a lost one once the game-over screen froze the game.</summary>
    public static bool Settled(GameController gc)
    {
        // A rescued hostage room pays nothing; its completion panel stops the clock.
        if (gc.IsMissionCompleted && !gc.isGameover)
            return gc.ui == null || gc.ui.TotalRewardEarned > 0 || gc.ui.hostageLevelCompleteParent is { ActiveSelf: true };
        return gc.Engine.Time.TimeScale == 0f;
    }
}

public sealed class LevelUnavailableException(string message) : Exception(message);
