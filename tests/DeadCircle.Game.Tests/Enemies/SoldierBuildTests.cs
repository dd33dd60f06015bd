// A soldier is built from its level entry and nothing else: every field of the entry reaches the built soldier.
using System.Numerics;
using System.Reflection;
using DeadCircle.Game.Content;
using DeadCircle.Game.Enemies.Patrol;
using DeadCircle.Game.Prefabs;

namespace DeadCircle.Game.Tests.Enemies;

/// <summary>
/// Builds a soldier from an entry in which each property differs from its default, then reads the
/// values back off the soldier through the Carried table. Fields lists the properties by
/// reflection, Unlike makes the changed values and Text turns both sides into strings to compare. A
/// property named in neither Carried nor NotCarried fails the test before a soldier is built, so
/// the two tables have to keep pace with SoldierInfo. The second test compares a bare ShipEnemy
/// with a bare SoldierInfo, to keep the two sets of starting values equal.
/// </summary>
public class SoldierBuildTests
{
    /// <summary>Where each entry field shows on the built soldier, in the field's own unit.</summary>
    static readonly Dictionary<string, Func<ShipEnemy, object?>> Carried = new()
    {
        [nameof(SoldierInfo.name)] = e => e.Owner.Name,
        [nameof(SoldierInfo.position)] = e => e.Transform.Position,
        [nameof(SoldierInfo.facing)] = e => 2f * MathF.Atan2(e.Transform.Rotation.Y, e.Transform.Rotation.W) * 180f / MathF.PI,
        [nameof(SoldierInfo.movement)] = e => e.BasicBehavior,
        [nameof(SoldierInfo.alert)] = e => e.AlertMotions,
        [nameof(SoldierInfo.detectorRange)] = e => e.Detector!.Get<DetectionSphere>()!.Radius,
        [nameof(SoldierInfo.walkSpeed)] = e => e.walkSpeed,
        [nameof(SoldierInfo.runSpeed)] = e => e.runSpeed,
        [nameof(SoldierInfo.stayTime)] = e => e.StayTime,
        [nameof(SoldierInfo.fireDistance)] = e => e.FireDistance,
        [nameof(SoldierInfo.fireRate)] = e => e.fireRate,
        [nameof(SoldierInfo.damageToPlayer)] = e => e.damageTopPlayer,
        [nameof(SoldierInfo.health)] = e => e.TotalHelath,
        [nameof(SoldierInfo.headDamage)] = e => SoldierField.Zone(e, SoldierPrefab.Head).Damage,
        [nameof(SoldierInfo.zoneDamage)] = e => SoldierField.Zone(e, SoldierPrefab.Spine).Damage,
        [nameof(SoldierInfo.canDetectPlayer)] = e => e.Detector!.Get<HitPoint>()!.canDetectPlayer,
        [nameof(SoldierInfo.alertsOthers)] = e => e.Detector!.Get<HitPoint>()!.canAllowAlert,
        [nameof(SoldierInfo.alertAfter)] = e => e.AlertDelayed ? e.alertDelayedTime : -1f,
        [nameof(SoldierInfo.waypoints)] = e => e.Waypoints.Select(w => w.Position).ToList(),
        [nameof(SoldierInfo.randomizePoints)] = e => e.randomizePoints,
        [nameof(SoldierInfo.speedOfLook)] = e => e.speedOfLook,
        [nameof(SoldierInfo.speedOfChangeState)] = e => e.speedOfChangeState,
        [nameof(SoldierInfo.destroyTime)] = e => e.destroyTime,
        [nameof(SoldierInfo.removeBody)] = e => e.removeBody,
        [nameof(SoldierInfo.hitForce)] = e => e.hitForce,
        [nameof(SoldierInfo.uniform)] = e => e.RandomTextures
            ? ""
            : SoldierInfo.Uniforms[Array.IndexOf(SoldierPrefab.UniformColors, e.bodyMeshes[0].Material!.Color)],
    };

    /// <summary>Fields about the file, not the soldier.</summary>
    static readonly string[] NotCarried = [nameof(SoldierInfo.line)];

