// Finds the level files and loads the 32 levels of the game; a missing or broken file is reported, never fatal.
using DeadCircle.Engine.Diagnostics;

namespace DeadCircle.Game.Content;

/// <summary>What became of one level slot: its definition, or why there is none.</summary>
public sealed class LevelSlot
{
    public int Mission { get; init; }
    public int Level { get; init; }
    public LevelDefinition? Definition { get; init; }
    /// <summary>Why the level cannot be played (missing or broken file); null when it loaded.</summary>
    public string? Problem { get; init; }
    public string Id => $"{Mission}-{Level}";
}

public sealed class LevelLibrary
{
    public const int Missions = 4, LevelsPerMission = 8;

    /// <summary>The folder holding M-L.yaml files.</summary>
    public string Folder { get; }

    readonly Dictionary<string, LevelSlot> cache = new(StringComparer.Ordinal);

    public LevelLibrary(string folder) => Folder = folder;

    /// <summary>content/levels beside the program, else the nearest one above the program or working folder.</summary>
    public static LevelLibrary FindDefault()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "levels");
                if (Directory.Exists(candidate)) return new LevelLibrary(candidate);
            }
        }
        return new LevelLibrary(Path.Combine(AppContext.BaseDirectory, "content", "levels"));
    }

    public static string DisplayName(string fileName) => "content/levels/" + fileName;

    /// <summary>Loads (once) the level of mission <paramref name="mission"/>, level <paramref name="level"/>.</summary>
    public LevelSlot Get(int mission, int level)
    {
        var file = LevelLoader.FileName(mission, level);
        if (cache.TryGetValue(file, out var slot)) return slot;
        var path = Path.Combine(Folder, file);
        var display = DisplayName(file);
        if (!File.Exists(path))
        {
            slot = new LevelSlot { Mission = mission, Level = level, Problem = $"{display} is missing: level {mission}-{level} is not part of this build" };
            // This build's shape rather than news: told once, with the others, by MissingSummary.
            missing.Add(slot.Id);
        }
        else
        {
            try
            {
                slot = new LevelSlot { Mission = mission, Level = level, Definition = LevelLoader.Load(path, display) };
            }
            catch (ContentException e)
            {
                slot = new LevelSlot { Mission = mission, Level = level, Problem = e.Message };
                GameLog.Problem(slot.Problem);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault of the reader itself: this level is lost, not the game.
                slot = new LevelSlot { Mission = mission, Level = level, Problem = $"{display}:1: cannot be read: {e.Message}" };
                GameLog.Line(slot.Problem);
            }
        }
        cache[file] = slot;
        return slot;
    }

    /// <summary>The level read well but could not be built: from now on it is reported like a broken file.</summary>
    public LevelSlot MarkBroken(LevelSlot slot, string problem)
    {
        var broken = new LevelSlot { Mission = slot.Mission, Level = slot.Level, Problem = problem };
        cache[LevelLoader.FileName(slot.Mission, slot.Level)] = broken;
        GameLog.Line(problem);
        return broken;
    }

    readonly List<string> missing = [];

    /// <summary>One line naming the levels asked for so far that have no file, or null when there are none.</summary>
    public string? MissingSummary() =>
        missing.Count == 0 ? null : $"levels without a file in content/levels, not part of this build: {string.Join(' ', missing)}";

    /// <summary>Every level file in the folder checked; the faults of all of them (the content check).</summary>
    public static List<ContentError> CheckFolder(string folder)
    {
        var errors = new List<ContentError>();
        foreach (var path in Directory.EnumerateFiles(folder, "*.yaml").OrderBy(p => p, StringComparer.Ordinal))
        {
            try { LevelLoader.Load(path, DisplayName(Path.GetFileName(path))); }
            catch (ContentException e) { errors.AddRange(e.Errors); }
        }
        return errors;
    }
}
