// Terrorists on the flat soldier test ground: a stand-in player that records hits, and helpers to read the animator.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Terrorist;
using DeadCircle.Game.Gameplay;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Enemies;

internal sealed class TerroristField
{
    /// <summary>Records what reaches the player's body.</summary>
    internal sealed class PlayerBody : Component, IGameplayPlayerBody
    {
        public readonly List<float> Hits = new();
        public void ApplyDamage(float damage, Transform? attacker, bool isMeleeAttack) => Hits.Add(damage);
    }

    public readonly SoldierField Field;
    public readonly PlayerBody Body;

    public TerroristField(Vector3 player, int seed = 7, params (Vector3, Vector3)[] walls)
    {
        Field = new SoldierField(seed, walls);
        var p = Field.AddPlayer(player);
        p.Tag = "Player";
        Body = p.Add(new PlayerBody());
    }

    public GameEngine Engine => Field.Engine;

    /// <summary>A soldier of <paramref name="kind"/> standing at <paramref name="at"/>, aimed at the player.</summary>
    public static TerroristInfo Spec(TerroristController.Enemies kind, Vector3 at, string myName = "") => new()
    {
        name = $"{kind} {at.X} {at.Z}",
        position = at,
        TypeOfEnemies = kind,
        MyName = myName,
        CurrentBehave = TerroristController.Behave.Select,
        bulletInaccuracy = 0f,
    };

    public TerroristController Add(TerroristInfo spec, SceneObject? parent = null)
    {
        var t = TerroristPrefab.Build(Field.Scene, spec, parent);
        t.player = Field.Player!.Transform;
        return t;
    }

    /// <summary>Past the one second before setup.</summary>
    public void SetUp() => Field.Seconds(1.1);

    public void Seconds(double s) => Field.Seconds(s);

    public static bool Shooting(TerroristController t) => t.Anim!.GetBool("IsShoot");

    /// <summary>Steps <paramref name="seconds"/>, returning the times (since the call) at which "IsShoot" turned on and off.</summary>
    public (List<double> On, List<double> Off) FireEdges(TerroristController t, double seconds)
    {
        var on = new List<double>();
        var off = new List<double>();
        double start = Field.Now;
        bool was = !t.IsRemoved && Shooting(t);
        while (Field.Now - start < seconds)
        {
            Field.Frames(1);
            if (t.IsRemoved) break;
            bool now = Shooting(t);
            if (now && !was) on.Add(Field.Now - start);
            if (!now && was) off.Add(Field.Now - start);
            was = now;
        }
        return (on, off);
    }

    public int LiveSequences => Engine.Scheduler.LiveSequences;
}
