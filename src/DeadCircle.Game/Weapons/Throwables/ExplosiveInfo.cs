// An explosive in a level file's "explosives:" list: a barrel or a gas bottle standing at a position.
using System.Numerics;
using DeadCircle.Game.Content;

namespace DeadCircle.Game.Weapons.Throwables;

public enum ExplosiveKind { Barrel, GasBottle }

public sealed class ExplosiveInfo
{
    [Field("kind", "Barrel or GasBottle")] public ExplosiveKind kind { get; set; } = ExplosiveKind.Barrel;
    [Field("hit points", "damage it takes before it goes off")] public float hitPoints { get; set; } = 60f;
    [Field("hit points", "damage at the centre of its blast")] public float damage { get; set; } = 200f;
    [Field("metres", "blast radius")] public float radius { get; set; } = 6f;
    [Field("seconds", "from the hit that uses up its hit points to the blast")] public float delay { get; set; } = 0.35f;

    /// <summary>Metres, world: where its base stands.</summary>
    public Vector3 Position;
    public int Line;

    public const float MaxRadius = 20f;

    public static ExplosiveInfo Read(YamlFields f)
    {
        var e = ContentRecords.Read<ExplosiveInfo>(f);
        e.Line = (int)f.Node.Start.Line;
        e.Position = f.Vector("position", "metres", Vector3.Zero, required: true);
        var p = e.Position;
        if (MathF.Abs(p.X) > LevelLoader.MaxCoordinate || MathF.Abs(p.Y) > LevelLoader.MaxCoordinate || MathF.Abs(p.Z) > LevelLoader.MaxCoordinate)
            f.Error("position", $"must lie within {LevelLoader.MaxCoordinate} metres of the origin on every axis");
        if (!(e.hitPoints > 0f)) f.Error("hitPoints", "must be more than 0");
        if (!(e.damage >= 0f)) f.Error("damage", "must not be negative");
        // a blast reaches at most a few hundred shapes; a wider one would miss some of what it covers
        if (!(e.radius > 0f && e.radius <= MaxRadius)) f.Error("radius", $"must be more than 0 and at most {MaxRadius} metres");
        if (!(e.delay >= 0f && e.delay <= 10f)) f.Error("delay", "must be from 0 to 10 seconds");
        return e;
    }
}
