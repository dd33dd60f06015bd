// Scenes built by code: loading at once and in the background, activation, survivors, and a builder that fails.
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Engine.Tests.Core;

/// <summary>
/// Registers scene builders by name and loads them in two ways. Load swaps the scenes inside the
/// call, while LoadInBackground runs an iterator builder over several frames and swaps only when it
/// has finished and activation is allowed. Probes write their hooks to a log, which shows when old
/// objects leave and when new ones come to life. A failing builder must leave the current scene in
/// place.
/// </summary>
public sealed class SceneLoadTests
{
    /// <summary>
    /// Makes one object per resume and yields the share done so far, so with 4 parts it reports
    /// 0.25, 0.5, 0.75 and 1. As an iterator it does nothing until it is first advanced.
    /// </summary>
    static IEnumerable<float> Built(Scene s, List<string> log, int parts)
    {
        for (int i = 0; i < parts; i++)
        {
            s.Create($"part{i}").Add(new Probe { Log = log });
            yield return (i + 1) / (float)parts;
        }
    }

    [Fact]
    public void Loading_at_once_removes_the_old_scene_starts_the_new_one_and_keeps_the_survivors()
    {
        var host = Kit.Host();
        var log = new List<string>();
        var scenes = host.Engine.Scenes;
        scenes.Register("Gameplay", s => s.Create("level").Add(new Probe { Log = log }));
        var old = host.Probe("menu", log);
        var keeper = host.Probe("-SingletonManager", log);
        // Must be called before the load, or the keeper would be removed along with the menu.
        keeper.Owner.KeepAcrossSceneLoads();
        var ticks = new List<string>();
        keeper.StartSequence(Kit.Steps(host.Engine, ticks, "k", Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));
        string? activated = null;
        scenes.SceneActivated += s => activated = s.Name;
        host.Step();
        log.Clear();

        var loaded = scenes.Load("Gameplay");
        Assert.Same(loaded, scenes.Active);
        Assert.Equal("Gameplay", activated);
        // The old scene is torn down before anything in the new one is created, and all of it
        // happens inside Load; start is missing because no frame has run since.
        Assert.Equal(new[] { "menu.disabled", "menu.removed", "level.created", "level.enabled" }, log);
        Assert.True(old.IsRemoved);
        Assert.Null(scenes.Find("menu"));
        Assert.Same(keeper.Owner, scenes.Find("-SingletonManager"));
        Assert.True(keeper.Owner.SurvivesSceneLoad);

        host.Step(2);
        // The first entry is written when the sequence starts, the second in the frame before the
        // load and the last two in the frames after it.
        Assert.Equal(new[] { "k@0", "k@1", "k@2", "k@3" }, ticks); // its sequence ran on through the load
        Assert.Contains("-SingletonManager.frame", log);
        Assert.Contains("level.start", log);
        Assert.Throws<KeyNotFoundException>(() => scenes.Load("Nowhere"));
        // Only an object without a parent can be kept; asking for it on a child throws.
        Assert.Throws<InvalidOperationException>(() => scenes.Active.Create("a").CreateChild("b").KeepAcrossSceneLoads());
    }

    [Fact]
    public void A_background_load_reports_progress_up_to_0_9_and_waits_until_activation_is_allowed()
    {
        var host = Kit.Host();
        var log = new List<string>();
        var scenes = host.Engine.Scenes;
        scenes.Register("Gameplay", s => Built(s, log, 4));
        var menu = host.Probe("menu");
        var op = scenes.LoadInBackground("Gameplay");
        // Set before the first step, so the builder can finish without the swap following.
        op.AllowActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            seen.Add(MathF.Round(op.Progress, 4));
        }
        // One part is built per frame and the builder's share is scaled by 0.9: 0.25 gives 0.225
        // and 1 gives 0.9. The rest is kept back for activation.
        Assert.Equal(new[] { 0.225f, 0.45f, 0.675f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f }, seen);
        Assert.False(op.IsDone);
        Assert.Empty(log); // built, but nothing in it has been created yet
        Assert.False(menu.IsRemoved);
        // Find looks only at live scenes, so the finished parts stay out of reach until the swap.
        Assert.Null(scenes.Find("part0"));

        op.AllowActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Gameplay", scenes.Active.Name);
        Assert.True(menu.IsRemoved);
        // The hooks that were held back run in creation order at activation; start follows in the
        // next frame.
        Assert.Equal(new[] { "part0.created", "part0.enabled", "part1.created", "part1.enabled", "part2.created", "part2.enabled", "part3.created", "part3.enabled" }, log);
        host.Step();
        Assert.Contains("part3.start", log);
    }

    [Fact]
    public void A_background_load_whose_builder_fails_is_reported_and_never_replaces_the_scene()
    {
        var host = Kit.Host();
        var errors = new List<Exception>();
        // Collects engine errors in a list so that the test can count them.
        host.Engine.ErrorHandler = (e, _) => errors.Add(e);
        var scenes = host.Engine.Scenes;
        scenes.Register("Gameplay", Broken);
        var menu = host.Probe("menu");
        var op = scenes.LoadInBackground("Gameplay");
        host.Step(5);
        // Five steps give one error, so a failed builder is not run again.
        Assert.Single(errors);
        Assert.NotNull(op.Error);
        Assert.Contains("level file", op.Error!.Message);
        Assert.False(op.IsDone);
        Assert.False(menu.IsRemoved);
        Assert.NotEqual("Gameplay", scenes.Active.Name);

        // Yields once before throwing, so the failure comes in a later frame with the new scene
        // already half built.
        static IEnumerable<float> Broken(Scene s)
        {
            s.Create("half");
            yield return 0.5f;
            throw new FormatException("broken level file");
        }
    }
}
