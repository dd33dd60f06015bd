// The draw states the warm-up covered, and a log line for any draw in play with one it did not: software GL builds
// pixel code for each program, kind of texture, depth-write and blend combination the first time it meets it.
using DeadCircle.Engine.Diagnostics;
using Raylib_cs;

namespace DeadCircle.Desktop.Rendering;

sealed class DrawStates
{
    public const string NotWarmedLine = "draw state not warmed up: ";

    readonly HashSet<long> warmed = new(64), reported = new(16);

    /// <summary>While set, the states used are the warm-up's; afterwards each one is checked against them.</summary>
    public bool Warming { get; set; }

    public void Use(uint program, Texture2D texture, bool depthWrites, bool additive)
    {
        bool mipmapped = texture.Mipmaps > 1;
        long key = ((long)program << 3) | (mipmapped ? 4L : 0) | (depthWrites ? 2L : 0) | (additive ? 1L : 0);
        if (Warming) { warmed.Add(key); return; }
        if (warmed.Contains(key)) return;
        FrameLog.Note(FrameEvent.NewDrawState);
        if (reported.Add(key))
            GameLog.Line($"{NotWarmedLine}program {program}, {(mipmapped ? "mipmapped" : "plain")} texture, depth writes {(depthWrites ? "on" : "off")}, {(additive ? "additive" : "alpha")} blend");
    }
}
