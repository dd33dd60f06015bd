// Starts the real game on its own virtual X screen, drives it with real key and mouse events, follows it through the
// lines its log writes at each change of state, and judges its frames.
using System.Diagnostics;

namespace DeadCircle.Desktop.Tests.Window;

[Collection(DesktopWindowCollection.Name)]
public sealed class DesktopSmokeTests
{
    static string GameDll => Path.Combine(AppContext.BaseDirectory, "DeadCircle.dll");

    [NeedsXvfbFact]
    public void A_level_draws_real_frames_that_follow_the_mouse_and_keys_and_the_game_exits_cleanly()
    {
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder("deadcircle-smoke-");
        string exitShot = Path.Combine(data.Path, "exit.png");
        using var game = WindowGame.Start(screen, data.Path, WindowGame.ProgramFolder,
            "--level", "1-1", "--screenshot", exitShot, "--fps-report");
        try
        {
            game.StartMission();
            var before = game.Screenshot();
            for (int i = 0; i < 12; i++)
            {
                screen.Xdotool("mousemove_relative", "--", "40", "6");
                Thread.Sleep(25); // spread over frames, as a hand moves
            }
            screen.HoldKey("w", 600);
            screen.HoldKey("d", 300);
            var after = game.Screenshot();
            // F12 tapped shorter than a frame still takes a picture.
            screen.Tap("F12");
            game.Log.WaitForStart("screenshot saved: ", 15);
            // A tap shorter than a frame still reaches the game: Esc pauses, and Esc again resumes.
            screen.Tap("Escape");
            game.Log.WaitFor("screen PauseMenu", 10);
            game.Log.WaitFor("paused", 10);
            screen.Tap("Escape");
            game.Log.WaitFor("in play", 10);
            game.StopCleanly();

            foreach (var (name, img) in new[] { ("before", before), ("after", after), ("at exit", PngImage.Load(exitShot)) })
            {
                Assert.Equal(1280, img.Width);
                Assert.Equal(720, img.Height);
                Assert.True(img.DistinctColours() > 500, $"{name}: only {img.DistinctColours()} colours; not a rendered scene");
                Assert.True(img.LuminanceSpread() > 12, $"{name}: nearly flat ({img.LuminanceSpread():0.0}); blank frame?");
            }
            // Half a turn and a few steps move most of the picture.
            double changed = before.ChangedShare(after);
            Assert.True(changed > 0.05, $"only {changed:P1} of the picture changed after looking and walking");

            // F12 is answered into the data folder; nothing lands in the folder the game was started from.
            Assert.Empty(Directory.GetFiles(Path.Combine(data.Path, "cwd")));
            Assert.Contains("fps mean", game.Process.Output);
        }
        catch
        {
            data.Keep = true;
            throw;
        }
    }

    [NeedsXvfbFact]
    public void Play_in_the_window_allocates_nothing_per_frame_over_a_fighting_run()
    {
        // The renderer once swept what no loaded object holds at frame 600 and grew its own sets by half a megabyte
        // in the middle of play (about 700 B a frame over a 900-frame run); it now sweeps, and makes the coarse
        // copies of moving meshes, when a scene comes in. Corpses and far soldiers drawn coarse must cost nothing.
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder("deadcircle-frames-");
        using var game = WindowGame.Start(screen, data.Path, WindowGame.ProgramFolder,
            "--level", "1-1", "--autoplay", "--seed", "0", "--frames", "900", "--fps-report");
        Assert.True(game.Process.WaitForExit(180), $"the run of 900 frames did not end.\n{game.Process.Output}");
        var report = System.Text.RegularExpressions.Regex.Match(game.Process.Output, @"bytes/frame (\d+)");
        Assert.True(report.Success, game.Process.Output);
        Assert.InRange(int.Parse(report.Groups[1].Value), 0, 16);
    }

