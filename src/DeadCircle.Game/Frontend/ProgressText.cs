// The stored progress text "mission_level": parsing that refuses damaged texts, and the one writer.
using System.Globalization;

namespace DeadCircle.Game.Frontend;

public static class ProgressText
{
    public static string Format(int mission, int level) =>
        mission.ToString(CultureInfo.InvariantCulture) + "_" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Splits at "_" and reads the first two pieces as signed 16-bit numbers; extra pieces are ignored. A text
    /// without two such numbers ("", "1_", "x_2", "99999_1") is damaged and yields false.
    /// </summary>
    public static bool TryParse(string? text, out int first, out int second)
    {
        first = second = 0;
        if (string.IsNullOrEmpty(text)) return false;
        var pieces = text.Split('_');
        if (pieces.Length < 2) return false;
        if (!short.TryParse(pieces[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var a)) return false;
        if (!short.TryParse(pieces[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var b)) return false;
        first = a;
        second = b;
        return true;
    }
}
