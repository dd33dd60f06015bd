// Plays every weapon in level 1-1 of the real game on a virtual X screen: raise it with its number key or the wheel,
// fire with the mouse, reload with R, and follow each step through the log's weapon and ammunition lines.
using DeadCircle.Game.Weapons;

namespace DeadCircle.Desktop.Tests.Window;

[Collection(DesktopWindowCollection.Name)]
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
    public void Every_weapon_fires_reloads_and_switches_in_a_real_window()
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
        using var data = new TempFolder("deadcircle-weapons-");
        try
        {
            string program = CopyProgram(data.Path, group.InitialGun);
            if (group.ShopIndex != 0)
                File.WriteAllText(Path.Combine(data.Path, "settings.json"),
                    $"{{ \"format\": 1, \"values\": {{ \"SelectedGunIndex\": {{ \"int\": {group.ShopIndex} }} }} }}");
            using var game = WindowGame.Start(screen, data.Path, program, "--level", "1-1");
            var log = game.Log;
            // The level's gun is in the hand from the start.
            log.WaitFor("weapon raised " + group.LevelGun.Name, 5);
            game.StartMission();
            // Face the concrete gate post beside the start, so every round lands on a surface close by.
            screen.Xdotool("mousemove_relative", "--", "-420", "-20");

            if (group.ShopGun is { } shop)
            {
                Select(game, shop, byWheel: false);
                Exercise(game, shop);
                Select(game, group.LevelGun, byWheel: true);
            }
            Exercise(game, group.LevelGun);
            if (group.ShopGun is { } other)
            {
                // Back and forth by number: each key raises its own weapon.
                Select(game, other, byWheel: false);
                Select(game, group.LevelGun, byWheel: false);
            }
            game.StopCleanly();
        }
        catch (Exception e)
        {
            data.Keep = true;
            throw new Xunit.Sdk.XunitException($"{group.LevelGun.Name}/{group.ShopGun?.Name ?? "-"} (log and screenshots kept in {data.Path}): {e.Message}");
        }
    }

    static bool IsAmmo(string line) => line.StartsWith("ammo ", StringComparison.Ordinal);

    static (int Left, int Carried) Ammo(string line)
    {
        var parts = line["ammo ".Length..].Split('/');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    /// <summary>A tapped number key (shorter than a frame) or one notch of the wheel, and the weapon the game says it
    /// raised.</summary>
    static void Select(WindowGame game, Gun gun, bool byWheel)
    {
        if (byWheel) game.Screen.Xdotool("click", "5");
        else game.Screen.Tap(gun.Key);
        game.Log.WaitFor("weapon raised " + gun.Name, 10);
    }

    static void Exercise(WindowGame game, Gun gun)
    {
        var log = game.Log;
        if (gun.Melee)
        {
            Swing(game);
            return;
        }
        var (full, carried) = Ammo(log.WaitFor(IsAmmo, "the ammunition of the " + gun.Name, 5));

        // The weapon takes the trigger once it is up; a pull before that does not fire a single-shot gun, so the
        // trigger is pulled again until the first round is logged.
        string first = PullUntilFired(game, gun, full, carried);
        if (gun.Automatic) Thread.Sleep(450); // the trigger held for under half a second
        game.Screen.Xdotool("mouseup", "1");
        var rounds = new List<string> { first };
        // R is taken once a round's cycle is over (the pump, the bolt): quiet for that long, the burst is done.
        float cycle = WeaponCatalog.Default[gun.Name]?.fireRate ?? throw new InvalidOperationException($"no {gun.Name} in the weapons file");
        rounds.AddRange(log.UntilQuiet(IsAmmo, quiet: cycle + 0.4));
        var counts = rounds.Select(Ammo).ToList();
        // One line a round, counting down; the rounds carried do not move until a reload.
        for (int i = 0; i < counts.Count; i++) Assert.Equal((full - 1 - i, carried), counts[i]);
        int fired = counts.Count;
        if (gun.Automatic)
        {
            Assert.True(fired >= 2, $"{gun.Name}: a held trigger fired {fired} round");
            // Under a second of trigger at 545..800 rounds a minute is well under two thirds of a magazine.
            Assert.True(fired < full * 0.6, $"{gun.Name}: a short hold fired {fired} of {full} rounds: the cadence ran fast");
        }
        else Assert.Equal(1, fired);

        if (gun.Scope) Scope(game, gun);

        game.Screen.Tap("r");
        // A magazine goes in whole; shells one at a time, each logged, until the tube is full.
        string reloaded = log.WaitFor(l => IsAmmo(l) && Ammo(l).Left == full, $"the {gun.Name} full again after R", gun.Reload + 10);
        Assert.Equal((full, carried - fired), Ammo(reloaded));
    }

    static string PullUntilFired(WindowGame game, Gun gun, int full, int carried)
    {
        string round = $"ammo {full - 1}/{carried}";
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            game.Screen.Xdotool("mousedown", "1");
            try { return game.Log.WaitFor(round, gun.Automatic ? gun.Raise + 5 : 0.5); }
            catch (Xunit.Sdk.XunitException) when (!gun.Automatic && sw.Elapsed.TotalSeconds < gun.Raise + 5 && !game.Process.HasExited)
            {
                game.Screen.Xdotool("mouseup", "1");
            }
        }
    }

    /// <summary>The scope covers the view in black but for its round window.</summary>
    static void Scope(WindowGame game, Gun gun)
    {
        game.Screen.Xdotool("mousedown", "3");
        try
        {
            // The sights come up over a few tenths of a second; each screenshot is a fresh look.
            double corner = 255, centre = 0;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 8)
            {
                var scoped = game.Screenshot();
                corner = MeanLuminance(scoped, 0, 0, 120, 120);
                centre = MeanLuminance(scoped, 560, 280, 720, 440);
                if (corner < 12) break;
            }
            Assert.True(corner < 12, $"{gun.Name}: the scope's mask is missing (corner luminance {corner:0.0})");
            Assert.True(centre > 40, $"{gun.Name}: nothing is seen through the scope (centre luminance {centre:0.0})");
        }
        finally { game.Screen.Xdotool("mouseup", "3"); } // a long hold is held: letting go leaves the sights
    }

    /// <summary>The knife at the ground under the player's feet: a swing costs no rounds and the game carries on.</summary>
    static void Swing(WindowGame game)
    {
        game.Screen.Xdotool("mousemove_relative", "--", "0", "900");
        game.Screen.Xdotool("mousedown", "1");
        game.Screen.Xdotool("mouseup", "1");
        Assert.Empty(game.Log.UntilQuiet(IsAmmo, quiet: 0.8));
        var after = game.Screenshot();
        Assert.True(after.DistinctColours() > 500, "knife: the frame after the swing is not a rendered scene");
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

    /// <summary>The built game copied beside the test data, with level 1-1 handing over <paramref name="initialGun"/>
    /// (as shipped when null) and without its walk at mission start: the game reads content/levels beside its own
    /// program first.</summary>
    /// <remarks>The start button walks the player through the gate into the guards' sight, and they shoot him down
    /// within the half minute the weapons take; outside the gate nobody sees him, and the post beside him takes the
    /// rounds.</remarks>
    static string CopyProgram(string dataDir, string? initialGun)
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
        string changed = text;
        if (initialGun != null)
        {
            changed = System.Text.RegularExpressions.Regex.Replace(changed, @"(?m)^(\s*initialGun:\s*)\w+", "${1}" + initialGun);
            Assert.NotEqual(text, changed);
        }
        string unwalked = System.Text.RegularExpressions.Regex.Replace(changed, @"(?m)^playerPoints:[^\n]*\n(?:[ \t]+-[^\n]*\n)+", "");
        Assert.NotEqual(changed, unwalked);
        changed = unwalked;
        File.WriteAllText(level, changed);
        return to;
    }
}
