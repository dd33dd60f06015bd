// Reads content records: a class whose settings are properties marked [Field], each with its default, unit and
// meaning written once. One mapping of a content file fills one record by the level reader's rules (every fault
// collected, unknown fields rejected, each fault naming file, line and field). Weapons use it; every content type
// added later (enemy kinds, bombs, hostages, shop entries) is meant to as well.
using System.Reflection;

namespace DeadCircle.Game.Content;

/// <summary>Unit and one-line meaning of a content field; the content check and the field list print them.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class FieldAttribute(string unit, string description) : Attribute
{
    public string Unit { get; } = unit;
    public string Description { get; } = description;
    /// <summary>Smallest value a whole-number field (or each entry of a list of them) may take.</summary>
    public int Min { get; init; } = int.MinValue;
    /// <summary>Largest value a whole-number field (or each entry of a list of them) may take.</summary>
    public int Max { get; init; } = int.MaxValue;
    /// <summary>The field must be written; its default only stands in while the fault is reported.</summary>
    public bool Required { get; init; }
}

public static class ContentRecords
{
    /// <summary>A new <typeparamref name="T"/> with the fields of <paramref name="fields"/> read over its defaults.
    /// The caller finishes the mapping (which reports unknown fields).</summary>
    public static T Read<T>(YamlFields fields) where T : class, new() => (T)Read(typeof(T), fields);

    public static object Read(Type type, YamlFields fields)
    {
        var record = Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"{type.Name} cannot be made empty");
        foreach (var (prop, field) in FieldsOf(type))
        {
            if (!fields.Has(prop.Name))
            {
                if (field.Required) fields.Error(prop.Name, "is missing");
                continue;
            }
            prop.SetValue(record, ReadValue(prop.PropertyType, prop.Name, field, prop.GetValue(record), fields));
        }
        return record;
    }

    static object? ReadValue(Type t, string key, FieldAttribute a, object? fallback, YamlFields f)
    {
        if (t == typeof(string)) return f.String(key, (string?)fallback ?? "");
        if (t == typeof(int)) return f.Int(key, a.Unit, (int)fallback!, min: a.Min, max: a.Max);
        if (t == typeof(float)) return f.Float(key, a.Unit, (float)fallback!);
        if (t == typeof(bool)) return f.Bool(key, (bool)fallback!);
        if (t.IsEnum) return f.Enum(t, key, fallback!);
        if (t == typeof(List<int>)) return f.Ints(key, a.Unit, (List<int>)fallback!, a.Min, a.Max);
        if (t == typeof(System.Numerics.Vector3)) return f.Vector(key, a.Unit, (System.Numerics.Vector3)fallback!);
        if (t == typeof(List<System.Numerics.Vector3>)) return f.Vectors(key, a.Unit);
        if (IsRecord(t)) return f.Mapping(key, inner => Read(t, inner)) ?? fallback;
        throw new NotSupportedException($"content field {key} has a type the reader does not know: {t.Name}");
    }

    /// <summary>A nested record: a class of its own with [Field] properties.</summary>
    public static bool IsRecord(Type t) => t.IsClass && t != typeof(string) && FieldsOf(t).Any();

    /// <summary>The record's content fields in declaration order.</summary>
    public static IEnumerable<(PropertyInfo Property, FieldAttribute Field)> FieldsOf(Type type)
    {
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.GetCustomAttribute<FieldAttribute>() is { } a && p.CanWrite) yield return (p, a);
    }
}
