// A game builds its engine with its own state and its systems in one order: the static names (Globals, the
// progress singleton, the holder object) read the running engine, so a second game on one thread starts clean.
using DeadCircle.Engine;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Tests.Gameplay;

[Collection(GameplayLogCollection.Name)]
public sealed class EngineOwnedStateTests
{
    static GameEngine Game()
    {
        var engine = new GameEngine(1);
        engine.Services.Set<IStoredSettings>(new MemoryStoredSettings());
        return engine;
    }

    [Fact]
    public void A_second_game_inherits_nothing_from_the_first()
    {
        var first = Game();
        Globals.levelsFailedOnTrot = 3;
        Globals.canShoot = true;
        Globals.currentLevelNumber = 6;
        var progress = GameController_1.Instance;
        progress.SelectedLevel = 7;
        var holder = SingletonManager.holder;
        first.Step(1f / 60f);

        var second = Game();
        Assert.Equal((0, false, 1), (Globals.levelsFailedOnTrot, Globals.canShoot, Globals.currentLevelNumber));
        Assert.False(GameController_1.Exists);
        Assert.NotSame(progress, GameController_1.Instance);
        Assert.Equal(1, GameController_1.Instance.SelectedLevel);
        Assert.NotSame(holder, SingletonManager.holder);
        Assert.Same(second, SingletonManager.holder.Scene.Engine);
    }

    [Fact]
    public void Two_games_stepped_in_turn_keep_their_own_values()
    {
        var a = Game();
        Globals.levelsFailedOnTrot = 2;
        var progressA = GameController_1.Instance;
        var b = Game();
        Globals.levelsFailedOnTrot = 1;
        var progressB = GameController_1.Instance;
        Assert.NotSame(progressA, progressB);

        a.Step(1f / 60f);
        Assert.Equal(2, Globals.levelsFailedOnTrot);
        Assert.Same(progressA, GameController_1.Instance);
        b.Step(1f / 60f);
        Assert.Equal(1, Globals.levelsFailedOnTrot);
        Assert.Same(progressB, GameController_1.Instance);
    }
}

public sealed class GameSystemOrderTests
{
    // Physics moves the player's body before the soldiers' detection looks for it; sound runs first in the frame
    // because the weapons' cadence reads its clock; the state lines for the window tests read after everything.
    [Fact]
    public void The_game_builds_its_engine_with_every_system_in_one_order()
    {
        var boot = Scenes.GameBoot.Create(new Scenes.GameBootOptions { Store = new MemoryStoredSettings(), LevelsFolder = GameplayRun.ContentFolder, LogToDataFolder = false });
        string[] fixedOrder = ["PhysicsWorld", "DetectionSystem"];
        string[] frameOrder = ["AudioSystem", "UISystem", "AnimationSystem", "NavigationSystem", "Tweener", "TargetIndicatorManager", "StateMarkers", "CombatMarkers"];
        Assert.Equal(fixedOrder, boot.Engine.FixedStepSystems.Select(s => s.GetType().Name));
        Assert.Equal(frameOrder, boot.Engine.FrameSystems.Select(s => s.GetType().Name));

        // A level with soldiers (their detection spheres) in play registers nothing further and nothing twice.
        var detection = boot.Engine.Services.Get<DetectionSystem>();
        boot.StartGameplay(1, 1);
        for (int i = 0; i < 30; i++) boot.Engine.Step(1f / 60f);
        Assert.True(detection!.Count > 0, "no soldier's detection sphere reached the pass");
        Assert.Same(detection, DetectionSystem.For(boot.Engine));
        Assert.Equal(fixedOrder, boot.Engine.FixedStepSystems.Select(s => s.GetType().Name));
        Assert.Equal(frameOrder, boot.Engine.FrameSystems.Select(s => s.GetType().Name));
    }

    [Fact]
    public void The_detection_pass_is_looked_up_never_made_on_first_use()
    {
        var bare = new GameEngine(1);
        Assert.Throws<InvalidOperationException>(() => DetectionSystem.For(bare));
        Assert.Empty(bare.FixedStepSystems);
        var installed = DetectionSystem.Install(bare);
        Assert.Equal(["PhysicsWorld", "DetectionSystem"], bare.FixedStepSystems.Select(s => s.GetType().Name));
        Assert.Same(installed, DetectionSystem.For(bare));
        Assert.Throws<InvalidOperationException>(() => DetectionSystem.Install(bare));
    }
}
