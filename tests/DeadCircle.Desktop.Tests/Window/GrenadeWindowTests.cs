// A grenade bought through the store, thrown in level 1-1 of the real game with G held and let go, and the guard it
// was thrown at killed: followed through the log's throwable and kill lines, and seen in screenshots.
using System.Text.RegularExpressions;

namespace DeadCircle.Desktop.Tests.Window;

[Collection(DesktopWindowCollection.Name)]
public sealed class GrenadeWindowTests
{
    [NeedsXvfbFact]
    public void A_grenade_held_and_let_go_kills_the_guard_it_was_thrown_at()
    {
        using var screen = VirtualScreen.Start();
        using var data = new TempFolder("deadcircle-grenade-");
        try
        {
            string program = CopyProgram(data.Path);
            File.WriteAllText(Path.Combine(data.Path, "settings.json"),
                "{ \"format\": 1, \"values\": { \"Grenades\": { \"int\": 3 } } }");
            using var game = WindowGame.Start(screen, data.Path, program, "--level", "1-1");
            var log = game.Log;
            // The store's count is in the hand before the briefing, and nobody is dead yet.
            log.WaitFor("throwables 3/0", 10);
            log.WaitFor("kills 0", 10);
            game.StartMission();

            var before = game.Screenshot();
            var still = game.Screenshot();

            // Pulled while G is held; thrown once the pull and the release have run, which spends one.
            screen.HoldKey("g", 500);
            log.WaitFor("throwables 2/0", 10);
            // The fuse is 2 s from the hand.
            log.WaitFor("kills 1", 10);
            var after = game.Screenshot();

            Assert.True(before.DistinctColours() > 500, "the frame before the throw is not a rendered scene");
            Assert.True(after.DistinctColours() > 500, "the frame after the blast is not a rendered scene");
            // Two frames of nobody moving differ by little (the objective panel still sliding in); where the guard
            // stood, in the middle of the view and clear of the weapon and the panels, the blast and his fall change
            // far more.
            double idle = ChangedShare(still, before, GuardArea), blast = ChangedShare(after, before, GuardArea);
            Assert.True(blast > idle + 0.2, $"the blast changed {blast:P1} of the view around the guard, the idle frames {idle:P1}");
            // One grenade, one guard: the rest of the yard is still standing and the other two are still owned.
            Assert.Empty(log.Since(l => l.StartsWith("kills ", StringComparison.Ordinal) || l.StartsWith("throwables ", StringComparison.Ordinal)));
            game.StopCleanly();
            using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Path, "settings.json")));
            Assert.Equal(2, stored.RootElement.GetProperty("values").GetProperty("Grenades").GetProperty("int").GetInt32());
        }
        catch
        {
            data.Keep = true;
            throw;
        }
    }

    /// <summary>Around the guard and the wall behind him as the player sees them from the start: x0, y0, x1, y1.</summary>
    static readonly (int X0, int Y0, int X1, int Y1) GuardArea = (440, 280, 740, 480);

    /// <summary>Share of the pixels in <paramref name="area"/> whose colour moved by more than a small amount.</summary>
    static double ChangedShare(PngImage a, PngImage b, (int X0, int Y0, int X1, int Y1) area)
    {
        Assert.True(a.Width == b.Width && a.Height == b.Height && a.Width >= area.X1 && a.Height >= area.Y1, "the screenshots are not both of the whole window");
        int changed = 0;
        for (int y = area.Y0; y < area.Y1; y++)
            for (int x = area.X0; x < area.X1; x++)
            {
                int i = (y * a.Width + x) * 4;
                int d = Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]);
                if (d > 30) changed++;
            }
        return changed / (double)((area.X1 - area.X0) * (area.Y1 - area.Y0));
    }

    /// <summary>The built game copied beside the test data with level 1-1 arranged for one throw: no walk at mission
    /// start, and the gate's guard moved to the gate's far side with his back to the player and a wall behind him.
    /// The game reads content/levels beside its own program first.</summary>
    /// <remarks>A throw flies some fifty metres and slides on the sand, so a free throw lands wherever it stops; the
    /// wall (or the guard himself) stops it at his feet, nine metres from the player and outside the blast's reach.
    /// A detector range of one metre keeps him unaware of the player until the blast.</remarks>
    static string CopyProgram(string dataDir)
    {
        string from = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string to = Path.Combine(dataDir, "program");
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        string level = Path.Combine(to, "content", "levels", "1-1.yaml");
        string text = File.ReadAllText(level);
        string changed = Changed(text, @"(?m)^playerPoints:[^\n]*\n(?:[ \t]+-[^\n]*\n)+", "");
        changed = Changed(changed, @"(?m)^geometry:[^\n]*\n",
            "$0  - { name: catchWall, shape: box, position: [0, 1.5, 16.9], size: [8, 3, 0.6], material: brick }\n");
        changed = Changed(changed, @"(- name: gateWatch\s+position: )\[[^\]]*\]", "${1}[0, 0, 18]");
        changed = Changed(changed, @"(- name: gateWatch(?:\s+\w+:[^\n]*\n)*?\s+facing: )180", "${1}0");
        changed = Changed(changed, @"(- name: gateWatch(?:\s+\w+:[^\n]*\n)*?\s+detectorRange: )14", "${1}1");
        File.WriteAllText(level, changed);
        return to;
    }

    static string Changed(string text, string pattern, string replacement)
    {
        string changed = Regex.Replace(text, pattern, replacement);
        Assert.True(changed != text, $"level 1-1 no longer has what {pattern} looks for");
        return changed;
    }
}
