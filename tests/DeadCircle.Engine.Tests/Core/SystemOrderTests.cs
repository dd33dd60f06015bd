// The engine's systems step in one order, whichever of them a component happens to ask for first.
using DeadCircle.Engine.Animation;
using DeadCircle.Engine.Audio;
using DeadCircle.Engine.Navigation;
using DeadCircle.Engine.Physics;
using DeadCircle.Engine.Tweening;
using DeadCircle.Engine.UI;

namespace DeadCircle.Engine.Tests.Core;

/// <summary>
/// Builds bare engines and compares the type names in their system lists with two fixed orders.
/// Asking for any one system through its For method must register the whole set, so the stepping
/// order cannot depend on which component asks first. The other tests supply an audio output,
/// either at install or after a silent system is already there, and check that the audio slot stays
/// first.
/// </summary>
public sealed class SystemOrderTests
{
    static readonly string[] FixedOrder = ["PhysicsWorld"];
    /// <summary>
    /// The position in this array is the stepping order. Adding or moving a system means changing
    /// it here, and also the indexes 0 and 4 used in the tests below.
    /// </summary>
    static readonly string[] FrameOrder = ["AudioSystem", "UISystem", "AnimationSystem", "NavigationSystem", "Tweener", "TargetIndicatorManager"];

    /// <summary>
    /// Each word picks one branch of the switch in the test below; a word without a branch would
    /// leave the engine with no systems and fail the comparison.
    /// </summary>
    public static TheoryData<string> FirstAsked => new() { "none", "physics", "audio", "ui", "animation", "navigation", "tweens", "markers" };

    [Theory]
    [MemberData(nameof(FirstAsked))]
    public void The_order_is_the_same_whichever_system_is_asked_for_first(string first)
    {
        var engine = new GameEngine();
        // Every case starts from a new engine, so the chosen call is the first to touch its
        // systems. "none" installs the set directly and serves as the baseline.
        switch (first)
        {
            case "none": EngineSystems.Install(engine); break;
            case "physics": PhysicsWorld.For(engine); break;
            case "audio": AudioSystem.For(engine); break;
            case "ui": UISystem.For(engine); break;
            case "animation": AnimationSystem.For(engine); break;
            case "navigation": NavigationSystem.For(engine); break;
            case "tweens": Tweener.For(engine); break;
            case "markers": TargetIndicatorManager.For(engine); break;
        }
        Assert.Equal(FixedOrder, engine.FixedStepSystems.Select(s => s.GetType().Name));
        Assert.Equal(FrameOrder, engine.FrameSystems.Select(s => s.GetType().Name));
        // Asking again hands out the registered ones and adds nothing.
        Assert.Same(engine.FrameSystems[4], Tweener.For(engine));
        Assert.Same(engine.FixedStepSystems[0], PhysicsWorld.For(engine));
        Assert.Equal(FrameOrder.Length, engine.FrameSystems.Count);
    }

    [Fact]
    public void A_sound_device_given_at_build_is_the_one_in_the_audio_slot()
    {
        var engine = new GameEngine();
        var device = new SilentAudioOutput(44100);
        // The device has to be given here, before anything asks for audio, since that first
        // request would install the set with its own output.
        EngineSystems.Install(engine, device);
        Assert.Same(device, AudioSystem.For(engine).Output);
        Assert.Same(AudioSystem.For(engine), engine.FrameSystems[0]);
        // The systems are already in place, so a second install is refused rather than adding them
        // twice.
        Assert.Throws<InvalidOperationException>(() => EngineSystems.Install(engine));
    }

    [Fact]
    public void A_device_installed_over_an_early_silent_system_takes_its_slot()
    {
        var engine = new GameEngine();
        var early = AudioSystem.For(engine);
        // The constructor registers the new system with the engine by itself. It must take over
        // the early one's place; if it were appended, the order would change and two audio systems
        // would be stepped.
        var device = new AudioSystem(new SilentAudioOutput(44100), engine);
        Assert.Equal(FrameOrder, engine.FrameSystems.Select(s => s.GetType().Name));
        Assert.Same(device, engine.FrameSystems[0]);
        Assert.DoesNotContain(early, engine.FrameSystems);
    }
}
