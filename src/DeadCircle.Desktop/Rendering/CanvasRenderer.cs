// Draws every canvas of the engine's UI model scaled to the window, with the pictures it names drawn in code.
using System.Numerics;
using DeadCircle.Engine.UI;
using Raylib_cs;

namespace DeadCircle.Desktop.Rendering;

/// <summary>
/// Draws a UI system's canvases in window pixels with raylib shape calls, parents before children.
/// Draw hands each canvas to DrawTree, which multiplies opacity down the tree and skips hidden
/// branches. DrawElement then works out one element's pixel rectangle and stacks its layers: fill,
/// slider, rims, plate and text. Image resolves the fill amount and passes the sprite name to
/// Sprites, a stateless set of shape pictures. The renderer keeps no state between frames, so
/// positions, colours and pressed looks are read from the elements again on each call, which
/// belongs inside a raylib drawing frame.
/// </summary>
sealed class CanvasRenderer(UiRenderer ui)
{
    static readonly Color Focus = new(255, 200, 60, 255);

    /// <summary>Every canvas of the UI system, lowest sort order first.</summary>
    public void Draw(UISystem? system, int width, int height)
    {
        // A missing system draws nothing. Nothing is sorted here: a later canvas paints over an
        // earlier one, so the stacking is whatever order Canvases has.
        if (system == null) return;
        var canvases = system.Canvases;
        for (int i = 0; i < canvases.Count; i++) Draw(canvases[i], width, height);
    }

    public void Draw(UICanvas canvas, int width, int height)
    {
        if (!canvas.ActiveSelf) return;
        // The window size is stored before the scale and the element rectangles are read, so
        // whatever the canvas derives from its size belongs to this frame's window.
        canvas.ScreenSize = new Vector2(width, height);
        float scale = canvas.ScaleFactor;
        float alpha = Math.Clamp(canvas.GroupAlpha, 0f, 1f);
        var kids = canvas.Children;
        for (int i = 0; i < kids.Count; i++) DrawTree(kids[i], alpha, scale);
    }

