// The walled compound of 2-1 in the real window. Fought by the built-in player, the terrorists' fire and the rocket
// from the roof show in the log as they happen; played by hand, a rocket is caught coming in flight and a flash-bang
// thrown up the yard whitens the screen and dazes them. A screenshot is taken at each.
namespace DeadCircle.Desktop.Tests.Window;

[Collection(DesktopWindowCollection.Name)]
public sealed class TerroristWindowTests
{
    /// <summary>Set to a folder, the test leaves its screenshots there under names that say what each shows.</summary>
    public const string KeepVariable = "DEADCIRCLE_KEEP_SCREENSHOTS";

    [NeedsXvfbFact]
    public void The_terrorists_fire_and_a_rocket_from_the_roof_are_seen_while_the_built_in_player_takes_the_compound()
    {
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder("deadcircle-terrorists-");
        try
        {
            using var game = WindowGame.Start(screen, data.Path, WindowGame.ProgramFolder, "--level", "2-1", "--autoplay");
            var log = game.Log;
            log.WaitFor("in play", 60);
            // The built-in player's first hit rouses them; the riflemen fire soon after, the roof's launcher after his
            // reload and aim.
            var shots = new List<PngImage>();
            for (int i = 0; i < 3; i++)
            {
                log.WaitFor("enemy shot", 60);
                shots.Add(game.Screenshot());
            }
            log.WaitFor("rocket", 60);
            foreach (var png in shots)
                Assert.True(png.DistinctColours() > 500, "a frame taken in the fight is not a rendered scene");
            log.WaitForStart("kills 7", 90);
            Keep(data.Path, ["2-1-enemy-shot-1", "2-1-enemy-shot-2", "2-1-enemy-shot-3"]);
            game.StopCleanly();
        }
        catch
        {
            data.Keep = true;
            throw;
        }
    }

    [NeedsXvfbFact]
    public void A_flash_bang_thrown_up_the_yard_whitens_the_screen_and_dazes_the_compound()
    {
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder("deadcircle-terrorists-");
        try
        {
            File.WriteAllText(Path.Combine(data.Path, "settings.json"),
                "{ \"format\": 1, \"values\": { \"Flashbang\": { \"int\": 2 } } }");
            using var game = WindowGame.Start(screen, data.Path, WithCatchWall(data.Path), "--level", "2-1");
            var log = game.Log;
            log.WaitFor("throwables 0/2", 30);
            game.StartMission();
            var before = game.Screenshot();
            screen.HoldKey("v", 500);
            log.WaitFor("throwables 0/1", 10);
            log.WaitFor("flash-bang", 10);
            var flash = game.Screenshot();
            Assert.True(before.DistinctColours() > 500, "the frame before the throw is not a rendered scene");
            Assert.True(flash.MeanLuminance() > before.MeanLuminance() + 30,
                $"the flash frame (mean {flash.MeanLuminance():0}) is not whiter than the one before it ({before.MeanLuminance():0})");
            Keep(data.Path, ["2-1-before-flash", "2-1-flash"]);
            game.StopCleanly();
        }
        catch
        {
            data.Keep = true;
            throw;
        }
    }

    [NeedsXvfbFact]
    public void A_rocket_from_the_roof_is_seen_coming_in_flight_with_its_flame_and_smoke()
    {
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder("deadcircle-terrorists-");
        try
        {
            using var game = WindowGame.Start(screen, data.Path, WithGateGuard(data.Path), "--level", "2-1");
            var log = game.Log;
            game.StartMission();
            // From the hip: the gun sits low at the side, leaving the middle of the view, where the rocket comes from,
            // open. Bursts into the guard in the gateway until he is down: the first hurt roused the launcher on the roof.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (true)
            {
                // Short pulls, held longer than a frame, as a player fires a few rounds at a time.
                screen.Xdotool("mousedown", "1");
                Thread.Sleep(200);
                screen.Xdotool("mouseup", "1");
                try { log.WaitForStart("kills 1", 0.5); break; }
                catch (Xunit.Sdk.XunitException) when (sw.Elapsed.TotalSeconds < 20 && !game.Process.HasExited) { }
            }
            log.WaitFor("rocket", 30);
            log.WaitFor("rocket in view", 10);
            // Two in a row: it is some forty metres and a second and a half from the roof to the player.
            var rocket = new[] { game.Screenshot(), game.Screenshot() };
            foreach (var png in rocket)
                Assert.True(png.DistinctColours() > 500, "a frame with the rocket in flight is not a rendered scene");
            Keep(data.Path, ["2-1-rocket-out", "2-1-rocket-trail"]);
            game.StopCleanly();
        }
        catch
        {
            data.Keep = true;
            throw;
        }
    }

    /// <summary>The built game copied beside the test data with a wall put up inside the gate, eight metres in front
    /// of the player, so the flash-bang stops there and goes off within its reach instead of flying on up the yard.</summary>
    static string WithCatchWall(string dataDir) => WithLevel(dataDir, text =>
    {
        string changed = System.Text.RegularExpressions.Regex.Replace(text, @"(?m)^geometry:[^\n]*\n",
            "$0  - { name: catchWall, shape: box, position: [0, 1.5, 19], size: [6, 3, 0.6], material: mudbrick }\n");
        Assert.True(changed != text, "level 2-1 no longer has a geometry list");
        return changed;
    });

    /// <summary>The built game copied beside the test data with the compound held by two: the launcher on the roof,
    /// straight up the yard from the player's start, and a rifleman in the gateway six metres in front of him.</summary>
    static string WithGateGuard(string dataDir) => WithLevel(dataDir, text =>
    {
        int at = text.IndexOf("\nterrorists:", StringComparison.Ordinal);
        Assert.True(at > 0, "level 2-1 no longer has a terrorists list");
        Assert.Contains("TypeOfEnemies: rocketLauncher", text[at..]);
        Assert.Contains("totalEnemies: 9", text);
        return text[..at].Replace("totalEnemies: 9", "totalEnemies: 2") + """

            terrorists:
              - name: gateGuard
                position: [0, 0, 28]
                facing: 180
                TypeOfEnemies: Soldier
                CurrentBehave: STANDING
              - name: roofLauncher
                position: [2, 5, -13]
                facing: 180
                TypeOfEnemies: rocketLauncher
                CurrentBehave: STANDING

            """;
    });

    /// <summary>The built game copied under the test data with level 2-1 changed; the game reads content/levels
    /// beside its own program first.</summary>
    static string WithLevel(string dataDir, Func<string, string> change)
    {
        string from = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string to = Path.Combine(dataDir, "program");
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        string level = Path.Combine(to, "content", "levels", "2-1.yaml");
        File.WriteAllText(level, change(File.ReadAllText(level)));
        return to;
    }

    static void Keep(string dataDir, string[] names)
    {
        if (System.Environment.GetEnvironmentVariable(KeepVariable) is not { Length: > 0 } to) return;
        Directory.CreateDirectory(to);
        // Named from the time they were taken, so in order.
        var shots = Directory.GetFiles(Path.Combine(dataDir, "screenshots"), "*.png").Order().ToArray();
        for (int i = 0; i < shots.Length && i < names.Length; i++) File.Copy(shots[i], Path.Combine(to, names[i] + ".png"), true);
    }
}
