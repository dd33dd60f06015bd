// Reads and writes settings.json: a human-readable JSON object of typed values, checked strictly on the way in.
using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace DeadCircle.Engine.Storage;

/// <summary>
/// Layout: <c>{ "format": 1, "values": { "Dollars": { "int": 300 }, "Sensitivity": { "float": 0.5 },
/// "unlockedMissions": { "string": "1_1" } } }</c>. Non-finite floats are written as the strings "NaN",
/// "Infinity" and "-Infinity" because JSON has no literal for them.
/// </summary>
public static class SettingsFileFormat
{
    /// <summary>
    /// Write puts this number in the file and TryRead refuses a file whose number differs, so
    /// raising it alone would turn away the files players already have. A file with no "format" at
    /// all is still accepted.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>Far above any real store; a bigger file is not ours.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is for people to read; it is never embedded in HTML, so accented text can stay as it is.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The layout nests three objects deep (root, "values", one entry), so a depth of 8 leaves
    /// room. Anything deeper makes the parser throw, and TryRead reports it as invalid JSON.
    /// </summary>
    static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 8,
    };

    public static byte[] Write(IReadOnlyList<KeyValuePair<string, StoredValue>> values)
    {
        // The size is only a first guess, 736 bytes for 10 values, and the buffer grows when the
        // text is longer.
        var buffer = new ArrayBufferWriter<byte>(256 + values.Count * 48);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, value) in values)
            {
                w.WriteStartObject(key);
                switch (value.Kind)
                {
                    case StoredKind.Int:
                        w.WriteNumber("int", value.IntValue);
                        break;
                    case StoredKind.Float:
                        float f = value.FloatValue;
                        if (float.IsFinite(f)) w.WriteNumber("float", f);
                        else w.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                        // Invariant text gives exactly "NaN", "Infinity" or "-Infinity", the three
                        // spellings TryReadValue accepts; another culture may use a symbol that
                        // could not be read back.
                        break;
                    default:
                        w.WriteString("string", value.StringValue);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Disposing the writer has flushed its text into the buffer by now, so the newline lands
        // after the closing brace. Inside the using block it could land ahead of text not yet
        // flushed.
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Parses a whole file; on failure <paramref name="problem"/> says what is wrong with it.</summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out List<KeyValuePair<string, StoredValue>> values,
        out string problem)
    {
        // Set before any check, so that each early return hands back an empty list rather than
        // null.
        values = [];
        if (data.IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }
        // Checked before the data is copied and parsed, so an oversized file costs neither.
        if (data.Length > MaxFileBytes)
        {
            problem = $"the file is {data.Length} bytes, more than a settings file can be";
            return false;
        }
        // Someone may have saved it from an editor that adds a byte-order mark.
        if (data.StartsWith("\uFEFF"u8)) data = data[3..];

        JsonDocument doc;
        try
        {
            // Parse needs memory that outlives the call, which a span cannot promise, so the
            // document gets its own copy.
            doc = JsonDocument.Parse(data.ToArray(), ReaderOptions);
        }
        catch (JsonException e)
        {
            problem = $"it is not valid JSON ({FirstLine(e.Message)})";
            return false;
        }
        catch (ArgumentException e)
        {
            problem = $"it is not valid text ({FirstLine(e.Message)})";
            return false;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not a JSON object";
                return false;
            }
            // The kind is tested first because TryGetInt32 throws on anything but a number, and no
            // handler here would catch that. So 2 and the string "1" both end in the message
            // below.
            if (root.TryGetProperty("format", out var format)
                && (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version != FormatVersion))
            {
                problem = $"its format is {Raw(format)}, not {FormatVersion}";
                return false;
            }
            // An empty "values" object passes and gives an empty list. Other properties at the top
            // level are ignored.
            if (!root.TryGetProperty("values", out var entries) || entries.ValueKind != JsonValueKind.Object)
            {
                problem = "it has no \"values\" object";
                return false;
            }
            // Names and strings are decoded lazily inside this loop, here and in TryReadValue, so
            // the handler has to enclose the whole loop.
            try
            {
                foreach (var entry in entries.EnumerateObject())
                {
                    if (!TryReadValue(entry.Value, out var value, out string why))
                    {
                        problem = $"the value of \"{entry.Name}\" {why}";
                        // One bad entry refuses the whole file: the entries read so far are
                        // dropped so that a caller cannot take a partial list for a full one.
                        values = [];
                        return false;
                    }
                    // A key that occurs twice is added twice, in file order. StoredSettingsBase
                    // assigns by key, so the later one wins there.
                    values.Add(new(entry.Name, value));
                }
            }
            catch (InvalidOperationException e)
            {
                // The parser checks text only when it is turned into a string: invalid UTF-8, or an escape
                // such as \ud800 that names half a character.
                problem = $"it holds text that is not valid Unicode ({FirstLine(e.Message)})";
                values = [];
                return false;
            }
        }
        problem = "";
        return true;
    }

    /// <summary>
    /// Accepts an object with exactly one property, whose name gives the type and whose value must
    /// fit it. On failure the reason is worded to follow "the value of "key"" in TryRead's message.
    /// </summary>
    static bool TryReadValue(JsonElement e, out StoredValue value, out string why)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object)
        {
            why = "is not an object like { \"int\": 1 }";
            return false;
        }
        // Remembers the first property, so a second one is refused even if it repeats the name,
        // and {} falls through to "has no type".
        JsonProperty? only = null;
        foreach (var p in e.EnumerateObject())
        {
            if (only is not null)
            {
                why = "has more than one type";
                return false;
            }
            only = p;
        }
        if (only is not { } typed)
        {
            why = "has no type";
            return false;
        }
        var v = typed.Value;
        switch (typed.Name)
        {
            case "int":
                // A fraction such as 300.5 or a number beyond the int range such as 3000000000 is
                // refused, not rounded or clipped.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i))
                {
                    value = StoredValue.Of(i);
                    why = "";
                    return true;
                }
                why = $"is marked int but holds {Raw(v)}";
                return false;
            case "float":
                // A number too large for a float, such as 1e999, can come back as infinity, hence
                // the finite test. A whole number such as 1 is a valid float here.
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
                {
                    value = StoredValue.Of(f);
                    why = "";
                    return true;
                }
                // The "or" joins patterns, not conditions, so the kind test guards all three
                // names; GetString would throw on a number.
                if (v.ValueKind == JsonValueKind.String && v.GetString() is "NaN" or "Infinity" or "-Infinity")
                {
                    value = StoredValue.Of(float.Parse(v.GetString()!, CultureInfo.InvariantCulture));
                    why = "";
                    return true;
                }
                why = $"is marked float but holds {Raw(v)}";
                return false;
            case "string":
                // JSON null has a kind of its own and is refused, so GetString cannot return null
                // here.
                if (v.ValueKind == JsonValueKind.String)
                {
                    value = StoredValue.Of(v.GetString()!);
                    why = "";
                    return true;
                }
                why = $"is marked string but holds {Raw(v)}";
                return false;
            // Type names match by exact case, so "Int" ends up here.
            default:
                why = $"has the unknown type \"{typed.Name}\"";
                return false;
        }
    }

    /// <summary>
    /// Keeps a long value from flooding the message: 50 characters become the first 40 plus "...".
    /// </summary>
    static string Raw(JsonElement e)
    {
        string text = e.GetRawText();
        return text.Length <= 40 ? text : text[..40] + "...";
    }

    /// <summary>
    /// Cuts at the first CR or LF so the problem stays on one line.
    /// </summary>
    static string FirstLine(string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }
}
