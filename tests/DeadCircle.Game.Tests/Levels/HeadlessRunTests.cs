// The headless level run: its output lines, its exit codes, and that a seed fixes the whole run.
using System.Text.RegularExpressions;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Autoplay;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Scenes;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Levels;

[Collection(GameplayLogCollection.Name)]
public sealed partial class HeadlessRunTests
{
    /// <summary>
    /// Both outcomes are accepted, since the test fixes the form of the line and not who wins. Time
    /// has one decimal, and the counts and the reward are whole numbers.
    /// </summary>
    [GeneratedRegex(@"^level 1-1 (won|lost) in \d+\.\d s: kills \d+, head shots \d+, reward \d+ Dollars$")]
    private static partial Regex ResultLine();

    /// <summary>
    /// Needs at least one objective, with further ones after a comma: "objectives: kills 5/5, head
    /// shots 1/2" matches, an empty list does not.
    /// </summary>
    [GeneratedRegex(@"^objectives: (kills|head shots|gun kills|grenade kills|bombs|hostages) \d+/\d+(, (kills|head shots|gun kills|grenade kills|bombs|hostages) \d+/\d+)*$")]
    private static partial Regex ObjectivesLine();

    /// <summary>
    /// Sixteen lower-case hex digits, the width of a 64-bit value with its leading zeros kept.
    /// </summary>
    [GeneratedRegex(@"^state hash: [0-9a-f]{16}$")]
    private static partial Regex HashLine();

    /// <summary>
    /// Used for the command-line output and for the meter's own Line, so both must keep to one
    /// format.
    /// </summary>
    [GeneratedRegex(@"^sim ms/frame mean \d+\.\d{3} worst \d+\.\d{3}, bytes/frame \d+, gc gen0 \d+ gen1 \d+ gen2 \d+$")]
    private static partial Regex CostLine();

    /// <summary>
    /// Each run gets an empty store of its own, so progress saved by one cannot affect the next. A
    /// run may last 120 simulated seconds, and watch is a hook for looking at the host during play.
    /// </summary>
    static LevelOutcome Run(int seed, Action<HeadlessHost>? watch = null) => HeadlessLevelRun.Play(new LevelRunSettings
    {
        Mission = 1, Level = 1, Seed = seed, Store = new MemoryStoredSettings(), LevelsFolder = GameplayRun.ContentFolder,
        TimeLimit = 120, Watch = watch,
    });

