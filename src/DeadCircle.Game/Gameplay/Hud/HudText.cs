// The HUD's number texts ("17", "29/30", "50%"), built once and reused so counting and hits make no garbage in play.
using System.Globalization;

namespace DeadCircle.Game.Gameplay.Hud;

public static class HudText
{
    // Every number the HUD can show in a mission-1 level (ammunition, health, counters, a reward counting up) fits;
    // larger ones are built as they come.
    public const int CachedNumbers = 4096;

    static readonly string?[] numbers = new string?[CachedNumbers];
    static readonly string?[] percents = new string?[101];
    // Room for every ratio a level prepares and more: a table that grows doubles its arrays (tens of KB) in
    // whichever frame, or on whichever thread (the warm-up), crosses the line.
    static readonly Dictionary<long, string> ratios = new(4096);

    public static string Number(int v)
    {
        if ((uint)v >= CachedNumbers) return v.ToString(CultureInfo.InvariantCulture);
        // A race (the warm-up thread) can only build the same text twice; either copy is right.
        return numbers[v] ??= v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"n%".</summary>
    public static string Percent(int v)
    {
        if ((uint)v >= (uint)percents.Length) return Number(v) + "%";
        return percents[v] ??= Number(v) + "%";
    }

    /// <summary>"a/b".</summary>
    public static string Ratio(int a, int b)
    {
        long key = ((long)a << 32) | (uint)b;
        lock (ratios)
        {
            if (!ratios.TryGetValue(key, out var s))
            {
                s = Number(a) + "/" + Number(b);
                ratios.Add(key, s);
            }
            return s;
        }
    }

    /// <summary>Builds the numbers 0..<paramref name="upTo"/> now (under a loading screen) rather than in play.</summary>
    public static void PrepareNumbers(int upTo)
    {
        for (int v = Math.Min(upTo, CachedNumbers - 1); v >= 0; v--) Number(v);
        for (int v = 0; v < percents.Length; v++) Percent(v);
    }

    /// <summary>Builds "0/b" .. "b/b" (a task's count, an ammunition line) now rather than in play.</summary>
    public static void PrepareRatios(int b) => PrepareRatios(b, b);

    /// <summary>Builds "0/b" .. "reach/b" now: a row whose count runs past its goal (head shots 5/4, gun kills
    /// 16/10) would otherwise build each text past the goal at a kill.</summary>
    public static void PrepareRatios(int b, int reach)
    {
        for (int a = 0; a <= Math.Max(b, reach); a++) Ratio(a, b);
    }
}
