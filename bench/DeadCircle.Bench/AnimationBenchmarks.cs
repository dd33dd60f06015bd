// Frame cost of animation: 100 soldiers' state machines and skeletons, and a HUD's worth of tweens; both must allocate nothing.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DeadCircle.Engine.Animation;
using DeadCircle.Game.Audio;
using DeadCircle.Engine.Tweening;
using DeadCircle.Engine.UI;

namespace DeadCircle.Bench;

/// <summary>
/// Measures the per-frame cost of three loads with BenchmarkDotNet: animated soldiers, tweened UI
/// elements, and a HUD with touch input and sound. Each class builds its objects once in Setup,
/// then calls Step many times there so that first-use allocations happen before measuring. Step
/// advances the load by one frame of 1/60 second, and the state it leaves behind is the start of
/// the next call, so the invocations are one continuing run, not repeats of a single frame.
/// MemoryDiagnoser adds the bytes allocated per call.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    const float Frame = 1f / 60f;
    StateMachinePlayer[] soldiers = [];
    int frame;

    static readonly string[] BoneNames =
    [
        "Hips", "Spine", "Chest", "Neck", "Head",
        "LeftShoulder", "LeftArm", "LeftForeArm", "LeftHand",
        "RightShoulder", "RightArm", "RightForeArm", "RightHand",
        "LeftUpLeg", "LeftLeg", "LeftFoot", "RightUpLeg", "RightLeg", "RightFoot", "Weapon",
    ];

    /// <summary>
    /// Each entry is the index of that bone's parent in BoneNames, -1 for the root. Both arrays
    /// must stay the same length, and each parent here comes before its children: Weapon, at 19,
    /// hangs from 12, RightHand.
    /// </summary>
    static readonly int[] Parents = [-1, 0, 1, 2, 3, 2, 5, 6, 7, 2, 9, 10, 11, 0, 13, 14, 0, 16, 17, 12];

    [Params(100)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var bones = BoneNames.Select((n, i) => (n, Parents[i], new BonePose(new Vector3(0, i == 0 ? 1f : 0.2f, 0), Quaternion.Identity, Vector3.One))).ToList();
        var rig = new SkeletonDefinition(bones);

        // Builds a sine-shaped clip with keys + 1 poses; the first and last have a phase of about
        // zero, so a loop closes without a jump. For Run (0.8 s, swing 0.6, 12 keys) k = 3 gives t
        // = 0.2, phase 0.6 and a hip height of 1.03.
        AnimationClip Clip(string name, float length, bool loop, float swing, int keys)
        {
            var b = AnimationClip.Create(name, rig, length, loop);
            for (int k = 0; k <= keys; k++)
            {
                float t = length * k / keys, phase = MathF.Sin(k * MathF.Tau / keys) * swing;
                foreach (var bone in BoneNames) b.Rotation(bone, t, phase, phase * 0.5f, 0f);
                b.Position("Hips", t, new Vector3(0, 1f + phase * 0.05f, 0));
            }
            if (loop) b.Event("Footstep", 0.25f).Event("Footstep", 0.75f);
            return b.Build();
        }

        var c = new AnimationStateMachine("Patrol", rig).AddFloat("State_ID").AddBool("Alerted").AddTrigger("Hit_1").AddTrigger("Hit_2");
        var baseLayer = c.AddLayer("Base");
        // The tree has no clip at 1, so a State_ID of 1, which Step does write, falls midway
        // between Idle at 0 and Run at 2 and exercises blending.
        var tree = new BlendTree1D("State_ID")
            .Add(0f, Clip("Idle", 2f, true, 0.05f, 8)).Add(2f, Clip("Run", 0.8f, true, 0.6f, 12))
            .Add(3f, Clip("FireStanding", 0.4f, true, 0.1f, 6)).Add(4f, Clip("FireCrouched", 0.4f, true, 0.15f, 6));
        baseLayer.AddState("Locomotion", tree);
        baseLayer.AddState("Hit_1", Clip("Hit1", 0.6f, false, 0.4f, 6));
        baseLayer.AddState("Hit_2", Clip("Hit2", 0.6f, false, 0.4f, 6));
        baseLayer.AddAnyStateTransition("Hit_1").When("Hit_1").Blend(0.1f);
        baseLayer.AddAnyStateTransition("Hit_2").When("Hit_2").Blend(0.1f);
        // The triggers lead only into the hit states, so the exit time is the way back to
        // Locomotion; without it a soldier would stay in a finished hit clip.
        baseLayer.AddTransition("Hit_1", "Locomotion").AfterExitTime(0.9f).Blend(0.2f);
        baseLayer.AddTransition("Hit_2", "Locomotion").AfterExitTime(0.9f).Blend(0.2f);
        var upper = c.AddLayer("Upper", 1f);
        upper.BoneMask = ["Spine", "Chest", "RightArm", "RightForeArm", "RightHand", "Weapon"];
        upper.AddState("Empty");
        upper.AddState("Aim", Clip("Aim", 1f, true, 0.02f, 4));
        upper.AddTransition("Empty", "Aim").When("Alerted").Blend(0.25f);
        upper.AddTransition("Aim", "Empty").When("Alerted", ConditionMode.IfNot).Blend(0.25f);

        soldiers = new StateMachinePlayer[Count];
        for (int i = 0; i < Count; i++)
        {
            var a = new StateMachinePlayer(c, new Skeleton(rig));
            a.Events.Raised += _ => { };
            a.SetFloat("State_ID", i % 5);
            a.SetBool("Alerted", i % 2 == 0);
            a.Play("Locomotion", 0, i / (float)Count);
            soldiers[i] = a;
        }
        for (int f = 0; f < 120; f++) Step();    // warm-up: every path taken once
    }

    /// <summary>One frame for every soldier, with the parameter writes and triggers the rules make.</summary>
    [Benchmark]
    public void Step()
    {
        frame++;
        for (int i = 0; i < soldiers.Length; i++)
        {
            var a = soldiers[i];
            a.SetFloat("State_ID", (frame / 30 + i) % 5, 0.1f, Frame);
            // Each soldier is hit every 90 frames, staggered by index: at frame 85 it is soldiers
            // 5 and 95, both odd, so both get Hit_2.
            if ((frame + i) % 90 == 0) a.SetTrigger((i & 1) == 0 ? "Hit_1" : "Hit_2");
            if ((frame + i) % 240 == 0) a.SetBool("Alerted", !a.GetBool("Alerted"));
            a.Step(Frame);
        }
    }
}