    // Parents before children, siblings in order; walked by index so a frame allocates nothing.
    void DrawTree(UIElement e, float parentAlpha, float scale)
    {
        // Returning before the child loop hides the whole subtree, not just this element.
        if (!e.ActiveSelf) return;
        float alpha = parentAlpha * Math.Clamp(e.GroupAlpha, 0f, 1f);
        // Opacity multiplies downward, so 0.5 under a 0.5 parent gives 0.25. A child can never be
        // more opaque than its parent, so a branch can be dropped here whole; 0.003 is less than
        // one step of 255.
        if (alpha <= 0.003f) return;
        DrawElement(e, alpha, scale);
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) DrawTree(kids[i], alpha, scale);
    }

    void DrawElement(UIElement e, float alpha, float scale)
    {
        // Other element kinds paint nothing themselves, but DrawTree still visits their children,
        // so they can serve as plain containers.
        if (e is not (UIImage or UIText)) return;
        var r = e.Rect;
        var m = e.ToCanvas;
        // The first matrix row is where the element's X axis points: a row of (0, 1) gives a
        // quarter turn. Angles under a thousandth of a radian count as upright, which avoids the
        // two batch flushes a turned element costs.
        float angle = MathF.Atan2(m.M12, m.M11);
        bool turned = MathF.Abs(angle) > 1e-3f;
        Rectangle rect;
        if (!turned)
        {
            // Two opposite corners are enough while upright. A flip in Y alone leaves the angle at
            // zero but swaps the corners, so the smaller coordinate and the absolute size keep the
            // rectangle's width and height positive.
            var min = Vector2.Transform(r.Min, m) * scale;
            var max = Vector2.Transform(r.Max, m) * scale;
            rect = new Rectangle(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y), MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
        }
        else
        {
            // Drawn upright about the origin, then turned (clockwise on screen) about its own centre.
            var centre = Vector2.Transform(r.Center, m) * scale;
            // The length of each matrix row is the scale along that axis, whatever the turn. Rows
            // (0, 2) and (-2, 0) give 2 and 2, so a width of 50 at canvas scale 1.5 becomes 150
            // pixels.
            float sx = new Vector2(m.M11, m.M12).Length(), sy = new Vector2(m.M21, m.M22).Length();
            float w = r.Width * sx * scale, h = r.Height * sy * scale;
            rect = new Rectangle(-w / 2, -h / 2, w, h);
            // Shapes already queued are drawn before the matrix changes, and the turned ones are
            // drawn before it is popped, so no batch mixes the two.
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            // The call made last acts first on the points: they turn about the origin, which is
            // the rectangle's centre, and then move into place. Swapped, the element would swing
            // round the window's corner.
            Rlgl.Translatef(centre.X, centre.Y, 0);
            Rlgl.Rotatef(angle * 180f / MathF.PI, 0, 0, 1);
        }
        // These tests are separate ifs because one element can match several of them. Their order
        // is the paint order: the fill lies under the slider, the rims and the text.
        if (e is UIImage img) Image(img, rect, alpha);
        if (e is UISlider slider) Slider(slider, rect, alpha);
        if (e is UISelectable s)
        {
            // Rims scale with the canvas but keep at least 2 pixels: the 4 unit rim is 6 pixels at
            // scale 1.5, and 2 rather than 1.6 at scale 0.4.
            if (DrawnLook.Held(s)) Rim(s, rect, MathF.Max(2, DrawnLook.RimWidth * scale), ToColor(DrawnLook.PressedRim, alpha));
            if (s.IsFocused) Raylib.DrawRectangleLinesEx(rect, MathF.Max(2, 3 * scale), Fade(Focus, alpha));
        }
        // The plate needs some opacity of its own and text to sit behind. It is also multiplied by
        // the text colour's opacity, so both fade together.
        if (e is UIText { Plate.W: > 0 } plated && plated.Shown.Length > 0)
            Raylib.DrawRectangleRounded(rect, 0.35f, 6, ToColor(plated.Plate, alpha * Math.Clamp(plated.Color.W, 0, 1)));
        // Text grows and shrinks with its element (pop-in tweens), not only with the window.
        if (e is UIText text && text.Shown.Length > 0) Text(text, rect, alpha, scale * new Vector2(m.M21, m.M22).Length());
        // This must mirror the branch that pushed the matrix. A return added between the two would
        // leave the turn applied to every element drawn afterwards.
        if (turned)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// The scale passed in already includes the element's own vertical scale, so the font size
    /// follows both the window and any tween.
    /// </summary>
    void Text(UIText t, Rectangle rect, float alpha, float scale)
    {
        // Six pixels is the floor, so text in a tiny window or early in a pop-in stays at that
        // size instead of vanishing.
        float size = MathF.Max(6f, t.FontSize * scale);
        // Only the horizontal part of the alignment counts: TopLeft, Left and BottomLeft give the
        // same result, and the text is placed by the middle of the rectangle in every case.
        int align = t.Alignment switch
        {
            TextAlignment.Left or TextAlignment.TopLeft or TextAlignment.BottomLeft => -1,
            TextAlignment.Right or TextAlignment.TopRight or TextAlignment.BottomRight => 1,
            _ => 0,
        };
        // A soft shadow keeps white text readable over a bright sky.
        var shadow = new Color(0, 0, 0, (int)(140 * alpha * Math.Clamp(t.Color.W, 0, 1)));
        // The width offered for wrapping is at least one font size, so a rectangle with no width
        // does not ask for wrapping at zero.
        ui.TextWrapped(t.Shown, rect.X, MathF.Max(rect.Width, size), rect.Y + rect.Height * 0.5f, size, ToColor(t.Color, alpha), align, shadow);
    }

    /// <summary>
    /// The knob's centre travels the full width, so at either end it sticks out by its radius. For
    /// a 200 by 40 rectangle at 0.25, the track is 10 pixels high and 15 down, the filled part is
    /// 50 wide, and the knob has radius 18 at 50 from the left.
    /// </summary>
    static void Slider(UISlider s, Rectangle rect, float alpha)
    {
        float f = Math.Clamp(s.NormalizedValue, 0f, 1f);
        float th = MathF.Max(4, rect.Height * 0.25f);
        var track = new Rectangle(rect.X, rect.Y + (rect.Height - th) * 0.5f, rect.Width, th);
        Raylib.DrawRectangleRec(track, new Color(20, 20, 20, (int)(180 * alpha)));
        Raylib.DrawRectangleRec(track with { Width = track.Width * f }, new Color(230, 180, 60, (int)(230 * alpha)));
        Raylib.DrawCircleV(new Vector2(rect.X + rect.Width * f, rect.Y + rect.Height * 0.5f), MathF.Max(6, rect.Height * 0.45f), new Color(240, 240, 240, (int)(255 * alpha)));
    }

    /// <summary>
    /// Both forms lie inside the element's edge, so a rim never enlarges the control. The round one
    /// fits the shorter side.
    /// </summary>
    static void Rim(UISelectable s, Rectangle rect, float width, Color c)
    {
        if (s.Sprite == "circle")
        {
            var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            float r = MathF.Min(rect.Width, rect.Height) / 2;
            Raylib.DrawRing(centre, r - width, r, 0, 360, 48, c);
        }
        else Raylib.DrawRectangleLinesEx(rect, width, c);
    }

    /// <summary>
    /// Cases are settled in order: invisible images leave first, radial fills draw and return,
    /// linear fills trim the rectangle, and only then is a gradient or a picture chosen. A radial
    /// fill therefore ignores the bottom colour and the corner radius.
    /// </summary>
    static void Image(UIImage img, Rectangle rect, float alpha)
    {
        // The colour comes from DrawnLook, so held and switched-off controls change here and need
        // no case further down.
        var c = ToColor(DrawnLook.Fill(img), alpha);
        // A blend may start clear at the top and still show toward the bottom.
        if (c.A == 0 && (img.BottomColor is not { } b || b.W * alpha <= 0.002f)) return;
        float fill = Math.Clamp(img.FillAmount, 0f, 1f);
        if (img.FillMethod == FillMethod.Radial360)
        {
            // A radial fill is a pie, or a band when the sprite is "ring"; other sprite names make
            // no difference here. The 0.78 matches the full ring in Sprites.Draw, so a timer laid
            // over that ring covers it exactly.
            var center = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            float r = MathF.Min(rect.Width, rect.Height) / 2;
            float inner = img.Sprite == "ring" ? r * 0.78f : 0f;
            // From the top, clockwise as a timer runs (or the other way when asked).
            float sweep = 360f * fill * (img.FillClockwise ? 1f : -1f);
            // Raylib measures angles from the right, clockwise on screen, so -90 is the top. A
            // fill of 0.25 runs from -90 to 0, the top right quarter; anticlockwise it runs to
            // -180, and raylib accepts the ends in either order.
            Raylib.DrawRing(center, inner, r, -90f, -90f + sweep, 48, c);
            return;
        }
        // Rectangle is a struct, so trimming this copy leaves rect at full size for the clipped
        // drawing and the corner scale below.
        var shown = rect;
        bool fromEnd = img.FillOrigin == FillOrigin.End;
        if (img.FillMethod == FillMethod.Horizontal)
        {
            // The shift has to come before the width shrinks, because it uses the full width. A
            // 200 wide bar at X 10 with fill 0.25 becomes 50 wide, at 10 from the start or at 160
            // from the end.
            if (fromEnd) shown.X += shown.Width * (1 - fill);
            shown.Width *= fill;
        }
        else if (img.FillMethod == FillMethod.Vertical)
        {
            // Vertical fills grow from the bottom unless they start at the top.
            if (!fromEnd) shown.Y += shown.Height * (1 - fill);
            // With the default origin, a 100 high bar at 0.3 has been moved down by 70 and is now
            // cut to 30, so its bottom edge stays put.
            shown.Height *= fill;
        }
        // An empty fill ends here, as does an element without area.
        if (shown.Width <= 0 || shown.Height <= 0) return;
        if (img.BottomColor is { } bottom && img.Sprite == null)
        {
            // The blend spans the filled part, so a half-full bar still shows both colours in
            // full. Sizes are rounded up so that a sliver thinner than a pixel still draws one
            // row.
            Raylib.DrawRectangleGradientV((int)shown.X, (int)shown.Y, (int)MathF.Ceiling(shown.Width), (int)MathF.Ceiling(shown.Height), c, ToColor(bottom, alpha));
            return;
        }
        // A named picture under a linear fill is drawn at full size and cut by the scissor, since
        // fitting it into the trimmed rectangle would squash it. A plain rectangle is simply drawn
        // smaller.
        bool clip = img.FillMethod != FillMethod.None && img.Sprite != null;
        if (clip) Raylib.BeginScissorMode((int)shown.X, (int)shown.Y, (int)MathF.Ceiling(shown.Width), (int)MathF.Ceiling(shown.Height));
        // The radius scale is measured on the full rectangle, so corners do not change as the fill
        // does.
        Sprites.Draw(img.Sprite, clip ? rect : shown, c, img.CornerRadius * ScaleOf(rect, img));
        if (clip) Raylib.EndScissorMode();
    }

    // Corner radii are canvas units; the rectangle is already in pixels.
    static float ScaleOf(Rectangle rect, UIImage img)
    {
        // An element 100 units wide and drawn 150 pixels wide gives 1.5, which turns a radius of 8
        // into 12. A zero width falls back to 1 instead of dividing by zero.
        var r = img.Rect;
        return r.Width > 0 ? rect.Width / r.Width : 1f;
    }

    /// <summary>
    /// Adding a half before the cast rounds to the nearest step, so 0.5 becomes 128, and the clamp
    /// stops values above 1 from wrapping round in the byte. The group opacity scales only the
    /// alpha and leaves the colour alone.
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
    /// Names are matched exactly, case included. The corner radius is in pixels and matters only to
    /// the nameless rectangle and to "frame".
    /// </summary>
    public static void Draw(string? name, Rectangle r, Color c, float cornerRadius)
    {
        switch (name)
        {
            case null:
                // Raylib takes roundness as a share of half the shorter side: 10 pixels on an 80
                // by 40 box is 20 / 40 = 0.5. The floor of 1 avoids dividing by zero, and the
                // clamp stops at fully round ends.
                if (cornerRadius > 0) Raylib.DrawRectangleRounded(r, Math.Clamp(cornerRadius * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1), 8, c);
                else Raylib.DrawRectangleRec(r, c);
                return;
            case "circle":
                Raylib.DrawEllipse((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, c);
                return;
            case "frame":
                // The outline is 1.2% of the shorter side with a floor of 2 pixels: 4.8 on a side
                // of 400.
                Raylib.DrawRectangleRoundedLinesEx(r, Math.Clamp(cornerRadius * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1), 8, MathF.Max(2, MathF.Min(r.Width, r.Height) * 0.012f), c);
                return;
            case "coin":
                Coin(r, c);
                return;
            case "lock":
                Padlock(r, c);
                return;
            case "ring":
                // Keep the 0.78 here equal to the one in CanvasRenderer.Image, or partial and full
                // rings will no longer line up.
                var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                float rad = MathF.Min(r.Width, r.Height) / 2;
                Raylib.DrawRing(center, rad * 0.78f, rad, 0, 360, 48, c);
                return;
            case "marker":
                MarkerSprites.Arrow(r, c);
                return;
            case "crosshair":
                Crosshair(r, c);
                return;
            case "scope":
                Scope(r, c);
                return;
            case "hitmarker":
                HitMarker(r, c, inner: 0.22f, outer: 0.5f, ring: false);
                return;
            case "headmarker":
                HitMarker(r, c, inner: 0.2f, outer: 0.5f, ring: true);
                return;
            case "killmarker":
                KillMarker(r, c);
                return;
            case "vignette":
                Vignette(r, c);
                return;
            case "damagearc":
                DamageArc(r, c);
                return;
            case "soundsOn":
            case "soundsOff":
                Speaker(r, c, on: name == "soundsOn");
                return;
            case "knife":
                Knife(r, c);
                return;
            case "grenade":
                Grenade(r, c);
                return;
            case "flashbang":
                FlashBang(r, c);
                return;
            // Barrel, body and stock are relative lengths that Gun normalises, so they need not
            // add up to 1; the magazine is a share of the box's height.
            case "m1911": Gun(r, c, barrel: 0.45f, body: 0.5f, stock: 0f, magazine: 0.2f, grip: true); return;
            case "mp5": Gun(r, c, barrel: 0.25f, body: 0.55f, stock: 0.2f, magazine: 0.3f, grip: true); return;
            case "ak47": Gun(r, c, barrel: 0.3f, body: 0.45f, stock: 0.25f, magazine: 0.35f, grip: true, curvedMag: true); return;
            case "m4": Gun(r, c, barrel: 0.3f, body: 0.45f, stock: 0.25f, magazine: 0.3f, grip: true); return;
            case "shotgun": Gun(r, c, barrel: 0.45f, body: 0.3f, stock: 0.25f, magazine: 0f, grip: true); return;
            case "sniper": Gun(r, c, barrel: 0.4f, body: 0.35f, stock: 0.25f, magazine: 0.2f, grip: true, scope: true); return;
            default:
                // A name without a picture shows as a filled block in the element's colour, so a
                // misspelt sprite is visible on screen.
                Raylib.DrawRectangleRec(r, c);
                return;
        }
    }

    static void Crosshair(Rectangle r, Color c)
    {
        float cx = r.X + r.Width / 2, cy = r.Y + r.Height / 2;
        // Every measure follows the width. At 100 pixels each arm is 6 thick and runs from 12 to
        // 42 from the centre, around a dot of radius 3.6.
        float len = r.Width * 0.3f, gap = r.Width * 0.12f, th = MathF.Max(2, r.Width * 0.06f);
        Raylib.DrawRectangleRec(new Rectangle(cx - gap - len, cy - th / 2, len, th), c);
        Raylib.DrawRectangleRec(new Rectangle(cx + gap, cy - th / 2, len, th), c);
        Raylib.DrawRectangleRec(new Rectangle(cx - th / 2, cy - gap - len, th, len), c);
        Raylib.DrawRectangleRec(new Rectangle(cx - th / 2, cy + gap, th, len), c);
        Raylib.DrawCircleV(new Vector2(cx, cy), th * 0.6f, c);
    }

    /// <summary>Four short diagonal strokes round the centre, clear of the crosshair; a ring round them for a head shot.</summary>
    static void HitMarker(Rectangle r, Color c, float inner, float outer, bool ring)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float s = MathF.Min(r.Width, r.Height);
        float th = MathF.Max(2, s * 0.07f);
        // The shadow takes 60% of the colour's alpha, so it fades out along with the marker.
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.6f));
        for (int i = 0; i < 4; i++)
        {
            // The index walks the four diagonals, (1, 1), (-1, 1), (1, -1) and (-1, -1), and
            // 0.7071 makes each one unit long. With a side of 100, inner 0.22 and outer 0.5, a
            // stroke runs from 22 to 45 pixels out.
            var d = new Vector2(i % 2 == 0 ? 1 : -1, i < 2 ? 1 : -1) * 0.7071f;
            Raylib.DrawLineEx(centre + d * s * inner, centre + d * s * outer * 0.9f, th + 2, shadow);
            Raylib.DrawLineEx(centre + d * s * inner, centre + d * s * outer * 0.9f, th, c);
        }
        if (ring) Raylib.DrawRing(centre, s * 0.44f, s * 0.44f + th * 0.8f, 0, 360, 40, c);
    }

    /// <summary>A heavy cross: the target is down.</summary>
    static void KillMarker(Rectangle r, Color c)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float s = MathF.Min(r.Width, r.Height) * 0.42f, th = MathF.Max(3, s * 0.2f);
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.6f));
        // Both shadows go down before either stroke. The strokes cross in the middle, so drawing
        // them in pairs would lay the second shadow over the first stroke.
        Raylib.DrawLineEx(centre - new Vector2(s), centre + new Vector2(s), th + 3, shadow);
        Raylib.DrawLineEx(centre + new Vector2(-s, s), centre + new Vector2(s, -s), th + 3, shadow);
        Raylib.DrawLineEx(centre - new Vector2(s), centre + new Vector2(s), th, c);
        Raylib.DrawLineEx(centre + new Vector2(-s, s), centre + new Vector2(s, -s), th, c);
    }

    /// <summary>The colour thick at the screen's edges and gone by a quarter of the way in, the middle left clear.</summary>
    static void Vignette(Rectangle r, Color c)
    {
        // The clear end keeps the same red, green and blue, so only the opacity changes across a
        // band and its tint stays even.
        var clear = c with { A = 0 };
        float bx = r.Width * 0.25f, by = r.Height * 0.25f;
        // Each band covers a quarter of its dimension: 320 and 180 pixels at 1280 by 720. The side
        // and top bands overlap in the corners, which makes those denser than the edges.
        Raylib.DrawRectangleGradientH((int)r.X, (int)r.Y, (int)bx, (int)r.Height, c, clear);
        Raylib.DrawRectangleGradientH((int)(r.X + r.Width - bx), (int)r.Y, (int)bx, (int)r.Height, clear, c);
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)by, c, clear);
        Raylib.DrawRectangleGradientV((int)r.X, (int)(r.Y + r.Height - by), (int)r.Width, (int)by, clear, c);
    }

    /// <summary>A wedge of ring at the top of the box; the element's turn points it toward the shooter.</summary>
    static void DamageArc(Rectangle r, Color c)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float rad = MathF.Min(r.Width, r.Height) / 2;
        // The wedge is 44 degrees wide, from -112 to -68, centred on the top of the circle.
        Raylib.DrawRing(centre, rad * 0.82f, rad, -90f - 22f, -90f + 22f, 24, c);
        var tip = centre + new Vector2(0, -rad * 1.08f);
        // Raylib fills triangles whose corners run anticlockwise on screen, here right, tip, left;
        // in the reverse order the triangle is culled. The tip lies 8% beyond the radius.
        Raylib.DrawTriangle(centre + new Vector2(rad * 0.14f, -rad * 0.98f), tip, centre + new Vector2(-rad * 0.14f, -rad * 0.98f), c);
    }

    /// <summary>A scope seen through: the round window in <paramref name="c"/> (black) all round it, a soft
    /// inner edge, and a fine cross with heavy posts from the rim.</summary>
    static void Scope(Rectangle r, Color c)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float rad = MathF.Min(r.Width, r.Height) * 0.46f;
        // The full diagonal as outer radius reaches well past the corners: at 1600 by 900 the
        // window has radius 414, a corner is 918 away and the ring extends to about 1836.
        float outer = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height);
        Raylib.DrawRing(centre, rad, outer, 0, 360, 96, c);
        // Ten touching bands step inward by 0.8% of the radius each, their alpha falling from 50%
        // at the rim to 5% at 0.92 of the radius.
        for (int i = 1; i <= 10; i++)
            Raylib.DrawRing(centre, rad * (1f - 0.008f * i), rad * (1f - 0.008f * (i - 1)), 0, 360, 96, c with { A = (byte)(c.A * (0.55f - i * 0.05f)) });
        float fine = MathF.Max(1, rad * 0.004f), post = MathF.Max(3, rad * 0.025f), gap = rad * 0.3f;
        Raylib.DrawRectangleRec(new Rectangle(centre.X - rad, centre.Y - fine / 2, rad * 2, fine), c);
        Raylib.DrawRectangleRec(new Rectangle(centre.X - fine / 2, centre.Y - rad, fine, rad * 2), c);
        // Posts stand on the left, on the right and below, each ending 0.3 of the radius from the
        // centre. Above the centre only the fine line shows.
        Raylib.DrawRectangleRec(new Rectangle(centre.X - rad, centre.Y - post / 2, rad - gap, post), c);
        Raylib.DrawRectangleRec(new Rectangle(centre.X + gap, centre.Y - post / 2, rad - gap, post), c);
        Raylib.DrawRectangleRec(new Rectangle(centre.X - post / 2, centre.Y + gap, post, rad - gap), c);
        Raylib.DrawCircleV(centre, fine * 1.5f, c);
    }

    static void Speaker(Rectangle r, Color c, bool on)
    {
        float s = MathF.Min(r.Width, r.Height);
        // The picture is laid out in the largest square centred in the box, so a wide box does not
        // stretch it.
        float x = r.X + (r.Width - s) / 2, y = r.Y + (r.Height - s) / 2;
        Raylib.DrawRectangleRec(new Rectangle(x + s * 0.12f, y + s * 0.38f, s * 0.16f, s * 0.24f), c);
        Raylib.DrawTriangle(new Vector2(x + s * 0.28f, y + s * 0.38f), new Vector2(x + s * 0.28f, y + s * 0.62f), new Vector2(x + s * 0.5f, y + s * 0.82f), c);
        Raylib.DrawTriangle(new Vector2(x + s * 0.28f, y + s * 0.38f), new Vector2(x + s * 0.5f, y + s * 0.82f), new Vector2(x + s * 0.5f, y + s * 0.18f), c);
        var mid = new Vector2(x + s * 0.52f, y + s * 0.5f);
        // Zero degrees points right, so the two arcs from -50 to 50 open away from the cone as
        // sound waves; when off, a small cross takes their place.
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

    /// <summary>A coin seen face on: its rim, a darker face and a dollar sign struck in it.</summary>
    static void Coin(Rectangle r, Color c)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float rad = MathF.Min(r.Width, r.Height) / 2;
        // Blue is cut harder than red and green, so the face looks warmer as well as darker than
        // the rim.
        var dark = new Color((byte)(c.R * 0.7f), (byte)(c.G * 0.7f), (byte)(c.B * 0.5f), c.A);
        Raylib.DrawCircleV(centre, rad, c);
        Raylib.DrawCircleV(centre, rad * 0.78f, dark);
        float th = MathF.Max(2, rad * 0.16f);
        // The S as two bowls, and the stroke through them.
        Raylib.DrawRing(centre - new Vector2(0, rad * 0.2f), rad * 0.2f, rad * 0.2f + th, 60, 330, 16, c);
        // The upper bowl runs from 60 to 330 degrees and is open on the right; this one runs from
        // -120 to 150 and is open on the left. Together they read as an S.
        Raylib.DrawRing(centre + new Vector2(0, rad * 0.2f), rad * 0.2f, rad * 0.2f + th, -120, 150, 16, c);
        Raylib.DrawRectangleRec(new Rectangle(centre.X - th / 2, centre.Y - rad * 0.62f, th, rad * 1.24f), c);
    }

    /// <summary>A padlock: a shackle over a body with a keyhole.</summary>
    static void Padlock(Rectangle r, Color c)
    {
        float s = MathF.Min(r.Width, r.Height);
        float x = r.X + (r.Width - s) / 2, y = r.Y + (r.Height - s) / 2;
        var shackle = new Vector2(x + s * 0.5f, y + s * 0.42f);
        // From 180 to 360 degrees is the upper half of the ring. The two small rectangles below
        // carry its legs down to 0.50 of the side, just past the body's top at 0.48, so no gap
        // shows.
        Raylib.DrawRing(shackle, s * 0.2f, s * 0.3f, 180, 360, 20, c);
        Raylib.DrawRectangleRec(new Rectangle(x + s * 0.2f, y + s * 0.42f, s * 0.1f, s * 0.08f), c);
        Raylib.DrawRectangleRec(new Rectangle(x + s * 0.7f, y + s * 0.42f, s * 0.1f, s * 0.08f), c);
        Raylib.DrawRectangleRounded(new Rectangle(x + s * 0.12f, y + s * 0.48f, s * 0.76f, s * 0.5f), 0.2f, 6, c);
        var hole = new Color((byte)0, (byte)0, (byte)0, (byte)(c.A * 0.8f));
        Raylib.DrawCircleV(new Vector2(x + s * 0.5f, y + s * 0.66f), s * 0.07f, hole);
        Raylib.DrawRectangleRec(new Rectangle(x + s * 0.47f, y + s * 0.68f, s * 0.06f, s * 0.16f), hole);
    }

    /// <summary>A round body with its cap and lever.</summary>
    static void Grenade(Rectangle r, Color c)
    {
        // The body rests near the bottom: in a 100 pixel box the radius is 36 and the centre is at
        // 60. The cap spans roughly 8 to 26 and overlaps the body's top at 22, so they join.
        float cx = r.X + r.Width * 0.5f, rad = MathF.Min(r.Width, r.Height) * 0.36f, cy = r.Y + r.Height - rad - r.Height * 0.04f;
        Raylib.DrawEllipse((int)cx, (int)cy, rad, rad * 1.05f, c);
        Raylib.DrawRectangleRec(new Rectangle(cx - rad * 0.35f, cy - rad * 1.45f, rad * 0.7f, rad * 0.5f), c);
        Raylib.DrawRectangleRec(new Rectangle(cx + rad * 0.3f, cy - rad * 1.4f, rad * 0.9f, rad * 0.22f), c);
    }

    /// <summary>A can with a banded middle and a cap.</summary>
    static void FlashBang(Rectangle r, Color c)
    {
        float w = r.Width * 0.55f, x = r.X + (r.Width - w) * 0.5f, top = r.Y + r.Height * 0.2f, h = r.Height * 0.78f;
        // The band is the strip left unpainted between 0.42 and 0.55 of the can's height, so
        // whatever lies behind shows through it.
        Raylib.DrawRectangleRec(new Rectangle(x, top, w, h * 0.42f), c);
        Raylib.DrawRectangleRec(new Rectangle(x, top + h * 0.55f, w, h * 0.45f), c);
        Raylib.DrawRectangleRec(new Rectangle(x + w * 0.3f, r.Y + r.Height * 0.04f, w * 0.4f, r.Height * 0.14f), c);
    }

    static void Knife(Rectangle r, Color c)
    {
        float y = r.Y + r.Height * 0.4f, h = r.Height * 0.22f;
        Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width * 0.05f, y, r.Width * 0.3f, h), c);
        // The guard starts at 33% of the width, inside the handle's end at 35%, and stops at 37%
        // where the blade begins, which leaves no seams.
        Raylib.DrawRectangleRec(new Rectangle(r.X + r.Width * 0.33f, y - h * 0.5f, r.Width * 0.04f, h * 2), c);
        Raylib.DrawTriangle(new Vector2(r.X + r.Width * 0.37f, y), new Vector2(r.X + r.Width * 0.37f, y + h), new Vector2(r.X + r.Width * 0.95f, y + h * 0.2f), c);
    }

    /// <summary>A side view facing right: stock, receiver, barrel, magazine, grip; parts as shares of the width.</summary>
    static void Gun(Rectangle r, Color c, float barrel, float body, float stock, float magazine, bool grip, bool curvedMag = false, bool scope = false)
    {
        // The three lengths are scaled to fill 92% of the width, with 4% left on each side. For
        // 0.45, 0.5 and 0 at 100 pixels, the body gets about 48 and the barrel about 44. Their sum
        // must be above zero.
        float total = barrel + body + stock;
        float w = r.Width * 0.92f / total, x = r.X + r.Width * 0.04f;
        float mid = r.Y + r.Height * 0.4f, bh = r.Height * 0.22f;
        if (stock > 0)
        {
            Raylib.DrawTriangle(new Vector2(x, mid + bh * 1.6f), new Vector2(x + stock * w, mid + bh), new Vector2(x + stock * w, mid), c);
            Raylib.DrawRectangleRec(new Rectangle(x, mid, stock * w, bh * 0.6f), c);
            // From here x marks the left end of the next part. The grip, magazine and scope are
            // placed relative to the body, so they must be drawn before x moves on to the barrel.
            x += stock * w;
        }
        Raylib.DrawRectangleRec(new Rectangle(x, mid - bh * 0.2f, body * w, bh * 1.2f), c);
        if (grip) Raylib.DrawRectangleRec(new Rectangle(x + body * w * 0.15f, mid + bh, body * w * 0.18f, r.Height * 0.3f), c);
        if (magazine > 0)
        {
            float mx = x + body * w * 0.55f, mw = body * w * 0.18f, mh = r.Height * magazine;
            // The curve is a triangle that leans forward and reaches below the straight magazine,
            // which is drawn over it at 80% of the height.
            if (curvedMag) Raylib.DrawTriangle(new Vector2(mx, mid + bh), new Vector2(mx + mw * 0.3f, mid + bh + mh), new Vector2(mx + mw * 1.6f, mid + bh + mh * 0.9f), c);
            Raylib.DrawRectangleRec(new Rectangle(mx, mid + bh, mw, mh * 0.8f), c);
        }
        if (scope) Raylib.DrawRectangleRec(new Rectangle(x + body * w * 0.2f, mid - bh * 0.9f, body * w * 0.7f, bh * 0.5f), c);
        x += body * w;
        Raylib.DrawRectangleRec(new Rectangle(x, mid, barrel * w, bh * 0.4f), c);
    }
}
