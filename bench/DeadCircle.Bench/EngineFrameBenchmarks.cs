// Cost of one engine frame under a level's worth of load, and of starting a sequence or scheduling a call.
using BenchmarkDotNet.Attributes;
using DeadCircle.Engine;
using DeadCircle.Engine.Scheduling;

namespace DeadCircle.Bench;

/// <summary>
/// 2,000 components (per-frame, fixed-step and late ones), 1,000 running timed sequences (next-frame, seconds and
/// condition waits) and 500 pending delayed calls (half repeating). Goal: a frame within 0.15 ms and 0 bytes
/// allocated after warm-up; starting a sequence allocates no more than its own iterator.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    const float FrameTime = 1f / 60f;

    GameEngine engine = null!;
    Worker starter = null!;

    sealed class Mover : Component
    {
        public float Travelled;
        protected internal override void OnFrame() => Travelled += Time.DeltaTime;
    }

    sealed class Body : Component
    {
        public float Speed = 1, Height;
        protected internal override void OnFixedStep() => Height += Speed * Time.DeltaTime;
        protected internal override void OnFrame() => Speed = -Speed * 0.999f;
    }

    sealed class Follower : Component
    {
        public double Seen;
        protected internal override void OnLateFrame() => Seen = Time.Now;
    }

    sealed class Worker : Component
    {
        public int Beats;
        public Func<bool> Ready = null!;
        public Action Tick = null!;

        protected internal override void OnCreated()
        {
            Ready = () => (Time.FrameCount & 3) == 0;
            Tick = () => Beats++;
        }

        public IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                Beats++;
                yield return Wait.NextFrame;
            }
        }

        public IEnumerator<Wait> Every(double seconds)
        {
            while (true)
            {
                Beats++;
                yield return Wait.Seconds(seconds);
            }
        }

        public IEnumerator<Wait> WhenReady()
        {
            while (true)
            {
                yield return Wait.Until(Ready);
                Beats++;
                yield return Wait.NextFrame;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(seed: 1);
        var scene = engine.Scenes.Active;
        var rng = engine.Random;
        var workers = new List<Worker>();
        for (int i = 0; i < 500; i++)
        {
            var soldier = scene.Create($"soldier{i}");
            soldier.Add(new Mover());
            soldier.Add(new Body());
            soldier.Add(new Follower());
            workers.Add(soldier.Add(new Worker()));
        }
        // 2,000 components: 500 objects of four.
        for (int i = 0; i < 1000; i++)
        {
            var w = workers[i % workers.Count];
            if (i < 400) w.StartSequence(w.EveryFrame());
            else if (i < 800) w.StartSequence(w.Every(rng.Range(0.1f, 1f)));
            else w.StartSequence(w.WhenReady());
        }
        for (int i = 0; i < 500; i++)
        {
            var w = workers[i];
            if (i % 2 == 0) w.CallLater("pulse", rng.Range(0.05f, 0.5f), w.Tick, rng.Range(0.05f, 0.5f));
            else w.CallLater("later", 3600f, w.Tick);
        }
        starter = scene.Create("starter").Add(new Worker());
        // Warm up: every pool, queue and list reaches its working size.
        for (int i = 0; i < 600; i++) engine.Step(FrameTime);
        for (int i = 0; i < 64; i++) StartAndStopSequence();
        for (int i = 0; i < 64; i++) ScheduleAndCancelCall();
        if (engine.Scheduler.LiveSequences != 1000 || engine.Scheduler.LiveCalls != 500)
            throw new InvalidOperationException($"load is {engine.Scheduler.LiveSequences} sequences, {engine.Scheduler.LiveCalls} calls");
    }

    [Benchmark]
    public void Frame() => engine.Step(FrameTime);

    [Benchmark]
    public void StartAndStopSequence() => starter.StartSequence(starter.Every(2.0)).Stop();

    [Benchmark]
    public void ScheduleAndCancelCall()
    {
        starter.CallLater("reload", 1.5f, starter.Tick);
        starter.CancelCall("reload");
    }
}
