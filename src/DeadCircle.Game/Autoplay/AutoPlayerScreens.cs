// The autoplayer's finger on the screens: the briefing's start button, the pause and hint screens, and the result
// screen it waits out (and, in attract mode, restarts the level from).
using DeadCircle.Engine;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Autoplay;

sealed class AutoPlayerScreens
{
    /// <summary>What the screens in front of the player allow this frame.</summary>
    public enum Verdict
    {
        /// <summary>A screen is still up, or nothing changed: the mode carries on.</summary>
        Unchanged,
        /// <summary>The start button was pressed this frame: play begins.</summary>
        Started,
        /// <summary>The level is decided; only the result screen is left.</summary>
        LevelOver,
    }

    bool started;
    double buttonSeenAt = -1;
    double endedAt = -1;

    /// <summary>A new level (or a restart of this one): the briefing is ahead again.</summary>
    public void Reset()
    {
        started = false;
        buttonSeenAt = -1;
        endedAt = -1;
    }

    public static bool LevelOver(GameController gc) => gc.isGameover || gc.IsMissionCompleted;

    /// <summary>Presses what a player would press on the screens now up.</summary>
    public Verdict Press(GameController gc, AutoPlayer settings, GameTime time)
    {
        var ui = gc.ui;
        if (LevelOver(gc)) return Verdict.LevelOver;
        if (ui == null)
        {
            if (started) return Verdict.Unchanged;
            started = true;
            gc.startMissionOnClick();
            return Verdict.Started;
        }
        if (ui.IsPauseMenuShown) { gc.resumeGameOnclick(); return Verdict.Unchanged; }
        if (ui.hintMenuParent is { ActiveInHierarchy: true }) { gc.hintGotItOnClick(); return Verdict.Unchanged; }
        if (started) return Verdict.Unchanged;
        var btn = ui.startMissionBtn;
        bool shown = btn is { ActiveInHierarchy: true } && btn.Scale.X > 0.9f;
        if (!shown) return Verdict.Unchanged;
        // A player reads the briefing a moment before pressing the button it ends with.
        if (buttonSeenAt < 0) buttonSeenAt = time.UnscaledNow;
        if (time.UnscaledNow - buttonSeenAt < settings.buttonDelay) return Verdict.Unchanged;
        started = true;
        gc.startMissionOnClick();
        return Verdict.Started;
    }

    /// <summary>Waits out the result screen; in attract mode restarts the level once it has been shown a while.</summary>
    public void WaitOutResult(GameController gc, AutoPlayer settings, GameTime time)
    {
        var ui = gc.ui;
        // The result screen runs its course first: a win is counted and paid, a loss shows its screen.
        bool settled = gc.IsMissionCompleted && !gc.isGameover ? ui == null || ui.TotalRewardEarned > 0 : time.TimeScale == 0f;
        if (endedAt < 0 && settled) endedAt = time.UnscaledNow;
        if (endedAt < 0) return;
        // A rewarded video someone asked for is seen to its end before the level starts again.
        if (DeadCircle.Game.Services.AdsManager.Instance?.provider is DeadCircle.Game.Services.HouseAds { IsReelShown: true }) endedAt = Math.Max(endedAt, time.UnscaledNow);
        if (settings.restartAfterEnd && ui != null && time.UnscaledNow - endedAt > settings.restartDelay)
        {
            endedAt = double.MaxValue;
            ui.restartLevel();
        }
    }
}
