// Plays levels without a window through the front end, as the built-in player would in a window: the menu, the
// shop, the level, "Next". Prints each shop and loadout line as it happens, then each level's lines.
using System.Globalization;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Autoplay;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Game.Headless;

public sealed class FrontEndRunSettings
{
    public int Levels { get; init; } = 1;
    public int Seed { get; init; }
    public float FrameTime { get; init; } = 1f / 60f;
    /// <summary>Seconds of level time after which an undecided level counts as lost.</summary>
    public double TimeLimit { get; init; } = 900;
    /// <summary>Seconds the menus may take before a level starts; past it the run gives up.</summary>
    public double MenuLimit { get; init; } = 300;
    public int? FrameLimit { get; init; }
    public string? DataDir { get; init; }
    public IStoredSettings? Store { get; init; }
    public string? LevelsFolder { get; init; }
}

public static class FrontEndRun
{
    /// <summary>The headless --autoplay entry without --level; 0 when the levels were played, 1 when the front end
    /// never got to a level.</summary>
    public static int Run(int levels, int seed, string? dataDir, TextWriter output, TextWriter error, int? frames = null)
    {
        var outcomes = Play(new FrontEndRunSettings { Levels = levels, Seed = seed, DataDir = dataDir, FrameLimit = frames }, output.WriteLine, error.WriteLine);
        return outcomes.Count > 0 ? 0 : 1;
    }

    /// <summary>Boots with the front end, lets the built-in player go through it, and returns every level's outcome.
    /// <paramref name="line"/> gets the shop, loadout and level lines in order.</summary>
    public static List<LevelOutcome> Play(FrontEndRunSettings settings, Action<string> line, Action<string>? problem = null)
    {
        var boot = GameBoot.Create(new GameBootOptions
        {
            Seed = settings.Seed, DataDir = settings.DataDir, Store = settings.Store, LevelsFolder = settings.LevelsFolder,
            LogToDataFolder = settings.Store == null, FrontEnd = true, ShopReport = line,
        });
        var host = new HeadlessHost(settings.Seed, settings.FrameTime, boot.Engine);
        boot.StartFrontEnd();
        var player = AutoPlayerFrontEnd.Attach(boot.Engine, settings.Levels, line);
        player.quitAtLimit = false;
        var engine = boot.Engine;
        var outcomes = new List<LevelOutcome>();
        GameController? current = null;
        double levelStart = 0, decidedAt = -1, menuSince = 0;
        int kills = 0, headShots = 0;
        string objectives = "";
        // Levels played through: a lost level is played again and counts once it is won.
        int won = 0;
        while (won < settings.Levels && player.Stopped == null)
        {
            if (settings.FrameLimit is { } limit && host.Frames >= limit) break;
            host.Step();
            var gc = GameController.instance;
            if (gc == null)
            {
                if (engine.Time.UnscaledNow - menuSince > settings.MenuLimit)
                {
                    problem?.Invoke(string.Create(CultureInfo.InvariantCulture, $"the front end did not start a level within {settings.MenuLimit:0} s"));
                    break;
                }
                continue;
            }
            if (!ReferenceEquals(gc, current))
            {
                current = gc;
                levelStart = engine.Time.FrameNow;
                decidedAt = -1;
            }
            menuSince = engine.Time.UnscaledNow;
            if (decidedAt == double.MaxValue) continue;
            bool decided = gc.isGameover || gc.IsMissionCompleted;
            if (decided && decidedAt < 0)
            {
                decidedAt = engine.Time.FrameNow - levelStart;
                var lc = gc.level ?? LevelController.instance;
                kills = lc?.killedEnemies ?? 0;
                headShots = gc.HeadShots;
                objectives = LevelOutcome.DescribeObjectives(lc);
            }
            bool levelWon = gc.IsMissionCompleted && !gc.isGameover;
            bool settled = decided && HeadlessLevelRun.Settled(gc);
            bool timedOut = !decided && engine.Time.FrameNow - levelStart >= settings.TimeLimit;
            if (!settled && !timedOut) continue;
            var progress = Frontend.GameController_1.Instance;
            var outcome = new LevelOutcome(progress.SelectedMission, progress.SelectedLevel, Decided: decided, Won: levelWon,
                Seconds: decided ? decidedAt : engine.Time.FrameNow - levelStart, Kills: kills, HeadShots: headShots,
                Reward: levelWon ? gc.ui?.TotalRewardEarned ?? 0 : 0, Hash: StateHash.Of(engine), Objectives: objectives);
            if (timedOut)
            {
                outcome = outcome with { Kills = gc.level?.killedEnemies ?? 0, Objectives = LevelOutcome.DescribeObjectives(gc.level) };
                problem?.Invoke(string.Create(CultureInfo.InvariantCulture,
                    $"level {outcome.Mission}-{outcome.Level} was not decided within {outcome.Seconds:0} s of play; counted as lost"));
                player.GiveUp();
            }
            decidedAt = double.MaxValue;
            outcomes.Add(outcome);
            if (levelWon) won++;
            line(outcome.ResultLine());
            line(outcome.ObjectivesLine());
            line(outcome.HashLine());
        }
        boot.Shutdown();
        return outcomes;
    }
}
