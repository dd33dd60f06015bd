// The persistent progress object: carries the chosen mission and level into the gameplay scene and unlocks levels.
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Storage;

namespace DeadCircle.Game.Frontend;

public sealed class GameController_1 : Singleton<GameController_1>
{
    /// <summary>Levels in each mission; also the last level that can be unlocked within a mission.</summary>
    public const int LevelsPerMission = 8;
    public const int Missions = 4;

    public int SelectedMission = 1;
    public int SelectedLevel = 1;
    public int unlockedMissions { get; set; }
    public int unlockedLevels { get; set; }

    /// <summary>Last level that can be unlocked within a mission. Eight, the levels a mission has: a higher frontier
    /// would unlock levels that do not exist and send the player into the next mission's level roots.</summary>
    public int totalLevels = LevelsPerMission;

    readonly HashSet<string> reportedDamage = new();

    IStoredSettings Store => GameStore.Of(Engine);

    protected override void OnStart()
    {
        if (ReadProgress(StoredKeys.unlockedMissions, null) is var (m, l))
        {
            unlockedMissions = m;
            unlockedLevels = l;
        }
        else
        {
            Store.SetString(StoredKeys.unlockedMissions, StoredKeys.unlockedMissionsDefault);
            unlockedMissions = 1;
            unlockedLevels = 1;
        }
        Engine.TargetFrameRate = 30;
        for (int mission = 1; mission <= Missions; mission++)
        {
            var key = StoredKeys.UnlockedMissionKey(mission);
            if (ReadProgress(key, null) == null) Store.SetString(key, StoredKeys.UnlockedMissionDefault(mission));
        }
        Store.Save();
    }

    public int getUnlockedMissions()
    {
        var (m, _) = ReadProgress(StoredKeys.unlockedMissions, StoredKeys.unlockedMissionsDefault)!.Value;
        unlockedMissions = m;
        return m;
    }

    public int getUnlockedLevels()
    {
        var (_, l) = ReadProgress(StoredKeys.unlockedMissions, StoredKeys.unlockedMissionsDefault)!.Value;
        unlockedLevels = l;
        return l;
    }

    public int getUnlockedLevelsByMission(int m)
    {
        var (_, l) = ReadProgress(StoredKeys.UnlockedMissionKey(m), StoredKeys.UnlockedMissionDefault(m))!.Value;
        unlockedLevels = l;
        return l;
    }

    /// <summary>Unlocks the level after the selected one when that was its mission's frontier; true if it did.</summary>
    public bool UnlockNextStageByMission()
    {
        int a = getUnlockedLevelsByMission(SelectedMission);
        if (SelectedLevel == totalLevels && SelectedMission < Missions) return UnlockMission(SelectedMission + 1);
        if (a != SelectedLevel || a >= totalLevels) return false;
        unlockedLevels = a + 1;
        Store.SetString(StoredKeys.UnlockedMissionKey(SelectedMission), ProgressText.Format(SelectedMission, a + 1));
        Store.SaveInBackground();
        return true;
    }

    /// <summary>Opens mission <paramref name="m"/> by raising the global progress text to it and its level 1; true
    /// when it was still locked. The per-mission keys stay as they are: each keeps its own frontier.</summary>
    bool UnlockMission(int m)
    {
        if (getUnlockedMissions() >= m) return false;
        unlockedMissions = m;
        unlockedLevels = 1;
        Store.SetString(StoredKeys.unlockedMissions, ProgressText.Format(m, 1));
        // Behind the game like the level unlock: this is the result screen's frame.
        Store.SaveInBackground();
        return true;
    }

    /// <summary>Whether the mission panel lets the player into mission <paramref name="m"/>: the first always, a later
    /// one once the mission before it was finished, or when its own progress already went past level 1 (a store
    /// from before missions were locked keeps what the player had reached).</summary>
    public bool IsMissionUnlocked(int m)
    {
        if (m < 1 || m > Missions) return false;
        if (m == 1 || getUnlockedMissions() >= m) return true;
        var own = ReadProgress(StoredKeys.UnlockedMissionKey(m), null);
        return own is (_, > 1);
    }

    /// <summary>The same rule on the global key with mission advance: 0 nothing, 1 next level, 2 next mission.</summary>
    public int UnlockNextStage()
    {
        if (unlockedMissions != SelectedMission || SelectedLevel != unlockedLevels) return 0;
        if (SelectedLevel < totalLevels)
        {
            unlockedLevels = SelectedLevel + 1;
            Store.SetString(StoredKeys.unlockedMissions, ProgressText.Format(unlockedMissions, unlockedLevels));
            Store.SaveInBackground();
            return 1;
        }
        if (SelectedLevel == totalLevels)
        {
            unlockedMissions++;
            unlockedLevels = 1;
            if (unlockedMissions <= 3)
            {
                Store.SetString(StoredKeys.unlockedMissions, ProgressText.Format(unlockedMissions, 1));
                Store.SaveInBackground();
            }
            return 2;
        }
        return 0;
    }

    /// <summary>Reads a progress text; a missing or damaged one gives the parsed <paramref name="fallback"/> (null
    /// when none is given). A damaged text is reported once and otherwise treated as absent.</summary>
    (int, int)? ReadProgress(string key, string? fallback)
    {
        var store = Store;
        if (store.HasKey(key))
        {
            var text = store.GetString(key, fallback ?? "");
            if (ProgressText.TryParse(text, out var a, out var b)) return (a, b);
            if (reportedDamage.Add(key))
                GameLog.Problem($"stored progress \"{key}\" is damaged ('{text}'); treating it as absent");
        }
        if (fallback == null) return null;
        ProgressText.TryParse(fallback, out var fa, out var fb);
        return (fa, fb);
    }
}
