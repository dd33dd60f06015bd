// Draws the game's HUD model (rectangles, images with fills, texts, buttons, sliders) scaled to the window, with
// the pictures it names drawn in code.
using System.Numerics;
using DeadCircle.Game.Gameplay.Hud;
using Raylib_cs;

namespace DeadCircle.Desktop.Rendering;

/// <summary>
/// Draws a HUD canvas every time Draw is called, straight from the canvas objects, keeping nothing
/// between calls but a reused list. Draw collects the active rectangles in tree order, turns each
/// from canvas units into window pixels, works out its opacity and paints whichever of image,
/// slider, button and text its owner carries, so later objects cover earlier ones. Image hands the
/// named pictures to Sprites, which builds them from raylib shapes sized by the rectangle it is
/// given. TopScreen stands apart from drawing and only answers which screen is uppermost.
/// </summary>
sealed class HudRenderer(UiRenderer ui)
{
    static readonly Color Focus = new(255, 200, 60, 255);
    /// <summary>
    /// Cleared and refilled by Draw so that a frame needs no new list; its contents mean nothing
    /// between calls.
    /// </summary>
    readonly List<HudRect> rects = new(256);

    public void Draw(HudCanvas? canvas, int width, int height)
    {
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var screen = new Vector2(width, height);
        float scale = canvas.ScaleFactor(screen);
        rects.Clear();
        Collect(canvas.Transform, rects, root: true);
        foreach (var r in rects)
        {
            // Collect tests only whether the object is active, so a disabled rectangle is dropped
            // here. Its children are separate entries in the list and are still judged on their
            // own.
            if (!r.IsActiveAndEnabled) continue;
            float alpha = GroupAlpha(r);
            // 0.003 is less than one step of an 8-bit alpha (1/255 is about 0.0039), so nothing
            // visible is lost.
            if (alpha <= 0.003f) continue;
            var (min, size) = canvas.RectOf(r, screen);
            // Canvas units, origin bottom-left, to screen pixels, origin top-left.
            var rect = new Rectangle(min.X * scale, height - (min.Y + size.Y) * scale, size.X * scale, size.Y * scale);
            float angle = ZAngle(r.Transform.LocalRotation);
            bool turned = MathF.Abs(angle) > 1e-3f;
            if (turned)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.PushMatrix();
                // Pivot.Y counts from the bottom while screen Y grows downwards, hence 1 - Y: a
                // pivot of (0.5, 0) on a rectangle at Y 100 and 40 high lands at Y 140.
                var pivot = new Vector2(rect.X + rect.Width * r.Pivot.X, rect.Y + rect.Height * (1 - r.Pivot.Y));
                Rlgl.Translatef(pivot.X, pivot.Y, 0);
                // The angle is negated because flipping the Y axis reverses the sense of rotation.
                // The translations on either side make the turn happen about the pivot instead of
                // the window's corner.
                Rlgl.Rotatef(-angle * 180f / MathF.PI, 0, 0, 1);
                Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
            }
            var owner = r.Owner;
            if (owner.Get<HudImage>() is { Enabled: true } img) Image(img, rect, alpha);
            if (owner.Get<HudSlider>() is { Enabled: true } slider) Slider(slider, rect, alpha, scale);
            if (owner.Get<HudButton>() is { Enabled: true } button)
            {
                // These overlays go over the image and slider but under the text, which keeps a
                // label readable on a held or disabled button.
                if (button.IsHeld) Raylib.DrawRectangleRec(rect, new Color(0, 0, 0, (int)(70 * alpha)));
                if (button.HasFocus) Raylib.DrawRectangleLinesEx(rect, MathF.Max(2, 3 * scale), Fade(Focus, alpha));
                if (!button.Interactable) Raylib.DrawRectangleRec(rect, new Color(40, 40, 40, (int)(110 * alpha)));
            }
            if (owner.Get<HudText>() is { Enabled: true } text && text.Text.Length > 0) Text(text, rect, alpha, scale);
            if (turned)
            {
                // Sends out the turned shapes while their matrix still applies, then restores the
                // one pushed above; each push needs this pop or the turn would carry on into later
                // rectangles.
                Rlgl.DrawRenderBatchActive();
                Rlgl.PopMatrix();
            }
        }
    }

    /// <summary>Shown rectangles, parents before children; indexed walks, since enumerating children boxes.</summary>
    static void Collect(DeadCircle.Engine.Transform t, List<HudRect> into, bool root)
    {
        // An inactive object ends the walk here, so its whole subtree is left out.
        if (!t.Owner.ActiveInHierarchy) return;
        // The canvas's own rectangle is skipped; only what lies beneath it is drawn.
        if (!root && t.Owner.Get<HudRect>() is { } r) into.Add(r);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into, root: false);
    }

    /// <summary>The top shown screen of the canvas (as the canvas itself decides it), found without allocating.</summary>
    public static HudScreen? TopScreen(HudCanvas canvas)
    {
        HudScreen? top = null;
        Find(canvas.Transform, ref top);
        return top;

        static void Find(DeadCircle.Engine.Transform t, ref HudScreen? top)
        {
            if (!t.Owner.ActiveInHierarchy) return;
            // With >=, equal orders go to the screen met later in the walk, which is also the one
            // painted later. Orders 1, 3, 3 therefore give the third screen.
            if (t.Owner.Get<HudScreen>() is { } sc && sc.IsActiveAndEnabled && sc.Alpha > 0f && (top == null || sc.Order >= top.Order)) top = sc;
            for (int i = 0; i < t.ChildCount; i++) Find(t.GetChild(i), ref top);
        }
    }

    /// <summary>
    /// Multiplies the opacity of each HudScreen from the rectangle's own object up to the root, so
    /// nested fades combine: 0.5 inside 0.5 gives 0.25. With no screen on the way the result is 1.
    /// </summary>
    static float GroupAlpha(HudRect r)
    {
        float a = 1f;
        for (var t = r.Transform; t != null; t = t.Parent)
            if (t.Owner.Get<HudScreen>() is { } s) a *= Math.Clamp(s.Alpha, 0f, 1f);
        return a;
    }

    /// <summary>
    /// Rotation about Z in radians, counterclockwise with Y up. A quarter turn has Z = W = 0.707,
    /// giving Atan2(1, 0), or 90 degrees.
    /// </summary>
    static float ZAngle(Quaternion q) =>
        MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));

    void Text(HudText t, Rectangle rect, float alpha, float scale)
    {
        // Small windows shrink the canvas scale, so the text size is held at 6 pixels or more.
        float size = MathF.Max(6f, t.FontSize * scale);
        int align = t.Align switch { HudAlign.Left => -1, HudAlign.Right => 1, _ => 0 };
        // A soft shadow keeps white text readable over a bright sky.
        var shadow = new Color(0, 0, 0, (int)(140 * alpha * Math.Clamp(t.Color.W, 0, 1)));
        // The wrap width is never less than one font size, so a very narrow rectangle still leaves
        // some room for text. The Y passed is the middle of the rectangle.
        ui.TextWrapped(t.Text, rect.X, MathF.Max(rect.Width, size), rect.Y + rect.Height * 0.5f, size, ToColor(t.Color, alpha), align, shadow);
    }

    static void Slider(HudSlider s, Rectangle rect, float alpha, float scale)
    {
        // An empty or reversed range gives 0 instead of dividing by zero. The fraction is used
        // unclamped, so the knob stays on the track only while Value lies within Min and Max.
        float f = s.Max > s.Min ? (s.Value - s.Min) / (s.Max - s.Min) : 0f;
        float th = MathF.Max(4, rect.Height * 0.25f);
        var track = new Rectangle(rect.X, rect.Y + (rect.Height - th) * 0.5f, rect.Width, th);
        Raylib.DrawRectangleRec(track, new Color(20, 20, 20, (int)(180 * alpha)));
        Raylib.DrawRectangleRec(track with { Width = track.Width * f }, new Color(230, 180, 60, (int)(230 * alpha)));
        Raylib.DrawCircleV(new Vector2(rect.X + rect.Width * f, rect.Y + rect.Height * 0.5f), MathF.Max(6, rect.Height * 0.45f), new Color(240, 240, 240, (int)(255 * alpha)));
        _ = scale;
    }

    static void Image(HudImage img, Rectangle rect, float alpha)
    {
        var c = ToColor(img.Color, alpha);
        if (c.A == 0) return;
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        // A radial fill is drawn here as a disc or ring and never reaches Sprites, so the corner
        // radius and any sprite name other than "ring" have no effect on it.
        if (img.FillMethod == HudFill.Radial)
        {
            var center = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            float r = MathF.Min(rect.Width, rect.Height) / 2;
            float inner = img.Sprite == "ring" ? r * 0.78f : 0f;
            // Clockwise from the top, as a timer runs.
            Raylib.DrawRing(center, inner, r, -90f, -90f + 360f * fill, 48, c);
            return;
        }
        var shown = rect;
        // A horizontal fill keeps its left edge. A vertical one keeps its bottom edge, so the top
        // moves down: height 100 at fill 0.25 starts 75 lower and is 25 high.
        if (img.FillMethod == HudFill.Horizontal) shown.Width *= fill;
        else if (img.FillMethod == HudFill.Vertical) { shown.Y += shown.Height * (1 - fill); shown.Height *= fill; }
        if (shown.Width <= 0 || shown.Height <= 0) return;
        // A partly filled picture is drawn at full size and cut by the scissor, so it is
        // uncovered, not squashed. A plain rectangle has no shape to distort and is simply drawn
        // smaller.
        bool clip = img.FillMethod != HudFill.None && img.Sprite != null;
        if (clip) Raylib.BeginScissorMode((int)shown.X, (int)shown.Y, (int)MathF.Ceiling(shown.Width), (int)MathF.Ceiling(shown.Height));
        Sprites.Draw(img.Sprite, clip ? rect : shown, c, img.CornerRadius);
        if (clip) Raylib.EndScissorMode();
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, and the clamp keeps values above 1 from wrapping in
    /// the byte cast. Only W takes the group opacity: 0.5 times 0.5 becomes 64.
    /// </summary>
    static Color ToColor(Vector4 v, float alpha) =>
        new((byte)Math.Clamp((int)(v.X * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(v.Y * 255 + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(v.Z * 255 + 0.5f), 0, 255), (byte)Math.Clamp((int)(v.W * alpha * 255 + 0.5f), 0, 255));

    static Color Fade(Color c, float a) => c with { A = (byte)(c.A * Math.Clamp(a, 0, 1)) };
}

/// <summary>The HUD's pictures, drawn from shapes: crosshair, rings, weapon outlines, sound on/off.</summary>
static class Sprites
{
    /// <summary>
    /// Names match exactly, case included. Null means a plain or rounded rectangle, and an unknown
    /// name falls back to a filled one.
    /// </summary>
    public static void Draw(string? name, Rectangle r, Color c, float cornerRadius)
    {
        switch (name)
        {
            case null:
                // Raylib takes roundness as a share of half the shorter side, so radius 10 on a
                // 100 by 40 rectangle becomes 0.5. The inner Max avoids dividing by zero.
                if (cornerRadius > 0) Raylib.DrawRectangleRounded(r, Math.Clamp(cornerRadius * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1), 8, c);
                else Raylib.DrawRectangleRec(r, c);
                return;
            case "circle":
                Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, c);
                return;
            case "ring":
                var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                float rad = MathF.Min(r.Width, r.Height) / 2;
                // The 0.78 inner share must match the one in HudRenderer.Image, or a ring would
                // change thickness when it switches to a radial fill.
                Raylib.DrawRing(center, rad * 0.78f, rad, 0, 360, 48, c);
                return;
            case "crosshair":
                Crosshair(r, c);
                return;
            case "soundsOn":
            case "soundsOff":
                Speaker(r, c, on: name == "soundsOn");
                return;
            case "knife":
                Knife(r, c);
                return;
            case "m1911": Gun(r, c, barrel: 0.45f, body: 0.5f, stock: 0f, magazine: 0.2f, grip: true); return;
            case "mp5": Gun(r, c, barrel: 0.25f, body: 0.55f, stock: 0.2f, magazine: 0.3f, grip: true); return;
            case "ak47": Gun(r, c, barrel: 0.3f, body: 0.45f, stock: 0.25f, magazine: 0.35f, grip: true, curvedMag: true); return;
            case "m4": Gun(r, c, barrel: 0.3f, body: 0.45f, stock: 0.25f, magazine: 0.3f, grip: true); return;
            case "shotgun": Gun(r, c, barrel: 0.45f, body: 0.3f, stock: 0.25f, magazine: 0f, grip: true); return;
            case "sniper": Gun(r, c, barrel: 0.4f, body: 0.35f, stock: 0.25f, magazine: 0.2f, grip: true, scope: true); return;
            default:
                Raylib.DrawRectangleRec(r, c);
                return;
        }
    }

    static void Crosshair(Rectangle r, Color c)
    {
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
        // Everything scales with the width: at 100 the gap is 12 and each arm 30, so arms end 42
        // from the centre, inside the half width of 50.
        float len = r.Width * 0.3f, gap = r.Width * 0.12f, th = MathF.Max(2, r.Width * 0.06f);
        Raylib.DrawRectangleRec(new Rectangle(cx - gap - len, cy - th / 2, len, th), c);
        Raylib.DrawRectangleRec(new Rectangle(cx + gap, cy - th / 2, len, th), c);
        Raylib.DrawRectangleRec(new Rectangle(cx - th / 2, cy - gap - len, th, len), c);
        Raylib.DrawRectangleRec(new Rectangle(cx - th / 2, cy + gap, th, len), c);
        Raylib.DrawCircleV(new Vector2(cx, cy), th * 0.6f, c);
    }

    static void Speaker(Rectangle r, Color c, bool on)
    {
        // Works in a centred square, so the speaker keeps its proportions in a wide or tall
        // rectangle.
        float s = MathF.Min(r.Width, r.Height);
        float x = r.X + (r.Width - s) / 2, y = r.Y + (r.Height - s) / 2;
        Raylib.DrawRectangleRec(new Rectangle(x + s * 0.12f, y + s * 0.38f, s * 0.16f, s * 0.24f), c);
        // Two triangles make up the cone. Their corners run counterclockwise on screen, as raylib
        // requires; in the other order they would be culled.
        Raylib.DrawTriangle(new Vector2(x + s * 0.28f, y + s * 0.38f), new Vector2(x + s * 0.28f, y + s * 0.62f), new Vector2(x + s * 0.5f, y + s * 0.82f), c);
        Raylib.DrawTriangle(new Vector2(x + s * 0.28f, y + s * 0.38f), new Vector2(x + s * 0.5f, y + s * 0.82f), new Vector2(x + s * 0.5f, y + s * 0.18f), c);
        var mid = new Vector2(x + s * 0.52f, y + s * 0.5f);
        if (on)
        {
            Raylib.DrawRing(mid, s * 0.14f, s * 0.19f, -50, 50, 16, c);
            Raylib.DrawRing(mid, s * 0.26f, s * 0.31f, -50, 50, 16, c);
        }
        else
        {
            float th = MathF.Max(2, s * 0.07f);
            Raylib.DrawLineEx(new Vector2(x + s * 0.6f, y + s * 0.35f), new Vector2(x + s * 0.88f, y + s * 0.65f), th, c);
            Raylib.DrawLineEx(new Vector2(x + s * 0.6f, y + s * 0.65f), new Vector2(x + s * 0.88f, y + s * 0.35f), th, c);
        }
    }

    static void Knife(Rectangle r, Color c)
    {
        float y = r.Y + r.Height * 0.4f, h = r.Height * 0.22f;
        Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width * 0.05f, y, r.Width * 0.3f, h), c);
        // The guard is twice the handle's height and starts half a height above it, so it sticks
        // out equally on both sides.
        Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width * 0.33f, y - h * 0.5f, r.Width * 0.04f, h * 2), c);
        Raylib.DrawTriangle(new Vector2(r.X + r.Width * 0.37f, y), new Vector2(r.X + r.Width * 0.37f, y + h), new Vector2(r.X + r.Width * 0.95f, y + h * 0.2f), c);
    }

    /// <summary>A side view facing right: stock, receiver, barrel, magazine, grip; parts as shares of the width.</summary>
    static void Gun(Rectangle r, Color c, float barrel, float body, float stock, float magazine, bool grip, bool curvedMag = false, bool scope = false)
    {
        float total = barrel + body + stock;
        // Dividing by the total makes stock, receiver and barrel fill 92% of the width whatever
        // their sum, with a 4% margin at each end. From here x is the left edge of the next part.
        float w = r.Width * 0.92f / total, x = r.X + r.Width * 0.04f;
        float mid = r.Y + r.Height * 0.4f, bh = r.Height * 0.22f;
        if (stock > 0)
        {
            Raylib.DrawTriangle(new Vector2(x, mid + bh * 1.6f), new Vector2(x + stock * w, mid + bh), new Vector2(x + stock * w, mid), c);
            Raylib.DrawRectangleRec(new Rectangle(x, mid, stock * w, bh * 0.6f), c);
            x += stock * w;
        }
        Raylib.DrawRectangleRec(new Rectangle(x, mid - bh * 0.2f, body * w, bh * 1.2f), c);
        if (grip) Raylib.DrawRectangleRec(new Rectangle(x + body * w * 0.15f, mid + bh, body * w * 0.18f, r.Height * 0.3f), c);
        if (magazine > 0)
        {
            // The magazine's length is a share of the height, unlike the other parts, and its
            // place is measured from the receiver's left edge.
            float mx = x + body * w * 0.55f, mw = body * w * 0.18f, mh = r.Height * magazine;
            if (curvedMag) Raylib.DrawTriangle(new Vector2(mx, mid + bh), new Vector2(mx + mw * 0.3f, mid + bh + mh), new Vector2(mx + mw * 1.6f, mid + bh + mh * 0.9f), c);
            Raylib.DrawRectangleRec(new Rectangle(mx, mid + bh, mw, mh * 0.8f), c);
        }
        if (scope) Raylib.DrawRectangleRec(new Rectangle(x + body * w * 0.2f, mid - bh * 0.9f, body * w * 0.7f, bh * 0.5f), c);
        // Moves on to the barrel only now, because grip, magazine and scope are all placed from
        // the receiver's left edge.
        x += body * w;
        Raylib.DrawRectangleRec(new Rectangle(x, mid, barrel * w, bh * 0.4f), c);
    }
}
