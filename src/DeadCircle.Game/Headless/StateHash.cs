// A fingerprint of the game's state at the end of a run: two runs with the same seed and input must agree on it.
using System.Globalization;
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Headless;

public static class StateHash
{
    /// <summary>Hashes the clocks, every live object (name, tag, layer, active flag, world pose), the gameplay and
    /// level counters and the reward. Exact bits, not rounded values: a repeatable run repeats bit for bit.</summary>
    public static ulong Of(GameEngine engine)
    {
        var h = new Fnv();
        h.Add(engine.Time.FrameCount);
        h.Add(engine.Time.FrameNow);
        h.Add(engine.Time.FixedNow);
        h.Add(engine.Time.TimeScale);
        AddScene(ref h, engine.Scenes.Active);
        AddScene(ref h, engine.Scenes.Persistent);

        if (GameController.instance is { } gc)
        {
            h.Add(gc.PlayerHP);
            h.Add(gc.HeadShots);
            h.Add(gc.isGameover);
            h.Add(gc.IsMissionCompleted);
            h.Add(gc.GrenadeCount);
            h.Add(gc.FlashCount);
            if (gc.ui != null) h.Add(gc.ui.TotalRewardEarned);
        }
        if (LevelController.instance is { } lc)
        {
            h.Add(lc.killedEnemies);
            h.Add(lc.KilledByHeadShots);
            h.Add(lc.specialGunKilled);
            h.Add(lc.killedWithGrenade);
            h.Add(lc.plantedBombCount);
            h.Add(lc.taskCompleted);
            h.Add(lc.totaltask);
            h.Add(lc.currentScenerioCount);
            h.Add(lc.wavenum);
        }
        return h.Value;
    }

    public static string Hex(ulong hash) => hash.ToString("x16", CultureInfo.InvariantCulture);

    static void AddScene(ref Fnv h, Scene scene)
    {
        h.Add(scene.Name);
        var objects = scene.Objects;
        h.Add(objects.Count);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsRemoved) continue;
            h.Add(o.Name);
            h.Add(o.Tag);
            h.Add(o.Layer);
            h.Add(o.ActiveInHierarchy);
            h.Add(o.Transform.Position);
            h.Add(o.Transform.Rotation);
        }
    }

    // FNV-1a, 64 bits: order-sensitive, allocation-free and the same on every machine and run.
    struct Fnv
    {
        ulong value;

        public Fnv() => value = 14695981039346656037UL;

        public readonly ulong Value => value;

        void Byte(byte b) => value = (value ^ b) * 1099511628211UL;

        public void Add(ulong v)
        {
            for (int i = 0; i < 8; i++) Byte((byte)(v >> (8 * i)));
        }

        public void Add(long v) => Add((ulong)v);
        public void Add(int v) => Add((ulong)(uint)v);
        public void Add(bool v) => Byte(v ? (byte)1 : (byte)0);
        public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
        public void Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));
        void Add(uint v) => Add((ulong)v);

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Quaternion q)
        {
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
        }

        public void Add(string s)
        {
            Add(s.Length);
            foreach (char c in s)
            {
                Byte((byte)c);
                Byte((byte)(c >> 8));
            }
        }
    }
}