    /// <summary>
    /// Reflection sees public instance properties only, so a public field or a static member on
    /// SoldierInfo would escape the check.
    /// </summary>
    static readonly PropertyInfo[] Fields = typeof(SoldierInfo).GetProperties(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>A valid value unlike the default, made from the field's type, so a new field is covered untouched.</summary>
    static object Unlike(PropertyInfo field, object? d) => d switch
    {
        float f => f + 1.25f,
        int i => i + 42,
        bool b => !b,
        Vector3 v => v + new Vector3(1.25f, 0, -2.5f),
        Enum e => Enum.GetValues(e.GetType()).Cast<object>().First(x => !x.Equals(e)),
        string s when field.Name == nameof(SoldierInfo.uniform) => SoldierInfo.Uniforms.First(u => u != s),
        string s => s + " of the test",
        List<Vector3> list => list.Concat([new Vector3(3, 0, -4), new Vector3(-5, 0, 2)]).ToList(),
        _ => throw new InvalidOperationException($"no non-default value for {field.Name} of {field.PropertyType.Name}: teach {nameof(Unlike)} the type"),
    };

    [Fact]
    public void Every_entry_field_set_unlike_its_default_reaches_the_built_soldier()
    {
        // This copy stays untouched as the baseline, while the second one is overwritten property
        // by property.
        var defaults = new SoldierInfo();
        var info = new SoldierInfo();
        // A float default of 2 would become 3.25 and a false would become true. A property of a
        // type Unlike has no case for throws here.
        foreach (var f in Fields) f.SetValue(info, Unlike(f, f.GetValue(defaults)));
        // The changed values must still form a valid entry. If the shifted value of a new property
        // breaks a rule in Check, Unlike needs a case of its own for it, as uniform has.
        Assert.Empty(info.Check());

        // Without this list a new property would simply be skipped by the loop below, and the test
        // would pass without looking at it.
        var missing = Fields.Select(f => f.Name).Where(n => !Carried.ContainsKey(n) && !NotCarried.Contains(n)).ToList();
        Assert.True(missing.Count == 0, $"say where these reach the soldier: {string.Join(", ", missing)}");

        var field = new SoldierField();
        var enemy = field.Add(info);
        foreach (var f in Fields.Where(f => Carried.ContainsKey(f.Name)))
        {
            // Both sides go through Text, so floats, vectors and lists compare by value to three
            // decimals and not by reference or exact bits.
            object? want = f.GetValue(info), got = Carried[f.Name](enemy);
            // Guards against an empty pass: if the changed value printed the same as the default,
            // a property that is never copied would still seem to arrive.
            Assert.NotEqual(Text(f.GetValue(defaults)), Text(want));
            Assert.True(Text(want) == Text(got), $"{f.Name}: the entry says {Text(want)}, the soldier has {Text(got)}");
        }
    }

    [Fact]
    public void A_soldier_made_in_code_starts_from_the_entry_defaults()
    {
        // Made with new and not through the prefab, so only the starting values of the class
        // itself are compared.
        var made = new ShipEnemy();
        var d = new SoldierInfo();
        // Tuples compare floats exactly, with no rounding through Text, so a default has to be
        // changed in both classes together.
        Assert.Equal((d.walkSpeed, d.runSpeed, d.fireRate, d.damageToPlayer, d.destroyTime, d.health),
            (made.walkSpeed, made.runSpeed, made.fireRate, made.damageTopPlayer, made.destroyTime, made.TotalHelath));
        // The alert flag is read from the soldier itself here, while Carried reads the same entry
        // field from the detector's HitPoint.
        Assert.Equal((d.fireDistance, d.speedOfChangeState, d.alertsOthers, d.hitForce),
            (made.FireDistance, made.speedOfChangeState, made.canAlertOther, made.hitForce));
    }

    // Rounded, so a float that went through a rotation compares as written.
    static string Text(object? v) => v switch
    {
        float f => f.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture),
        Vector3 p => $"({Text(p.X)}, {Text(p.Y)}, {Text(p.Z)})",
        IEnumerable<Vector3> list => "[" + string.Join(", ", list.Select(p => Text(p))) + "]",
        null => "null",
        _ => v.ToString() ?? "",
    };
}
