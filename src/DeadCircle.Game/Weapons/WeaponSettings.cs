// The copy of a weapon's content entry onto its component: every WeaponInfo field lands on the WeaponBehavior field
// of the same name and type, found once by reflection, so a field added to the content reaches the weapon without
// a second list to keep in step.
using System.Reflection;
using DeadCircle.Engine.Physics;
using DeadCircle.Game.Content;

namespace DeadCircle.Game.Weapons;

public static class WeaponSettings
{
    /// <summary>Content fields the component holds under another name or form.</summary>
    static readonly string[] Renamed = [nameof(WeaponInfo.slot), nameof(WeaponInfo.bulletMask)];

    static readonly (PropertyInfo From, FieldInfo To)[] pairs = Pair();

    static (PropertyInfo, FieldInfo)[] Pair()
    {
        var list = new List<(PropertyInfo, FieldInfo)>();
        foreach (var (p, _) in ContentRecords.FieldsOf(typeof(WeaponInfo)))
        {
            if (Array.IndexOf(Renamed, p.Name) >= 0) continue;
            var f = typeof(WeaponBehavior).GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
            if (f != null && f.FieldType == p.PropertyType) list.Add((p, f));
        }
        return list.ToArray();
    }

    /// <summary>Content fields copied onto a component field of the same name.</summary>
    public static IEnumerable<string> CopiedFields => pairs.Select(p => p.From.Name);

    public static void CopyTo(WeaponInfo info, WeaponBehavior w)
    {
        foreach (var (from, to) in pairs) to.SetValue(w, from.GetValue(info));
        w.weaponNumber = info.slot;
        w.bulletMask = info.bulletMask.Count > 0 ? info.BulletLayerMask : Layers.All;
    }
}
