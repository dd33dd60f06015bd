// Reads YAML mappings field by field with units in the messages; unknown fields and wrong types are errors.
using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace DeadCircle.Game.Content;

/// <summary>Collects the faults of one file.</summary>
public sealed class ContentReport
{
    readonly List<ContentError> errors = new();
    public string File { get; }
    public IReadOnlyList<ContentError> Errors => errors;
    public bool HasErrors => errors.Count > 0;

    public ContentReport(string file) => File = file;

    public void Add(YamlNode? node, string field, string message) =>
        errors.Add(new ContentError(File, node == null ? 1 : (int)node.Start.Line, field, message));

    public void Add(int line, string field, string message) => errors.Add(new ContentError(File, line, field, message));
}

/// <summary>One mapping of a content file. Every field read is marked; <see cref="Finish"/> reports the rest as
/// unknown, so a misspelt field is an error rather than a silent default.</summary>
public sealed class YamlFields
{
    readonly YamlMappingNode map;
    readonly HashSet<string> read = new(StringComparer.Ordinal);
    public ContentReport Report { get; }
    /// <summary>Path of this mapping, such as "enemies[0].soldiers[2]".</summary>
    public string Path { get; }
    public YamlNode Node => map;

    public YamlFields(YamlMappingNode map, string path, ContentReport report)
    {
        this.map = map;
        Path = path;
        Report = report;
    }

    /// <summary>The mapping in <paramref name="node"/>, or null with an error naming <paramref name="path"/>.</summary>
    public static YamlFields? Of(YamlNode? node, string path, ContentReport report)
    {
        if (node is YamlMappingNode m) return new YamlFields(m, path, report);
        report.Add(node, path, $"expected a mapping of fields, got {Describe(node)}");
        return null;
    }

    /// <summary>Deeper than any content file needs, far shallower than what the node model's recursion can take.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// The top mapping of the one YAML document in <paramref name="text"/>, or null with the fault in the report: not
    /// YAML, nested past <see cref="MaxDepth"/> (<paramref name="nestingNote"/> says how deep such a file goes), not
    /// one document, or not a mapping.
    /// </summary>
    public static YamlFields? ReadDocument(string text, ContentReport report, string nestingNote)
    {
        var stream = new YamlStream();
        try
        {
            // The node model is built by recursion: a file nested thousands deep would overflow the stack.
            if (TooDeep(text) is { } deep)
            {
                report.Add(deep, "", $"is nested more than {MaxDepth} levels deep; {nestingNote}");
                return null;
            }
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            report.Add((int)e.Start.Line, "", $"is not valid YAML: {e.InnerException?.Message ?? e.Message}");
            return null;
        }
        catch (InvalidOperationException e)
        {
            // The parser gives up on some broken flow lists without a position of its own.
            report.Add(1, "", $"is not valid YAML ({e.Message}); look for an unclosed [ or {{");
            return null;
        }
        if (stream.Documents.Count != 1)
        {
            report.Add(1, "", "expected one YAML document");
            return null;
        }
        return Of(stream.Documents[0].RootNode, "", report);
    }

    /// <summary>The line where the nesting passes <see cref="MaxDepth"/>, or null. Reads events, which nest nothing.</summary>
    static int? TooDeep(string text)
    {
        var parser = new Parser(new StringReader(text));
        int depth = 0;
        while (parser.MoveNext())
        {
            switch (parser.Current)
            {
                case YamlDotNet.Core.Events.MappingStart or YamlDotNet.Core.Events.SequenceStart:
                    if (++depth > MaxDepth) return (int)parser.Current.Start.Line;
                    break;
                case YamlDotNet.Core.Events.MappingEnd or YamlDotNet.Core.Events.SequenceEnd:
                    depth--;
                    break;
            }
        }
        return null;
    }

    string FieldPath(string key) => Path.Length == 0 ? key : Path + "." + key;

    public bool Has(string key) => Find(key) != null;

    YamlNode? Find(string key)
    {
        foreach (var kv in map.Children)
            if (kv.Key is YamlScalarNode k && k.Value == key) return kv.Value;
        return null;
    }

    YamlNode? Take(string key, bool required)
    {
        read.Add(key);
        var node = Find(key);
        if (node == null && required) Report.Add(map, FieldPath(key), "is missing");
        return node;
    }

