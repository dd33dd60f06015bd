// Plays every weapon in level 1-1 of the real game on a virtual X screen: raise it with its number key or the wheel,
// fire with the mouse, reload with R, and judge the screenshots and the HUD's ammunition line.
using System.Diagnostics;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Desktop.Tests.Window;

[Collection("desktop window")]
public sealed class WeaponWindowTests
{
    /// <summary>How one weapon is driven: its number key, whether the trigger is held, seconds to raise and reload.</summary>
    sealed record Gun(string Name, string Key, bool Automatic, double Raise, double Reload, bool Melee = false, bool Scope = false);

    static readonly Gun M1911 = new("M1911", "1", false, 0.8, 2.0);
    static readonly Gun Mp5 = new("MP5", "2", true, 0.9, 2.3);
    static readonly Gun Ak47 = new("AK47", "3", true, 1.0, 2.8);
    static readonly Gun M4 = new("M4", "4", true, 1.0, 2.6);
    static readonly Gun Sniper = new("Sniper", "5", false, 1.4, 3.4, Scope: true);
    static readonly Gun Knife = new("knife", "6", false, 0.8, 0, Melee: true);
    static readonly Gun ShotGun = new("ShotGun", "7", false, 1.1, 1.6);

    /// <summary>One game process: the level's own gun (null: 1-1 as shipped, the pistol) and the shop gun
    /// (SelectedGunIndex 1..3, 0 for none). The shop gun is raised with its key, the other one with the wheel.</summary>
    sealed record Group(string? InitialGun, Gun LevelGun, int ShopIndex, Gun? ShopGun);

    static readonly Group[] Groups =
    [
        new(null, M1911, 1, Mp5),
        new("Sniper", Sniper, 2, Ak47),
        new("ShotGun", ShotGun, 3, M4),
        new("knife", Knife, 0, null),
    ];

