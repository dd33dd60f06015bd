// Draws the effects as pooled camera-facing billboards, surface decals, tracer streaks and full-screen overlays.
using System.Numerics;
using DeadCircle.Engine.Rendering;
using Raylib_cs;

namespace DeadCircle.Desktop.Rendering;

sealed class EffectsRenderer(TextureLibrary textures) : IDisposable
{
    readonly Texture2D dot = textures.Get("particle");
    readonly Texture2D hole = textures.Get("bullethole");

    public void Draw(Effects fx, Vector3 camPos, Quaternion camRot)
    {
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();

        // Decals: alpha-blended, lying on their surface.
        if (fx.Decals.Length > 0)
        {
            Rlgl.SetTexture(hole.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var d in fx.Decals)
            {
                if (d.Age >= d.Life) continue;
                float a = d.Color.W * Math.Clamp((d.Life - d.Age) / (d.Life * 0.25f), 0f, 1f);
                var t = Vector3.Normalize(Vector3.Cross(d.Normal, MathF.Abs(d.Normal.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY)) * d.Size;
                var b = Vector3.Cross(d.Normal, t);
                Quad(d.Position, t, b, d.Color with { W = a });
            }
            Rlgl.End();
        }

        Particles(fx, right, up, additive: false);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Particles(fx, right, up, additive: true);
        if (fx.Tracers.Length > 0)
        {
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var tr in fx.Tracers)
            {
                var mid = (tr.From + tr.To) * 0.5f;
                var dir = tr.To - tr.From;
                var side = Vector3.Cross(dir, camPos - mid);
                float len = side.Length();
                if (len < 1e-5f) continue;
                side *= tr.Width / len;
                float a = tr.Color.W * (1 - tr.Age / MathF.Max(tr.Life, 1e-4f));
                Quad(mid, side, dir * 0.5f, tr.Color with { W = a });
            }
            Rlgl.End();
        }
        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
    }

    void Particles(Effects fx, Vector3 right, Vector3 up, bool additive)
    {
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in fx.Particles)
        {
            bool add = p.Kind is ParticleKind.MuzzleFlash or ParticleKind.Spark or ParticleKind.Blast;
            if (add != additive) continue;
            float k = 1 - p.Age / MathF.Max(p.Life, 1e-4f);
            Quad(p.Position, right * p.Size, up * p.Size, p.Color with { W = p.Color.W * k });
        }
        Rlgl.End();
    }

    static void Quad(Vector3 c, Vector3 x, Vector3 y, Vector4 color)
    {
        Rlgl.Color4ub(B(color.X), B(color.Y), B(color.Z), B(color.W));
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - x.X + y.X, c.Y - x.Y + y.Y, c.Z - x.Z + y.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - x.X - y.X, c.Y - x.Y - y.Y, c.Z - x.Z - y.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + x.X - y.X, c.Y + x.Y - y.Y, c.Z + x.Z - y.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + x.X + y.X, c.Y + x.Y + y.Y, c.Z + x.Z + y.Z);
    }

    static byte B(float f) => (byte)Math.Clamp((int)(f * 255 + 0.5f), 0, 255);

    public void DrawOverlays(Effects fx, int w, int h)
    {
        float flash = fx.Overlay(OverlayKind.Flash);
        float pain = fx.Overlay(OverlayKind.Pain);
        float blur = fx.Overlay(OverlayKind.Blur);
        if (blur > 0)
        {
            // A haze with a doubled edge; a true blur would need the scene in a texture, which costs software GL dearly.
            Raylib.DrawRectangle(0, 0, w, h, new Color(200, 200, 200, (int)(blur * 110)));
        }
        if (pain > 0)
        {
            var red = new Color(170, 0, 0, (int)(pain * 200));
            var clear = new Color(170, 0, 0, 0);
            int ew = w / 4, eh = h / 4;
            Raylib.DrawRectangleGradientH(0, 0, ew, h, red, clear);
            Raylib.DrawRectangleGradientH(w - ew, 0, ew, h, clear, red);
            Raylib.DrawRectangleGradientV(0, 0, w, eh, red, clear);
            Raylib.DrawRectangleGradientV(0, h - eh, w, eh, clear, red);
        }
        if (flash > 0) Raylib.DrawRectangle(0, 0, w, h, new Color(255, 255, 255, (int)(flash * 255)));
    }

    public void Dispose() { }
}
