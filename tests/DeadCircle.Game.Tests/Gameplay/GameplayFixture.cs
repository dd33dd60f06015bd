// Plain helpers for the gameplay scenarios: boot the real game headless on a level written by the test.
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Content;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Gameplay.Hud;
using DeadCircle.Game.Gameplay.Objectives;
using DeadCircle.Game.Scenes;

namespace DeadCircle.Game.Tests.Gameplay;

/// <summary>
/// Boots the game headless on a level the test supplies and drives it frame by frame. Start writes
/// the level text to a new temporary folder, creates the boot, starts the level and runs one step,
/// so the run it returns is ready to inspect. Tests move time through Host or Seconds, read state
/// through the shortcut properties, and dispose the run to delete its folder. LevelYaml builds the
/// text that Start takes. The collection keeps the test classes that join it from running in
/// parallel with other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameplayLogCollection
{
    public const string Name = "gameplay log";
}

public sealed class GameplayRun : IDisposable
{
    public GameBoot Boot { get; }
    public HeadlessHost Host { get; }
    public string Folder { get; }

    /// <summary>
    /// These shortcuts go through Boot.Gameplay on each read, so they need StartGameplay to have
    /// run; a beforeStart callback must work on the boot itself.
    /// </summary>
    public GameController Gc => Boot.Gameplay!.Controller;
    public LevelController Level => Gc.level!;
    public UIController Ui => Boot.Gameplay!.Hud.Ui;
    public LevelTaskUIHandler Panel => Boot.Gameplay!.Hud.TaskPanel;

    /// <summary>
    /// The host wraps the boot's own engine, so stepping Host advances the same game that Boot
    /// exposes.
    /// </summary>
    GameplayRun(GameBoot boot, string folder)
    {
        Boot = boot;
        Folder = folder;
        Host = new HeadlessHost(frameTime: 1f / 60f, engine: boot.Engine);
    }

    /// <summary>Boots with <paramref name="levelYaml"/> as level 1-1 (or the real content when null).</summary>
    public static GameplayRun Start(string? levelYaml = null, IStoredSettings? store = null, int mission = 1, int level = 1, Action<GameBoot>? beforeStart = null,
        DeadCircle.Engine.Audio.IAudioOutput? audio = null)
    {
        // The GUID keeps concurrent or leftover runs apart. The folder is made even without level
        // text, because Dispose deletes it either way.
        var folder = Path.Combine(Path.GetTempPath(), "deadcircle-gameplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string? levels = null;
        if (levelYaml != null)
        {
            levels = Path.Combine(folder, "levels");
            Directory.CreateDirectory(levels);
            // The name must come from the loader's own rule for the same mission and level that
            // StartGameplay gets below, or the level would not be found.
            File.WriteAllText(Path.Combine(levels, LevelLoader.FileName(mission, level)), levelYaml);
        }
        var boot = GameBoot.Create(new GameBootOptions
        {
            Store = store ?? new MemoryStoredSettings(),
            LevelsFolder = levels ?? ContentFolder,
            LogToDataFolder = false,
            AudioOutput = audio,
        });
        var run = new GameplayRun(boot, folder);
        beforeStart?.Invoke(boot);
        boot.StartGameplay(mission, level);
        run.Host.Step();
        return run;
    }

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public void Seconds(double s) => Host.StepSeconds(s);

    /// <summary>A patrol soldier's death as the soldier reports it.</summary>
    public void Kill(string part = "Body", int gun = 1, bool grenade = false) =>
        Level.EnemyKilled(Gc.Transform, part, gun, grenade);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException is
        // dropped; other exceptions still surface.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// <summary>A minimal valid level with the given conditions block and <paramref name="soldiers"/> soldiers, in a
    /// row 5 m in front of the player (or, with <paramref name="far"/>, the first of them that far behind him, on
    /// ground wide enough for it).</summary>
    public static string LevelYaml(string conditions, int soldiers = 8, string gunType = "none", string initialGun = "none",
        float? far = null)
    {
        // The ground is centred on the origin, so its half width must exceed the distance: far 100
        // gives 2 * 100 + 100 = 300, which reaches z 150.
        int ground = far is { } f ? (int)MathF.Max(40, 2 * f + 100) : 40;
        var s = new System.Text.StringBuilder();
        s.Append($"""
            meta:
              gunType: {gunType}
              initialGun: {initialGun}
              levelConditions:
            {Indent(conditions, 4)}
            missionDetails: Clear the test yard.
            hintText: Aim for the head.
            player:
              start: [0, 0, 5]
            playerPoints:
              - [0, 0, 4]
            materials:
              - {"{"} name: sand, color: [0.7, 0.6, 0.5], surface: Dirt {"}"}
            geometry:
              - {"{"} name: ground, position: [0, -0.25, 0], size: [{ground}, 0.5, {ground}], material: sand {"}"}
            enemies:
              - name: guards
                soldiers:

            """);
        // Soldiers stand 1 m apart along x. The distance is a float, so it is written with the
        // invariant culture; a decimal comma would split the position into four numbers.
        for (int i = 0; i < soldiers; i++)
            s.Append(far is { } behind
                ? FormattableString.Invariant($"      - {{ name: guard{i}, position: [{i}, 0, {behind}] }}\n")
                : $"      - {{ name: guard{i}, position: [{i}, 0, -5] }}\n");
        return s.ToString();
    }

    /// <summary>
    /// Each line is trimmed before padding, so the conditions end up at one depth and nested YAML
    /// would be flattened. The first line is padded too, since the raw string does not indent
    /// inserted text.
    /// </summary>
    static string Indent(string text, int spaces)
    {
        var pad = new string(' ', spaces);
        return string.Join("\n", text.Trim().Split('\n').Select(l => pad + l.Trim()));
    }
}
