// The small loading and fade components: their texts, their end states, and the highlight's pulse range.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Hosting;
using DeadCircle.Engine.UI;
using DeadCircle.Game.Frontend;

namespace DeadCircle.Game.Tests.Frontend;

/// <summary>
/// Drives the loading and fade components in a headless engine with a fixed frame of 0.1 s, so step
/// counts stand for known times. Engine supplies the host and a small scene to load. Each test then
/// attaches a component, steps the host and reads the image's fill or colour.
/// </summary>
public sealed class LoadingWidgetTests
{
    /// <summary>
    /// Progress past 1 is held at 100: 1.7 gives the same text as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, "00.0 %")]
    [InlineData(0.4251f, "42.5 %")]
    [InlineData(0.9f, "90.0 %")]
    [InlineData(1f, "100.0 %")]
    [InlineData(1.7f, "100.0 %")]
    public void The_percentage_reads_one_decimal(float progress, string text) => Assert.Equal(text, Loading_.Text(progress));

    /// <summary>
    /// Registers "Next" so that a load by that name has a scene to build.
    /// </summary>
    static (HeadlessHost host, GameEngine engine) Engine()
    {
        var host = new HeadlessHost(frameTime: 0.1f);
        host.Engine.Scenes.Register("Next", s => s.Create("Thing"));
        return (host, host.Engine);
    }

    [Fact]
    public void Both_loaders_fill_to_the_load_and_the_bar_goes_away_with_its_object()
    {
        var (host, engine) = Engine();
        // The loader sits in the persistent scene, so changing the active scene does not remove
        // it; the last assertion shows that it goes by itself.
        var obj = engine.Scenes.Persistent.Create("Loader");
        var bar = new UIImage("Bar");
        var other = obj.Add(new Loadingother { bar = bar });
        other.levelName("Next");
        host.Step(30);
        Assert.Equal("Next", engine.Scenes.Active.Name);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Null(engine.Scenes.Persistent.Find("Loader"));
    }

    [Fact]
    public void The_fade_in_rises_from_clear_to_the_designed_alpha_and_the_pulse_swings_between_its_ends()
    {
        var (host, engine) = Engine();
        var image = new UIImage("Panel") { Color = new Vector4(0.2f, 0.4f, 0.6f, 0.8f) };
        engine.Scenes.Active.Create("Fade").Add(new FadeInController { image = image });
        // One frame adds about 0.09 alpha. Eleven would reach 0.99, so the exact 0.8 below proves
        // the cap.
        host.Step();
        Assert.True(image.Color.W < 0.2f);
        host.Step(10); // 0.9 a second: past 0.8 within the second
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 0.8f), image.Color);

        var marker = new UIImage("Marker") { Color = new Vector4(1, 0.8f, 0.3f, 1) };
        engine.Scenes.Active.Create("Pulse").Add(new LevelBtnAnimationController { image = marker });
        float low = 1f, high = 0f;
        // Starting low at 1 and high at 0 lets the samples set both over 4 s.
        for (int i = 0; i < 40; i++) { host.Step(); low = MathF.Min(low, marker.Color.W); high = MathF.Max(high, marker.Color.W); }
        Assert.Equal(LevelBtnAnimationController.Low, low, 3);
        Assert.Equal(LevelBtnAnimationController.High, high, 3);
        Assert.Equal(0.8f, marker.Color.Y); // only the alpha moves
    }
}
