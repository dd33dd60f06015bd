// Attract mode restarts the level again and again; whatever a restart keeps of the scene it left grows the game
// for as long as it runs. Every left scene must become garbage.
using System.Runtime.CompilerServices;
using DeadCircle.Engine;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Autoplay;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Scenes;
using DeadCircle.Game.Services;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Reliability;

/// <summary>
/// Plays levels headless with the built-in player, lets them restart, and checks through weak
/// references that the scene, its controller and its objects were collected. Each test calls a
/// non-inlined helper that boots a game, records the running level with Watch, steps the host until
/// another scene is active, and hands back the weak record with the still-living game. The test
/// then collects garbage and asks the record what was kept. Watch has to run while the level is
/// active, and the game has to stay reachable until the assertions are done.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class SceneReleaseTests
{
    /// <summary>
    /// Holds weak references only, so the record can outlive a level without keeping it alive. Game
    /// counts from 1 and serves the failure text.
    /// </summary>
    sealed record LeftGame(int Game, WeakReference Scene, WeakReference Controller, WeakReference[] Objects)
    {
        /// <summary>
        /// Null means that everything was collected. One survivor is enough for a text such as
        /// "game 2: scene freed, controller kept, 3 of 40 objects kept".
        /// </summary>
        public string? Kept() => Scene.IsAlive || Controller.IsAlive || Objects.Any(o => o.IsAlive)
            ? $"game {Game}: scene {(Scene.IsAlive ? "kept" : "freed")}, controller {(Controller.IsAlive ? "kept" : "freed")}, " +
              $"{Objects.Count(o => o.IsAlive)} of {Objects.Length} objects kept"
            : null;
    }

    [Fact]
    public void Every_scene_left_by_an_attract_mode_restart_becomes_unreachable()
    {
        var (left, game) = PlayThreeRestarts();
        // An object with a finalizer outlives the collection that finds it dead and is freed only
        // by a later one, once the finalizer has run; hence several rounds of collecting and
        // waiting.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // OfType drops the nulls of the collected games, so the failure message lists each game
        // that was kept, one per line.
        var kept = left.Select(l => l.Kept()).OfType<string>().ToList();
        Assert.True(kept.Count == 0, string.Join("\n", kept));
        // Without this the runtime may treat the game as dead before the collections, and old
        // scenes held by the engine would go with it: the test would pass whatever the engine
        // keeps.
        GC.KeepAlive(game);
    }

    [Fact]
    public void A_house_card_still_open_when_the_level_restarts_goes_with_that_level()
    {
        var (left, house, game) = RestartWithACardOpen();
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // The provider outlives the level, so the restart has to close the card as well as let go
        // of the scene beneath it.
        Assert.False(house.IsCardShown);
        Assert.Null(left.Kept());
        GC.KeepAlive(game);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (LeftGame Left, HouseAds House, GameBoot Game) RestartWithACardOpen()
    {
        var boot = GameBoot.Create(new GameBootOptions { Seed = 1, Store = new MemoryStoredSettings(), LevelsFolder = GameplayRun.ContentFolder, LogToDataFolder = false });
        var host = new HeadlessHost(1, 1f / 60f, boot.Engine);
        boot.StartGameplay(1, 1);
        AutoPlayer.Attach(boot.Engine, restartAfterEnd: true);
        var left = Watch(1, boot.Engine.Scenes.Active);
        // A win or a loss will do, since the player is attached to restart after the end; the test
        // needs only a result screen.
        Assert.True(host.StepUntil(() => boot.Controller is { IsMissionCompleted: true } or { isGameover: true }, maxSeconds: 200), "the level did not end");
        // A card over the result screen, as the game's own placements put one there, still open at the restart.
        var house = Assert.IsType<HouseAds>(AdsManager.Instance?.provider);
        // With no gap between cards, and with Init and LoadInterstitial called before the show,
        // the card opens at once instead of waiting for its turn.
        house.interstitialGap = 0;
        house.Init("");
        house.LoadInterstitial();
        house.ShowInterstitial();
        Assert.True(house.IsCardShown);
        // A different active scene marks the restart. Should the old scene already be collected,
        // Target is null, which also differs from the active scene, so the wait still ends.
        Assert.True(host.StepUntil(() => !ReferenceEquals(left.Scene.Target, boot.Engine.Scenes.Active), maxSeconds: 60), "the level did not restart");
        host.Step(30);
        return (left, house, boot);
    }

    [Fact]
    public void A_level_whose_last_kill_was_replayed_becomes_unreachable_once_left()
    {
        var (left, game) = RestartAfterAReplay();
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Null(left.Kept());
        GC.KeepAlive(game);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (LeftGame Left, GameBoot Game) RestartAfterAReplay()
    {
        var boot = GameBoot.Create(new GameBootOptions { Seed = 1, Store = new MemoryStoredSettings(), LevelsFolder = GameplayRun.ContentFolder, LogToDataFolder = false });
        var host = new HeadlessHost(1, 1f / 60f, boot.Engine);
        boot.StartGameplay(1, 1);
        // Attached without asking for a restart: the replay has to run to its end first, and the
        // restart is then requested through the HUD.
        AutoPlayer.Attach(boot.Engine);
        var left = Watch(1, boot.Engine.Scenes.Active);
        // Both have to hold in the same step. A scene without a KillReplay gives null, which fails
        // the pattern, and the stepping goes on.
        Assert.True(host.StepUntil(() => boot.Controller is { IsMissionCompleted: true }
            && boot.Engine.Scenes.Active.FindComponent<KillReplay>() is { HasKill: true }, maxSeconds: 200), "the level was not won by a kill");
        // A strong reference into the level. It ends with this helper's frame, before the test
        // collects.
        var replay = boot.Engine.Scenes.Active.FindComponent<KillReplay>()!;
        Assert.True(replay.Begin());
        Assert.True(host.StepUntil(() => replay.Finished, maxSeconds: 30), "the replay did not run to its end");
        boot.Gameplay!.Hud.Ui.restartLevel();
        Assert.True(host.StepUntil(() => !ReferenceEquals(left.Scene.Target, boot.Engine.Scenes.Active), maxSeconds: 60), "the level did not restart");
        host.Step(30);
        return (left, boot);
    }

    [Fact]
    public void A_soldier_the_built_in_player_was_passing_over_at_the_restart_goes_with_his_level()
    {
        var (left, player, game) = RestartWhilePassingOver();
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Null(left.Kept());
        // The player lives on after the restart, so a soldier still remembered here would keep an
        // object of the left scene alive.
        Assert.Null(player.PassedOver);
        GC.KeepAlive(game);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static (LeftGame Left, AutoPlayer Player, GameBoot Game) RestartWhilePassingOver()
    {
        var boot = GameBoot.Create(new GameBootOptions { Seed = 1, Store = new MemoryStoredSettings(), LevelsFolder = GameplayRun.ContentFolder, LogToDataFolder = false });
        var host = new HeadlessHost(1, 1f / 60f, boot.Engine);
        boot.StartGameplay(1, 1);
        var player = AutoPlayer.Attach(boot.Engine, restartAfterEnd: true);
        var left = Watch(1, boot.Engine.Scenes.Active);
        Assert.True(host.StepUntil(() => boot.Controller is { IsMissionCompleted: true } or { isGameover: true }, maxSeconds: 200), "the level did not end");
        // Left alone for longer than the result screen lasts, so the restart comes while he is still passed over.
        var soldier = boot.Engine.Scenes.Active.FindComponent<ShipEnemy>(includeInactive: true);
        Assert.NotNull(soldier);
        // The deadline lies 3600 past the player's clock while the wait below gives up after 60
        // seconds, so it cannot run out before the restart.
        player.PassOver(soldier, player.Time.Now + 3600);
        Assert.True(host.StepUntil(() => !ReferenceEquals(left.Scene.Target, boot.Engine.Scenes.Active), maxSeconds: 60), "the level did not restart");
        host.Step(30);
        return (left, player, boot);
    }

    // Out of line, so no strong reference to a scene stays behind in the test's own frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (List<LeftGame> Left, GameBoot Game) PlayThreeRestarts()
    {
        var boot = GameBoot.Create(new GameBootOptions { Seed = 1, Store = new MemoryStoredSettings(), LevelsFolder = GameplayRun.ContentFolder, LogToDataFolder = false });
        var host = new HeadlessHost(1, 1f / 60f, boot.Engine);
        boot.StartGameplay(1, 1);
        AutoPlayer.Attach(boot.Engine, restartAfterEnd: true);

        var left = new List<LeftGame>();
        // Each game's objects are noted while it plays: once left, its scene no longer lists them.
        var playing = Watch(1, boot.Engine.Scenes.Active);
        // The condition also does the bookkeeping. While the watched scene is active it returns
        // false; on a change it files the finished record and watches the new scene under the next
        // number. The third change stops the run with games 1 to 3 in the list and game 4 playing,
        // which is not returned.
        bool played = host.StepUntil(() =>
        {
            if (ReferenceEquals(playing.Scene.Target, boot.Engine.Scenes.Active)) return false;
            left.Add(playing);
            playing = Watch(left.Count + 1, boot.Engine.Scenes.Active);
            return left.Count == 3;
        }, maxSeconds: 400);
        Assert.True(played, $"only {left.Count} restarts in 400 s of play");
        // Into the next game's briefing, where nothing of the last one is on its way out any more.
        host.Step(30);
        return (left, boot);
    }

    /// <summary>
    /// Covers the objects listed at the moment of the call; those created later are not followed.
    /// The strong references used while building the record end with this frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static LeftGame Watch(int game, Scene s)
    {
        var controller = s.FindComponent<GameController>(includeInactive: true);
        Assert.NotNull(controller);
        // With an empty list the check for kept objects would pass without having looked at any.
        Assert.NotEmpty(s.Objects);
        return new LeftGame(game, new WeakReference(s), new WeakReference(controller), s.Objects.Select(o => new WeakReference(o)).ToArray());
    }
}