    [NeedsXvfbFact]
    public void Every_weapon_fires_reloads_and_switches_in_a_real_window_with_the_HUD_ammunition_right()
    {
        // Two processes at a time keeps the whole run near half a minute without starving software GL.
        var failures = new List<string>();
        foreach (var pair in Groups.Chunk(2))
        {
            var runs = pair.Select(g => Task.Run(() => Play(g))).ToArray();
            foreach (var r in runs)
            {
                try { r.GetAwaiter().GetResult(); }
                catch (Exception e) { failures.Add(e.Message); }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    // Two screens started at once would both take the first free display number.
    static readonly object screenGate = new();

    static void Play(Group group)
    {
        VirtualScreen started;
        lock (screenGate) started = VirtualScreen.Start();
        using var screen = started;
        using var data = new TempFolder();
        string program = CopyProgram(data.Path, group.InitialGun);
        if (group.ShopIndex != 0)
            File.WriteAllText(Path.Combine(data.Path, "settings.json"),
                $"{{ \"format\": 1, \"values\": {{ \"SelectedGunIndex\": {{ \"int\": {group.ShopIndex} }} }} }}");
        using var game = GameProcess.Start(Path.Combine(program, "DeadCircle.dll"), screen.Display, data.Path,
            "--level", "1-1", "--data-dir", data.Path);
        string log = Path.Combine(data.Path, "DeadCircle.log");
        try
        {
            Assert.True(DesktopSmokeTests.Wait(() => File.Exists(log) && DesktopSmokeTests.ReadShared(log).Contains("first frame"), 60), $"no first frame logged.\n{game.Output}");
            screen.Xdotool("mousemove", "640", "360");
            screen.HoldKey("shift", 100);
            DesktopSmokeTests.StartMission(screen, data.Path, game);
            // Face the concrete gate post beside the start, so every round lands on a surface close by.
            screen.Xdotool("mousemove_relative", "--", "-420", "-20");
            Thread.Sleep(400);

            if (group.ShopGun is { } shop)
            {
                Select(screen, shop, byWheel: false);
                Exercise(screen, data.Path, game, shop);
                // Higher up the post, so the next weapon's marks land on clean concrete.
                screen.Xdotool("mousemove_relative", "--", "0", "-70");
                Select(screen, group.LevelGun, byWheel: true);
            }
            Exercise(screen, data.Path, game, group.LevelGun);
            if (group.ShopGun is { } other)
            {
                // Back and forth by number: each key raises its own weapon, whose line the HUD then shows.
                var levelGun = screen.Screenshot(data.Path, game);
                Select(screen, other, byWheel: false);
                var shopGun = screen.Screenshot(data.Path, game);
                Select(screen, group.LevelGun, byWheel: false);
                var again = screen.Screenshot(data.Path, game);
                Assert.True(AmmoTextDifference(levelGun, shopGun) > 15, $"key {other.Key} did not bring the {other.Name}'s ammunition up");
                Assert.True(AmmoTextDifference(levelGun, again) <= 6, $"key {group.LevelGun.Key} did not bring the {group.LevelGun.Name} back");
            }

            game.Stop();
            Assert.True(game.WaitForExit(30), $"the game did not stop after SIGTERM.\n{game.Output}");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}.\n{game.Output}");
            string logText = DesktopSmokeTests.ReadShared(log);
            Assert.DoesNotContain("Exception", logText);
            Assert.DoesNotContain("Exception", game.Output);
        }
        catch (Exception e)
        {
            data.Keep = true;
            throw new Xunit.Sdk.XunitException($"{group.LevelGun.Name}/{group.ShopGun?.Name ?? "-"} (screenshots kept in {data.Path}): {e.Message}");
        }
    }

    static void Select(VirtualScreen screen, Gun gun, bool byWheel)
    {
        if (byWheel) screen.Xdotool("click", "5");
        else screen.HoldKey(gun.Key, 120);
        Thread.Sleep((int)(gun.Raise * 1000));
    }

    static void Exercise(VirtualScreen screen, string dataDir, GameProcess game, Gun gun)
    {
        if (gun.Melee)
        {
            Swing(screen, dataDir, game);
            return;
        }
        var before = screen.Screenshot(dataDir, game);
        screen.Xdotool("mousedown", "1");
        Thread.Sleep(gun.Automatic ? 450 : 60);
        var firing = screen.Screenshot(dataDir, game);
        screen.Xdotool("mouseup", "1");
        Thread.Sleep(400);
        var fired = screen.Screenshot(dataDir, game);

        // Kick, flame and the fire animation are gone within a few frames of a single shot, so the proof is at the
        // sights: the round's dust and chips off the post, and its mark.
        double moved = before.ChangedShare(firing);
        double hit = Math.Max(ChangedShare(before, firing, 540, 260, 740, 460), ChangedShare(before, fired, 540, 260, 740, 460));
        Assert.True(moved > 0.005, $"{gun.Name}: only {moved:P1} of the view changed while firing");
        Assert.True(hit > 0.012, $"{gun.Name}: no impact where the sights were ({hit:P1} of the centre changed)");
        Assert.True(AmmoTextDifference(before, fired) > 15, $"{gun.Name}: the HUD ammunition did not change after a shot");
        Assert.True(AmmoBar(fired) < AmmoBar(before) - 2, $"{gun.Name}: the ammunition bar did not drop after a shot ({AmmoBar(before)} -> {AmmoBar(fired)} px)");
        // Under a second of trigger at 545..800 rounds a minute is well under two thirds of a magazine.
        if (gun.Automatic)
            Assert.True(AmmoBar(fired) > AmmoBar(before) * 0.4, $"{gun.Name}: a short hold emptied the magazine ({AmmoBar(before)} -> {AmmoBar(fired)} px): the cadence ran fast");

        if (gun.Scope) Scope(screen, dataDir, game, gun);

        screen.HoldKey("r", 150);
        Thread.Sleep((int)(gun.Reload * 1000));
        var reloaded = screen.Screenshot(dataDir, game);
        Assert.True(AmmoTextDifference(fired, reloaded) > 15, $"{gun.Name}: the HUD ammunition did not change after R");
        // A full magazine again: the same line and the same bar as before the first shot.
        Assert.True(AmmoTextDifference(before, reloaded) <= 6, $"{gun.Name}: after the reload the HUD does not read as it did with a full magazine");
        Assert.InRange(AmmoBar(reloaded), AmmoBar(before) - 2, AmmoBar(before) + 2);
    }

    /// <summary>The scope covers the view in black but for its round window, and the view narrows.</summary>
    static void Scope(VirtualScreen screen, string dataDir, GameProcess game, Gun gun)
    {
        var hip = screen.Screenshot(dataDir, game);
        screen.Xdotool("mousedown", "3");
        Thread.Sleep(900);
        var scoped = screen.Screenshot(dataDir, game);
        screen.Xdotool("mouseup", "3"); // a long hold is held: letting go leaves the sights
        Thread.Sleep(600);
        double corner = MeanLuminance(scoped, 0, 0, 120, 120), centre = MeanLuminance(scoped, 560, 280, 720, 440);
        Assert.True(corner < 12, $"{gun.Name}: the scope's mask is missing (corner luminance {corner:0.0})");
        Assert.True(centre > 40, $"{gun.Name}: nothing is seen through the scope (centre luminance {centre:0.0})");
        Assert.True(hip.ChangedShare(scoped) > 0.5, $"{gun.Name}: the scoped view is hardly different from the hip view");
    }

    /// <summary>The knife at the ground under the player's feet: the swing moves the view, and its cut leaves a mark
    /// at the centre once the blade is back; the ammunition line does not change.</summary>
    static void Swing(VirtualScreen screen, string dataDir, GameProcess game)
    {
        screen.Xdotool("mousemove_relative", "--", "0", "900");
        Thread.Sleep(500);
        var before = screen.Screenshot(dataDir, game);
        screen.Xdotool("mousedown", "1");
        Thread.Sleep(100);
        var swinging = screen.Screenshot(dataDir, game);
        screen.Xdotool("mouseup", "1");
        Thread.Sleep(900);
        var after = screen.Screenshot(dataDir, game);
        double moved = before.ChangedShare(swinging);
        Assert.True(moved > 0.01, $"knife: only {moved:P1} of the view changed in the swing");
        double mark = ChangedShare(before, after, 560, 280, 720, 440);
        Assert.True(mark > 0.03, $"knife: no cut mark where the blade met the ground ({mark:P1} of the centre changed)");
        Assert.True(AmmoTextDifference(before, after) <= 6, "knife: the HUD ammunition changed on a swing");
    }

    // The ammunition panel is 220x70 reference pixels, 40 from the right and 30 from the bottom of a 1280x720 canvas:
    // its text above, its gold bar 24 below the centre.
    const int AmmoLeft = 1030, AmmoRight = 1230, TextTop = 622, TextBottom = 668, BarTop = 674, BarBottom = 685;

    /// <summary>Pixels where one picture has the HUD's white text and the other does not.</summary>
    static int AmmoTextDifference(PngImage a, PngImage b)
    {
        int diff = 0;
        for (int y = TextTop; y < TextBottom; y++)
            for (int x = AmmoLeft; x < AmmoRight; x++)
                if (IsText(a, x, y) != IsText(b, x, y)) diff++;
        return diff;
    }

    static bool IsText(PngImage img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return img.Pixels[i] > 200 && img.Pixels[i + 1] > 200 && img.Pixels[i + 2] > 200;
    }

    /// <summary>The filled width of the gold bar, pixels.</summary>
    static int AmmoBar(PngImage img)
    {
        int widest = 0;
        for (int y = BarTop; y < BarBottom; y++)
        {
            int n = 0;
            for (int x = AmmoLeft; x < AmmoRight; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (img.Pixels[i] > 200 && img.Pixels[i + 1] is > 150 and < 235 && img.Pixels[i + 2] < 140) n++;
            }
            widest = Math.Max(widest, n);
        }
        return widest;
    }

    static double MeanLuminance(PngImage img, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 4;
                sum += 0.299 * img.Pixels[i] + 0.587 * img.Pixels[i + 1] + 0.114 * img.Pixels[i + 2];
            }
        return sum / ((x1 - x0) * (y1 - y0));
    }

    static double ChangedShare(PngImage a, PngImage b, int x0, int y0, int x1, int y1)
    {
        int changed = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * a.Width + x) * 4;
                int d = Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]);
                if (d > 30) changed++;
            }
        return changed / (double)((x1 - x0) * (y1 - y0));
    }

    /// <summary>The built game copied beside the test data, with level 1-1 handing over <paramref name="initialGun"/>:
    /// the game reads content/levels beside its own program first.</summary>
    static string CopyProgram(string dataDir, string? initialGun)
    {
        string from = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        if (initialGun == null) return from;
        string to = Path.Combine(dataDir, "program");
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        string level = Path.Combine(to, "content", "levels", "1-1.yaml");
        string text = File.ReadAllText(level);
        string changed = System.Text.RegularExpressions.Regex.Replace(text, @"(?m)^(\s*initialGun:\s*)\w+", "${1}" + initialGun);
        Assert.NotEqual(text, changed);
        File.WriteAllText(level, changed);
        return to;
    }

    sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("deadcircle-weapons-").FullName;
        public bool Keep { get; set; }
        public void Dispose()
        {
            if (Keep) return;
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
