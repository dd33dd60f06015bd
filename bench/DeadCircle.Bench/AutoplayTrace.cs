// `--autoplay-trace --level M-L --seed S [--every SECONDS] [--terrorists]`: plays a level headless and prints, a few times a second,
// what the built-in player is doing (mode, target and his distance and health, its own position, health and rounds)
// and every kill and hurt as it happens (with --terrorists, where the alerted terrorists stand at each hurt): the tool for finding out why a seed is lost.
using System.Globalization;
using System.Numerics;
using DeadCircle.Game.Autoplay;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Headless;

namespace DeadCircle.Bench;

/// <summary>
/// Plays one level headless with the built-in player and prints a running account of his fight,
/// then the result and the objectives. Run takes out its own two options, hands the remaining
/// arguments to LevelRunArgs, and does its work in the Watch callback, which looks at the game once
/// per frame. The callback compares health and kills with the values kept from the last printed
/// line, so it can print at a steady interval and also whenever something happens in between.
/// </summary>
public static class AutoplayTrace
{
    public static int Run(string[] args)
    {
        double every = 0.5;
        bool showTerrorists = false;
        var terroristScratch = new List<DeadCircle.Game.Enemies.Terrorist.TerroristController>();
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--terrorists") { showTerrorists = true; continue; }
            // A value that doesn't parse is not consumed: both words stay in rest, and
            // LevelRunArgs.Parse decides about them.
            if (args[i] == "--every" && i + 1 < args.Length &&
                double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out every)) { i++; continue; }
            rest.Add(args[i]);
        }
        if (LevelRunArgs.Parse([.. rest], "--autoplay-trace", takesWorst: false) is not { } a) return 2;
        string dataDir = a.DataDir ?? Directory.CreateTempSubdirectory("dc-trace-").FullName;
        double next = 0;
        // -1 means no health has been seen yet, so the first sample can't count as a hurt.
        int lastHp = -1, lastKills = 0;
        AutoPlayer? player = null;
        var outcome = HeadlessLevelRun.Play(new LevelRunSettings
        {
            Mission = a.Mission, Level = a.Level, Seed = a.Seed, Autoplay = true, DataDir = dataDir,
            Watch = host =>
            {
                var gc = GameController.instance;
                if (gc == null) return;
                var now = host.Engine.Time.FrameNow;
                // Looked up until found, then kept; the component search is the fallback when the
                // tag finds nothing.
                player ??= host.Engine.Scenes.FindWithTag(AutoPlayer.ObjectName)?.Get<AutoPlayer>()
                           ?? Find(host.Engine);
                var body = gc.fpsPlayer ?? gc.mainPlayer;
                int hp = gc.PlayerHP;
                int kills = (gc.level ?? LevelController.instance)?.killedEnemies ?? 0;
                bool eventful = (lastHp >= 0 && hp < lastHp) || kills != lastKills;
                if (now < next && !eventful) return;
                // Only a due line moves the timer. With every = 0.5 and next = 10.5, a hurt at
                // 10.2 prints at once and the regular line still comes at 10.5.
                if (now >= next) next = now + every;
                var pos = body?.Position ?? Vector3.Zero;
                string gun = "-";
                if (gc.playerWeapons is { } w && w.WeaponInSlot(w.currentWeapon) is DeadCircle.Engine.Component held)
                    gun = string.Create(CultureInfo.InvariantCulture, $"{held.Owner.Name} {(held is DeadCircle.Game.Weapons.WeaponBehavior wb ? $"{wb.bulletsLeft}/{wb.ammo}" : "")}");
                string target = "-";
                // An enemy target wins over a terrorist target, and only the enemy's text includes
                // health.
                if (player?.Target is { } t)
                    target = string.Create(CultureInfo.InvariantCulture,
                        $"{t.Owner.Name} at {Vector3.Distance(t.Transform.Position, pos):0.0} m hp {t.TotalHelath:0}");
                else if (player?.TerroristTarget is { } tt)
                    target = string.Create(CultureInfo.InvariantCulture,
                        $"{tt.Owner.Name} at {Vector3.Distance(tt.Transform.Position, pos):0.0} m");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{now,7:0.00} {player?.State ?? "?",-8} hp {hp,3} kills {kills} at ({pos.X:0.0}, {pos.Z:0.0}) fire {(player?.Firing == true ? 1 : 0)} gun {gun} target {target}{(hp < lastHp ? $"  HURT {lastHp - hp}" : "")}{(kills != lastKills ? "  KILL" : "")}"));
                if (hp < lastHp && showTerrorists)
                {
                    terroristScratch.Clear();
                    host.Engine.Scenes.Active.FindComponents(terroristScratch);
                    foreach (var tc in terroristScratch)
                        if (tc.IsAlerted && !tc.dead)
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                                $"          terrorist {tc.Owner.Name} at ({tc.Transform.Position.X:0.0}, {tc.Transform.Position.Y:0.0}, {tc.Transform.Position.Z:0.0}) {Vector3.Distance(tc.Transform.Position, pos):0.0} m"));
                }
                // Reached only on printed frames, so HURT is the drop since the last printed line:
                // 100 then 88 prints HURT 12.
                lastHp = hp;
                lastKills = kills;
            },
        });
        Console.WriteLine(outcome.ResultLine());
        Console.WriteLine(outcome.ObjectivesLine());
        return 0;
    }

    /// <summary>
    /// Searches the active scene first and the persistent one only if that gave nothing; null if
    /// neither holds a player.
    /// </summary>
    static AutoPlayer? Find(DeadCircle.Engine.GameEngine engine)
    {
        var list = new List<AutoPlayer>(1);
        engine.Scenes.Active.FindComponents(list);
        if (list.Count == 0) engine.Scenes.Persistent.FindComponents(list);
        return list.Count > 0 ? list[0] : null;
    }
}
