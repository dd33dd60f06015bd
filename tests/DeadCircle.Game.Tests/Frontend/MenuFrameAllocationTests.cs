// Every front-end screen, held open for a few hundred frames after its first second, allocates nothing per frame:
// the set's figures animating, the drifting camera, the carousel's turning model, the film's cues and fades. The
// level panel's pulsing markers did, 448 bytes every half pulse, before their pulse became one sequence.
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Headless;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Frontend;

[Collection(GameplayLogCollection.Name)]
public sealed class MenuFrameAllocationTests
{
    public static TheoryData<string> Screens => new() { "intro film", "intro screen", "main", "missions", "levels", "loadout", "carousel", "settings", "exit" };

    static void Open(MenuRun run, string screen)
    {
        var engine = run.Boot.Engine;
        switch (screen)
        {
            case "intro film": engine.Scenes.Load(FrontendSceneNames.Intro); return;
            case "intro screen": engine.Scenes.Load(FrontendSceneNames.AgentIntro); return;
        }
        run.Seconds(2.5);
        switch (screen)
        {
            case "missions": run.M.nextFromMainMenu(); break;
            case "levels": run.M.nextFromMainMenu(); run.Menu.Missions.MissionClicked(1); break;
            case "loadout": run.M.nextFromMainMenu(); run.Menu.Missions.MissionClicked(1); run.M.openLoadout(); break;
            case "carousel":
                run.M.nextFromMainMenu(); run.Menu.Missions.MissionClicked(1); run.M.openLoadout();
                run.Host.Step();
                run.Menu.Loadout.openGunSelector();
                run.Host.Step();
                run.Menu.Carousel.nextGunOnClick();
                break;
            case "settings": run.M.settingsOnClick(); break;
            case "exit": run.M.ShowExitUi(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_screen_held_open_allocates_nothing_per_frame_after_its_first_second(string screen)
    {
        using var run = new MenuRun(s => s.SetInt(StoredKeys.StartCashAwarded, 1));
        Open(run, screen);
        run.Seconds(1);
        var meter = new FrameCostMeter(warmupFrames: 0);
        var costly = new List<(int Frame, long Bytes)>();
        var scene = run.Boot.Engine.Scenes.Active;
        for (int i = 0; i < 360; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            meter.BeginFrame();
            run.Host.Step();
            meter.EndFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) costly.Add((i, bytes));
        }
        Assert.Equal(360, meter.MeasuredFrames);
        if (screen != "intro film")
        {
            Assert.Equal(0.0, meter.BytesPerFrame);
            return;
        }
        // The film runs past its first change of shot (at 6 s, 300 frames in). Only that frame may cost
        // anything: the engine switching the next shot's objects on, a few hundred bytes once.
        var change = Assert.Single(costly);
        Assert.InRange(change.Frame, 298, 302);
        Assert.InRange(change.Bytes, 1, 511);
    }
}
