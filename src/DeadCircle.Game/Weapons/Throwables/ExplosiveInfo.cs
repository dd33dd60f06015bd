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

    public static ExplosiveInfo Read(YamlFields f)
    {
        var e = ContentRecords.Read<ExplosiveInfo>(f);
        e.Line = (int)f.Node.Start.Line;
        e.Position = f.Vector("position", "metres", Vector3.Zero, required: true);
        if (e.hitPoints <= 0f) f.Error("hitPoints", "must be more than 0");
        if (e.radius <= 0f) f.Error("radius", "must be more than 0 metres");
        if (e.delay < 0f) f.Error("delay", "must not be negative");
        return e;
    }
}