    // Levels are built together at start. Soldiers without a set uniform drew theirs from the game's running random
    // source at build, so a change to one level's file (here a uniform given to one guard of 1-1) moved every seeded
    // run of the levels built after it.
    [Fact]
    public void Editing_one_level_leaves_the_seeded_run_of_another_unchanged()
    {
        // The edit is made in a copy under a unique name, so the shipped levels stay as they are
        // and parallel runs do not collide.
        string edited = Path.Combine(Path.GetTempPath(), "dc-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(edited);
        try
        {
            foreach (var f in Directory.GetFiles(GameplayRun.ContentFolder, "*.yaml")) File.Copy(f, Path.Combine(edited, Path.GetFileName(f)));
            string first = Path.Combine(edited, "1-1.yaml");
            string text = File.ReadAllText(first);
            const string guard = "      - name: gateWatch\n";
            // Replace does nothing when the text is not found. Without this check a renamed guard
            // would leave both folders equal and the hashes would match for no reason.
            Assert.Contains(guard, text);
            // The added line is indented to the level of name, so it becomes a property of the
            // same guard.
            File.WriteAllText(first, text.Replace(guard, guard + "        uniform: desert\n"));

            // Level 8 is played while the edit is in level 1. Six seconds are enough, because the
            // hashes are compared and no result is needed.
            LevelOutcome Play(string folder) => HeadlessLevelRun.Play(new LevelRunSettings
            {
                Mission = 1, Level = 8, Seed = 3, Store = new MemoryStoredSettings(), LevelsFolder = folder, TimeLimit = 6,
            });
            var plain = Play(GameplayRun.ContentFolder);
            var afterEdit = Play(edited);
            Assert.Equal(plain.Hash, afterEdit.Hash);
        }
        finally { Directory.Delete(edited, recursive: true); }
    }

    [Fact]
    public void The_same_seed_gives_the_same_run()
    {
        var a = Run(7);
        var b = Run(7);
        // A run that merely hit the time limit would be weak evidence, so the game must have been
        // won or lost.
        Assert.True(a.Decided, a.ResultLine());
        Assert.Equal(a.ResultLine(), b.ResultLine());
        Assert.Equal(a.Hash, b.Hash);
    }

    [Fact]
    public void Looking_at_the_scene_every_frame_does_not_change_the_run()
    {
        // The window reads every pose to draw it; a headless run reads none. Both must be the same game.
        var quiet = Run(11);
        var watched = Run(11, host =>
        {
            // The read itself is the point, so the values are thrown away. If asking for a pose
            // changed any state, the hashes below would differ.
            foreach (var o in host.Engine.Scenes.Active.Objects) _ = o.Transform.Position;
            _ = GameController.instance?.fpsPlayer?.Position;
        });
        Assert.Equal(quiet.ResultLine(), watched.ResultLine());
        Assert.Equal(quiet.Hash, watched.Hash);
    }

    [Fact]
    public void The_command_line_run_prints_the_result_the_hash_and_the_frame_cost_then_exits_0()
    {
        var folder = Path.Combine(Path.GetTempPath(), "deadcircle-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            int code = HeadlessLevelRun.Run(1, 1, 5, autoplay: true, frameCost: true, folder, output, error);
            Assert.Equal(0, code);
            // StringWriter ends lines with Environment.NewLine, so splitting on the same text
            // works on each platform.
            var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(4, lines.Length);
            Assert.Matches(ResultLine(), lines[0]);
            Assert.Matches(ObjectivesLine(), lines[1]);
            Assert.Matches(HashLine(), lines[2]);
            Assert.Matches(CostLine(), lines[3]);
            // 1-1 asks for kills; a won level has every objective met.
            Assert.StartsWith("objectives: kills ", lines[1]);
            // A lost run may leave objectives open, so the counts are compared for a win alone.
            // More than the required number is allowed, hence >= and not equality.
            if (lines[0].Contains(" won "))
                foreach (Match m in Regex.Matches(lines[1], @"(\d+)/(\d+)"))
                    Assert.True(int.Parse(m.Groups[1].Value) >= int.Parse(m.Groups[2].Value), lines[1]);
            // The progress went into the data folder's store, as a played level's does.
            Assert.True(File.Exists(Path.Combine(folder, FileStoredSettings.FileName)));
        }
        finally
        {
            // The log is shared by the whole process. It is turned back to standard error before
            // the folder is deleted, so that later messages do not go to a place that is gone.
            DeadCircle.Engine.Diagnostics.GameLog.UseStandardError();
            // The folder is made by the run and not by the test, so it may be missing if the run
            // failed early.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_level_that_cannot_be_played_is_named_and_exits_1()
    {
        var folder = Path.Combine(Path.GetTempPath(), "deadcircle-headless-" + Guid.NewGuid().ToString("N"));
        var levels = Path.Combine(folder, "levels");
        Directory.CreateDirectory(levels);
        // The bracket is not closed, so the file is broken YAML and fails while it is being read.
        File.WriteAllText(Path.Combine(levels, "1-1.yaml"), "meta: [this is not a level\n");
        try
        {
            // Play reports the failure by throwing. The exception is caught as a value so that
            // both its exact type and its message can be checked.
            var outcome = Record.Exception(() => HeadlessLevelRun.Play(new LevelRunSettings
            {
                Mission = 1, Level = 1, Store = new MemoryStoredSettings(), LevelsFolder = levels,
            }));
            var e = Assert.IsType<LevelUnavailableException>(outcome);
            Assert.Contains("1-1", e.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Attract_mode_plays_the_level_again_once_the_result_screen_has_paid()
    {
        var store = new MemoryStoredSettings();
        var boot = GameBoot.Create(new GameBootOptions { Seed = 1, Store = store, LevelsFolder = GameplayRun.ContentFolder, LogToDataFolder = false });
        // The host steps the engine the boot has already made, so the game and the test share one
        // clock.
        var host = new HeadlessHost(1, 1f / 60f, boot.Engine);
        boot.StartGameplay(1, 1);
        AutoPlayer.Attach(boot.Engine, restartAfterEnd: true);
        var paid = new List<int>();
        GameController? game = null;
        bool counted = false;
        host.StepUntil(() =>
        {
            var gc = GameController.instance;
            // A restart brings a new controller, and the changed reference marks the start of
            // another game and clears the flag.
            if (gc != game) { game = gc; counted = false; }
            // The reward stays above zero on later frames, so counted makes sure that each game is
            // entered once.
            if (gc?.ui is { TotalRewardEarned: > 0 } ui && !counted) { counted = true; paid.Add(ui.TotalRewardEarned); }
            // Stops when two games have paid and a third is running. If 240 simulated seconds pass
            // first, the count check below fails.
            return paid.Count == 2 && gc != null && !gc.IsMissionCompleted;
        }, maxSeconds: 240);
        Assert.Equal(2, paid.Count);
        // The store began empty, so the balance must be exactly the two rewards. A reward paid
        // twice or lost in the restart would show here.
        Assert.Equal(paid.Sum(), store.GetInt(StoredKeys.Dollars, 0));
        // The third game is under way: the autoplayer followed the restart into the new scene.
        Assert.False(GameController.instance!.IsMissionCompleted);
    }

    [Fact]
    public void The_frame_cost_leaves_out_the_warm_up_and_counts_every_frame_after()
    {
        var meter = new FrameCostMeter(warmupFrames: 3);
        var keep = new List<byte[]>();
        for (int i = 0; i < 8; i++)
        {
            meter.BeginFrame();
            // Allocation starts with the first measured frame. Had the three empty warm-up frames
            // been counted, the mean would be about 5 * 1000 / 8 = 625 bytes and fall below the
            // range.
            if (i >= 3) keep.Add(new byte[1000]);
            meter.EndFrame();
        }
        Assert.Equal(5, meter.MeasuredFrames);
        // The upper bound leaves room for the array headers and for the growth of the list.
        Assert.InRange(meter.BytesPerFrame, 1000, 1200);
        Assert.True(meter.WorstMs >= meter.MeanMs);
        Assert.Matches(CostLine(), meter.Line());
        // Keeps the arrays reachable to the end, so their allocation cannot be optimised away.
        GC.KeepAlive(keep);
    }
}