    [NeedsXvfbFact]
    public void Every_draw_state_met_in_a_fight_was_warmed_up_at_load()
    {
        // Software GL builds the pixel code of a draw state the first time it is drawn (10-30 ms): the warm-up draws
        // each one the world uses before the first frame's clear. Shots, muzzle lights, blood, corpses, tracers and
        // the dazed view on a hit all come up in the first fight of 1-8.
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder("deadcircle-warm-");
        using var game = WindowGame.Start(screen, data.Path, WindowGame.ProgramFolder,
            "--level", "1-8", "--autoplay", "--seed", "0", "--frames", "900");
        Assert.True(game.Process.WaitForExit(180), $"the run of 900 frames did not end.\n{game.Process.Output}");
        string log = File.ReadAllText(Path.Combine(data.Path, "DeadCircle.log"));
        Assert.Contains("kills 1", log); // the fight happened: shots, hits, a corpse
        var missed = log.Split('\n').Where(l => l.Contains(DeadCircle.Desktop.Rendering.DrawStates.NotWarmedLine)).ToArray();
        Assert.True(missed.Length == 0, string.Join('\n', missed));
    }

    [NeedsXvfbFact]
    public void A_restarted_level_holds_on_the_card_what_its_first_start_held_and_nothing_of_the_level_it_replaced()
    {
        // The left level's meshes and groups once stayed until a sweep seconds into the next game, outliving the
        // collection after the swap: each of the first restarts grew the process by a level's worth.
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder("deadcircle-restart-");
        using var game = WindowGame.StartWith(new Dictionary<string, string> { [MemoryTrace.EnvironmentVariable] = "1" },
            screen, data.Path, WindowGame.ProgramFolder, "--level", "2-1", "--autoplay", "--seed", "0");
        try
        {
            string first = game.Log.WaitForStart("memory start 1 ", 60);
            string second = game.Log.WaitForStart("memory start 2 ", 150);
            game.StopCleanly();
            string Held(string line)
            {
                var m = System.Text.RegularExpressions.Regex.Match(line, @"renderer (meshes \d+, groups \d+)");
                Assert.True(m.Success, line);
                return m.Groups[1].Value;
            }
            Assert.Equal(Held(first), Held(second));
        }
        catch
        {
            data.Keep = true;
            throw;
        }
    }

    [NeedsXvfbFact]
    public void Losing_the_window_focus_in_play_pauses_the_game()
    {
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder("deadcircle-smoke-");
        // Smaller than the screen, so the pointer can leave it.
        using var game = WindowGame.Start(screen, data.Path, WindowGame.ProgramFolder, "--level", "1-1", "--width", "960", "--height", "540");
        game.StartMission();

        // Focus to the root window, as when the player clicks another program.
        screen.Xdotool("mousemove", "1270", "710");
        string root = screen.XdotoolOutput("search", "--maxdepth", "0", "--name", "").Split('\n')[0].Trim();
        screen.Xdotool("windowfocus", root);
        game.Log.WaitFor("screen PauseMenu", 15);
        game.Log.WaitFor("paused", 15);

        game.StopCleanly();
    }

    [Fact]
    public async Task Without_a_display_it_says_so_in_one_plain_sentence_and_exits_1()
    {
        using var data = new TempFolder("deadcircle-smoke-");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data.Path);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the game hung without a display");
        Assert.Equal(1, p.ExitCode);
        string text = (await err + await outp).Trim();
        Assert.Contains("display", text);
        Assert.Contains("xvfb-run", text);
        Assert.Single(text.Split('\n'));
    }

    [NeedsXvfbFact]
    public void A_screen_without_GLX_is_refused_with_the_same_message_instead_of_a_crash()
    {
        using var screen = VirtualScreen.Start("-extension", "GLX");
        using var data = new TempFolder("deadcircle-smoke-");
        using var game = GameProcess.Start(GameDll, screen.Display, data.Path, "--data-dir", data.Path);
        Assert.True(game.WaitForExit(30), "the game hung on a screen without GLX");
        Assert.Equal(1, game.ExitCode);
        Assert.Contains("xvfb-run", game.Output);
    }
}