    public string String(string key, string fallback = "", bool required = false)
    {
        var n = Take(key, required);
        if (n == null) return fallback;
        if (n is YamlScalarNode s) return s.Value ?? "";
        Report.Add(n, FieldPath(key), $"expected text, got {Describe(n)}");
        return fallback;
    }

    public float Float(string key, string unit, float fallback, bool required = false, float min = float.NegativeInfinity, float max = float.PositiveInfinity)
    {
        var n = Take(key, required);
        if (n == null) return fallback;
        if (n is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
        {
            if (v < min || v > max)
            {
                Report.Add(n, FieldPath(key), $"expected {unit} from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, got {v.ToString(CultureInfo.InvariantCulture)}");
                return fallback;
            }
            return v;
        }
        Report.Add(n, FieldPath(key), $"expected a number of {unit}, got {Describe(n)}");
        return fallback;
    }

    public int Int(string key, string unit, int fallback, bool required = false, int min = int.MinValue, int max = int.MaxValue)
    {
        var n = Take(key, required);
        if (n == null) return fallback;
        if (n is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
        {
            if (v < min || v > max)
            {
                Report.Add(n, FieldPath(key), $"expected {unit} from {min} to {max}, got {v}");
                return fallback;
            }
            return v;
        }
        Report.Add(n, FieldPath(key), $"expected a whole number of {unit}, got {Describe(n)}");
        return fallback;
    }

    public bool Bool(string key, bool fallback = false, bool required = false)
    {
        var n = Take(key, required);
        if (n == null) return fallback;
        if (n is YamlScalarNode s && s.Value is "true" or "false") return s.Value == "true";
        Report.Add(n, FieldPath(key), $"expected true or false, got {Describe(n)}");
        return fallback;
    }

    public T Enum<T>(string key, T fallback, bool required = false) where T : struct, System.Enum =>
        (T)Enum(typeof(T), key, fallback, required);

    /// <summary>A value of the enumeration <paramref name="type"/>, written by name.</summary>
    public object Enum(Type type, string key, object fallback, bool required = false)
    {
        var n = Take(key, required);
        if (n == null) return fallback;
        if (n is YamlScalarNode s && !string.IsNullOrEmpty(s.Value) && !char.IsDigit(s.Value[0]) && !s.Value.Contains(',')
            && System.Enum.TryParse(type, s.Value, false, out var v) && System.Enum.IsDefined(type, v!))
            return v!;
        Report.Add(n, FieldPath(key), $"expected one of {string.Join(", ", System.Enum.GetNames(type))}, got {Describe(n)}");
        return fallback;
    }

    /// <summary>A list of whole numbers written [a, b, c], each within <paramref name="min"/>..<paramref name="max"/>.</summary>
    public List<int> Ints(string key, string unit, List<int> fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var n = Take(key, false);
        if (n == null) return fallback;
        if (n is not YamlSequenceNode seq)
        {
            Report.Add(n, FieldPath(key), $"expected a list of {unit}, got {Describe(n)}");
            return fallback;
        }
        // The good entries are kept, so a fault in one is not reported again as a short list.
        var result = new List<int>(seq.Children.Count);
        for (int i = 0; i < seq.Children.Count; i++)
        {
            var c = seq.Children[i];
            if (c is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max)
                result.Add(v);
            else
                Report.Add(c, $"{FieldPath(key)}[{i}]", $"expected a whole number of {unit} from {min} to {max}, got {Describe(c)}");
        }
        return result;
    }

    /// <summary>A vector written [x, y, z].</summary>
    public Vector3 Vector(string key, string unit, Vector3 fallback, bool required = false)
    {
        var n = Take(key, required);
        if (n == null) return fallback;
        if (ReadVector(n, out var v)) return v;
        Report.Add(n, FieldPath(key), $"expected [x, y, z] in {unit}, got {Describe(n)}");
        return fallback;
    }

    /// <summary>A list of vectors written [[x, y, z], ...].</summary>
    public List<Vector3> Vectors(string key, string unit)
    {
        var result = new List<Vector3>();
        var n = Take(key, false);
        if (n == null) return result;
        if (n is not YamlSequenceNode seq)
        {
            Report.Add(n, FieldPath(key), $"expected a list of [x, y, z] in {unit}, got {Describe(n)}");
            return result;
        }
        for (int i = 0; i < seq.Children.Count; i++)
        {
            if (ReadVector(seq.Children[i], out var v)) result.Add(v);
            else Report.Add(seq.Children[i], $"{FieldPath(key)}[{i}]", $"expected [x, y, z] in {unit}, got {Describe(seq.Children[i])}");
        }
        return result;
    }

    static bool ReadVector(YamlNode n, out Vector3 value)
    {
        value = default;
        if (n is not YamlSequenceNode seq || seq.Children.Count != 3) return false;
        var v = new float[3];
        for (int i = 0; i < 3; i++)
            if (!(seq.Children[i] is YamlScalarNode c && float.TryParse(c.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) && float.IsFinite(v[i])))
                return false;
        value = new Vector3(v[0], v[1], v[2]);
        return true;
    }

    /// <summary>A list of mappings, each read by <paramref name="readItem"/>.</summary>
    public List<T> List<T>(string key, Func<YamlFields, T?> readItem, bool required = false) where T : class
    {
        var result = new List<T>();
        var n = Take(key, required);
        if (n == null) return result;
        if (n is not YamlSequenceNode seq)
        {
            Report.Add(n, FieldPath(key), $"expected a list, got {Describe(n)}");
            return result;
        }
        for (int i = 0; i < seq.Children.Count; i++)
        {
            var item = Of(seq.Children[i], $"{FieldPath(key)}[{i}]", Report);
            if (item == null) continue;
            var value = readItem(item);
            item.Finish();
            if (value != null) result.Add(value);
        }
        return result;
    }

    /// <summary>The mappings of a list, each unread: the caller reads and finishes each, so it can tell which
    /// entry a fault belongs to. An entry that is not a mapping is reported and stands as null.</summary>
    public List<YamlFields?> Items(string key, bool required = false)
    {
        var result = new List<YamlFields?>();
        var n = Take(key, required);
        if (n == null) return result;
        if (n is not YamlSequenceNode seq)
        {
            Report.Add(n, FieldPath(key), $"expected a list, got {Describe(n)}");
            return result;
        }
        for (int i = 0; i < seq.Children.Count; i++) result.Add(Of(seq.Children[i], $"{FieldPath(key)}[{i}]", Report));
        return result;
    }

    /// <summary>A nested mapping read by <paramref name="readItem"/>; null when absent.</summary>
    public T? Mapping<T>(string key, Func<YamlFields, T?> readItem, bool required = false) where T : class
    {
        var n = Take(key, required);
        if (n == null) return null;
        var item = Of(n, FieldPath(key), Report);
        if (item == null) return null;
        var value = readItem(item);
        item.Finish();
        return value;
    }

    /// <summary>A list of names written [a, b, c].</summary>
    public List<string> Names(string key)
    {
        var result = new List<string>();
        var n = Take(key, false);
        if (n == null) return result;
        if (n is YamlSequenceNode seq)
        {
            foreach (var c in seq.Children)
            {
                if (c is YamlScalarNode s && !string.IsNullOrEmpty(s.Value)) result.Add(s.Value);
                else Report.Add(c, FieldPath(key), $"expected a name, got {Describe(c)}");
            }
            return result;
        }
        Report.Add(n, FieldPath(key), $"expected a list of names, got {Describe(n)}");
        return result;
    }

    public void Error(string key, string message) => Report.Add(Find(key) ?? map, FieldPath(key), message);

    /// <summary>The text of a field without marking it read (a name for messages, read properly elsewhere).</summary>
    public string? Peek(string key) => (Find(key) as YamlScalarNode)?.Value;

    /// <summary>Reports every field of this mapping that nobody read.</summary>
    public void Finish()
    {
        foreach (var kv in map.Children)
        {
            var name = (kv.Key as YamlScalarNode)?.Value ?? "?";
            if (!read.Contains(name)) Report.Add(kv.Key, FieldPath(name), "unknown field");
        }
    }

    static string Describe(YamlNode? n) => n switch
    {
        null => "nothing",
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "something else",
    };
}
