// The stored progress text "mission_level": parsing that refuses damaged texts, and the one writer.
using System.Globalization;

namespace DeadCircle.Game.Frontend;

public static class ProgressText
{
    // Every text the campaign writes, made once: unlocking a level at the result screen builds nothing.
    const int Known = 10;
    static readonly string[] known = MakeKnown();

    static string[] MakeKnown()
    {
        var texts = new string[Known * Known];
        for (int m = 0; m < Known; m++)
            for (int l = 0; l < Known; l++) texts[m * Known + l] = Build(m, l);
        return texts;
    }

    static string Build(int mission, int level) =>
        mission.ToString(CultureInfo.InvariantCulture) + "_" + level.ToString(CultureInfo.InvariantCulture);

    public static string Format(int mission, int level) =>
        (uint)mission < Known && (uint)level < Known ? known[mission * Known + level] : Build(mission, level);

    /// <summary>
    /// Splits at "_" and reads the first two pieces as signed 16-bit numbers; extra pieces are ignored. A text
    /// without two such numbers ("", "1_", "x_2", "99999_1") is damaged and yields false.
    /// </summary>
    public static bool TryParse(string? text, out int first, out int second)
    {
        first = second = 0;
        if (string.IsNullOrEmpty(text)) return false;
        // Read in place: the result screen reads progress at every win.
        var span = text.AsSpan();
        int cut = span.IndexOf('_');
        if (cut < 0) return false;
        var rest = span[(cut + 1)..];
        int next = rest.IndexOf('_');
        var last = next < 0 ? rest : rest[..next];
        if (!short.TryParse(span[..cut], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var a)) return false;
        if (!short.TryParse(last, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var b)) return false;
        first = a;
        second = b;
        return true;
    }
}