[MemoryDiagnoser]
public class TweenBenchmarks
{
    readonly Tweener tweener = new();
    UIElement[] elements = [];

    [GlobalSetup]
    public void Setup()
    {
        elements = Enumerable.Range(0, 50).Select(i => new UIElement($"e{i}")).ToArray();
        for (int i = 0; i < 200; i++) Step();
    }

    /// <summary>A busy HUD: 50 elements, each restarting a pop-in and a fade as the last ends.</summary>
    [Benchmark]
    public void Step()
    {
        foreach (var e in elements)
            if (!tweener.IsTweening(e))
            {
                // Back to zero first, since the last pop-in left the scale at one and the new one
                // would have nowhere to go.
                e.Scale = Vector2.Zero;
                tweener.Scale(e, Vector2.One, 0.2f).SetEase(Ease.OutBack);
                tweener.Alpha(e, 0f, 0.3f).SetLoops(2, LoopType.PingPong);
            }
        tweener.Frame(1f / 60f, 1f / 60f);
    }
}

[MemoryDiagnoser]
public class HudFrameBenchmarks
{
    readonly DeadCircle.Engine.Input.InputState input = new();
    UISystem ui = null!;
    readonly Tweener tweener = new();
    DeadCircle.Engine.Audio.AudioSystem audio = null!;
    readonly float[] mix = new float[2 * 800];
    UIElement pulse = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        ui = new UISystem(input);
        var canvas = ui.AddCanvas(new UICanvas());
        var hud = canvas.Add(new UIElement("hud")).Stretch();
        // Lays out eight columns by five rows; i / 8 has to be an integer division, so that button
        // 10 gets (0.25, 0.2).
        for (int i = 0; i < 40; i++)
            hud.Add(new UIButton($"b{i}")).Place(new Vector2(i % 8 / 8f, i / 8 / 5f), new Vector2(80, 60), new Vector2(40, 40), Vector2.Zero);
        hud.Add(new VirtualJoystick()).Place(new Vector2(0, 1), new Vector2(250, 250), new Vector2(40, -40));
        pulse = hud.Add(new UIText("warning", "LOW AMMO"));
        audio = new DeadCircle.Engine.Audio.AudioSystem(new DeadCircle.Engine.Audio.SilentAudioOutput());
        var shot = DeadCircle.Game.Audio.SoundLibrary.Gunshot(DeadCircle.Game.Audio.ShotKind.Rifle);
        // Looping keeps all 16 voices alive; a single gunshot would end and leave later frames
        // with less to mix.
        for (int i = 0; i < 16; i++) audio.PlayAtPoint(shot, new Vector3(i, 0, -5)).Voice!.Loop = true;
        for (int i = 0; i < 200; i++) Step();
    }

    /// <summary>Two fingers on the stick and a button, a pulsing warning relaid every frame, and 16 voices mixed.</summary>
    [Benchmark]
    public void Step()
    {
        frame++;
        input.SetTouch(1, new Vector2(165 + frame % 40, 555));
        // Finger 2 is held for 29 frames and lifted on the 30th, so the UI handles presses and
        // releases as well as holding.
        if (frame % 30 == 0) input.EndTouch(2); else input.SetTouch(2, new Vector2(80, 50));
        if (!tweener.IsTweening(pulse)) tweener.Scale(pulse, Vector2.One, 0.2f).From(new Vector2(0.6f)).SetEase(Ease.OutBack);
        ui.Frame(1f / 60f, 1f / 60f);
        tweener.Frame(1f / 60f, 1f / 60f);
        Array.Clear(mix);
        audio.Frame(1f / 60f, 1f / 60f);
        audio.Mixer.Render(mix, 800);
        input.EndFrame();
    }
}
