// The walled compound of 2-1 in the real window, fought by the built-in player with a flash-bang thrown by hand as it
// goes in: the flash, the terrorists' fire and the rocket from the roof each show in the log as they happen, and
// a screenshot is taken at each.
namespace DeadCircle.Desktop.Tests.Window;

[Collection(DesktopWindowCollection.Name)]
public sealed class TerroristWindowTests
{
    /// <summary>Set to a folder, the test leaves its screenshots there under names that say what each shows.</summary>
    public const string KeepVariable = "DEADCIRCLE_KEEP_SCREENSHOTS";

    [NeedsXvfbFact]
    public void A_flash_bang_the_terrorists_fire_and_a_rocket_are_seen_in_the_compound()
    {
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder("deadcircle-terrorists-");
        try
        {
            File.WriteAllText(Path.Combine(data.Path, "settings.json"),
                "{ \"format\": 1, \"values\": { \"Flashbang\": { \"int\": 2 } } }");
            using var game = WindowGame.Start(screen, data.Path, WindowGame.ProgramFolder, "--level", "2-1", "--autoplay");
            var log = game.Log;
            log.WaitFor("throwables 0/2", 30);
            log.WaitFor("in play", 60);
            var before = game.Screenshot();

            // Thrown up the yard from the gate; the blast in view dazes every man in the compound and whitens the screen.
            screen.HoldKey("v", 500);
            log.WaitFor("throwables 0/1", 10);
            log.WaitFor("flash-bang", 10);
            var flash = game.Screenshot();

            // The built-in player's first hit rouses them; the riflemen fire at once, the roof's launcher after his
            // reload and aim.
            log.WaitFor("enemy shot", 60);
            var shot = game.Screenshot();
            log.WaitFor("rocket", 60);
            var rocket = game.Screenshot();

            foreach (var (name, png) in new[] { ("before", before), ("flash", flash), ("shot", shot), ("rocket", rocket) })
                Assert.True(png.DistinctColours() > 500, $"the {name} frame is not a rendered scene");
            Assert.True(flash.MeanLuminance() > before.MeanLuminance() + 30,
                $"the flash frame (mean {flash.MeanLuminance():0}) is not whiter than the one before it ({before.MeanLuminance():0})");
            Keep(data.Path);
            game.StopCleanly();
        }
        catch
        {
            data.Keep = true;
            throw;
        }
    }

    static void Keep(string dataDir)
    {
        if (System.Environment.GetEnvironmentVariable(KeepVariable) is not { Length: > 0 } to) return;
        Directory.CreateDirectory(to);
        var shots = Directory.GetFiles(Path.Combine(dataDir, "screenshots"), "*.png").Order().ToArray();
        string[] names = ["2-1-before-flash", "2-1-flash", "2-1-tracer", "2-1-rocket-trail"];
        for (int i = 0; i < shots.Length && i < names.Length; i++) File.Copy(shots[i], Path.Combine(to, names[i] + ".png"), true);
    }
}
