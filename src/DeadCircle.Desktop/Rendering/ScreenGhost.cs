// Serves the rules' screen capture: the 3D picture of a frame is kept at a quarter of the window's size and laid back
// over the view, stretched and doubled a little to either side, at the strength the rules ask. The small copy is the
// blur: stretched back up through the texture filter it comes out soft, at no cost of a blur pass.
using System.Numerics;
using System.Runtime.InteropServices;
using DeadCircle.Engine;
using DeadCircle.Engine.Rendering;
using Raylib_cs;

namespace DeadCircle.Desktop.Rendering;

sealed partial class ScreenGhost : IDisposable
{
    const int Shrink = 4;
    RenderTexture2D full, small;
    int width, height;
    ScreenCapture? capture;

    /// <summary>Whether the frame about to be drawn is to be caught.</summary>
    public bool Wanted(GameEngine engine)
    {
        capture = ScreenCapture.For(engine);
        capture.Served = true;
        return capture.Requested;
    }

    void Size(int w, int h)
    {
        if (w == width && h == height && small.Id != 0) return;
        if (full.Id != 0) Raylib.UnloadRenderTexture(full);
        if (small.Id != 0) Raylib.UnloadRenderTexture(small);
        full = default;
        small = Raylib.LoadRenderTexture(Math.Max(1, w / Shrink), Math.Max(1, h / Shrink));
        Raylib.SetTextureFilter(small.Texture, TextureFilter.Bilinear);
        width = w; height = h;
    }

    /// <summary>Whether the window's own picture can be read back into the small copy: a filtered blit, one pass
    /// over a sixteenth of the pixels, where drawing the scene off screen first and copying it over cost two full-screen
    /// passes and a stall on software GL. The GL library exports the blit only on Linux.</summary>
    public static bool CanCatchWindow => OperatingSystem.IsLinux();

    /// <summary>Catches the 3D picture just drawn to the window (before the HUD goes over it).</summary>
    public void CatchWindow(int w, int h)
    {
        Blit(w, h);
        capture?.Captured();
    }

    /// <summary>The blit and the overlay's draw done once at the start, with nothing shown: software GL builds its
    /// code for each the first time, which was the first hit's frame.</summary>
    public void Warm(int w, int h)
    {
        if (CanCatchWindow) Blit(w, h);
        else Size(w, h);
        if (DoubleReady()) DrawDouble(w, h, 0.012f, 0);
        else
        {
            var src = new Rectangle(0, 0, small.Texture.Width, -small.Texture.Height);
            Raylib.DrawTexturePro(small.Texture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, new Color(255, 255, 255, 0));
        }
        Rlgl.DrawRenderBatchActive();
    }

    void Blit(int w, int h)
    {
        Size(w, h);
        Rlgl.DrawRenderBatchActive();
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBit = 0x4000, Linear = 0x2601;
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, small.Id);
        glBlitFramebuffer(0, 0, w, h, 0, 0, small.Texture.Width, small.Texture.Height, ColorBit, Linear);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    /// <summary>Without an off-screen picture of its own (no smoothing pass) the scene is drawn here first.</summary>
    public void BeginScene(int w, int h)
    {
        Size(w, h);
        if (full.Id == 0)
        {
            full = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(full.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(full);
    }

    /// <summary>The scene drawn by <see cref="BeginScene"/> onto the window, and caught.</summary>
    public void EndScene()
    {
        Raylib.EndTextureMode();
        // Off-screen targets come out upside down.
        Raylib.DrawTextureRec(full.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Catch(full.Texture, width, height);
    }

    /// <summary>Catches a picture already drawn off screen (the smoothing pass's).</summary>
    public void Catch(Texture2D picture, int w, int h)
    {
        Size(w, h);
        Raylib.BeginTextureMode(small);
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, small.Texture.Width, small.Texture.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndTextureMode();
        capture?.Captured();
    }

    /// <summary>Over the 3D picture, under the HUD.</summary>
    public void DrawOverlay(int w, int h)
    {
        float a = capture?.ShowAlpha ?? 0f;
        if (a <= 0.003f || small.Id == 0) return;
        var src = new Rectangle(0, 0, small.Texture.Width, -small.Texture.Height);
        float shift = w * 0.012f;
        // Two copies pulled apart: the double image of a knock to the head.
        byte alpha = (byte)Math.Clamp(a * 0.5f * 255f + 0.5f, 0f, 255f);
        if (DoubleReady())
        {
            // Both copies in one pass, blended as the two passes were: on software GL each full-screen blend is a
            // good part of a frame, and while the view is dazed (half a second a hit) there were two.
            DrawDouble(w, h, shift / w, alpha);
            return;
        }
        var tint = new Color((byte)255, (byte)255, (byte)255, alpha);
        Raylib.DrawTexturePro(small.Texture, src, new Rectangle(-shift, 0, w, h), Vector2.Zero, 0f, tint);
        Raylib.DrawTexturePro(small.Texture, src, new Rectangle(shift, 0, w, h), Vector2.Zero, 0f, tint);
    }

    // Laying the second copy over the first, each at alpha t times its own, gives colour c2 t2 + c1 t1 (1 - t2) over a
    // coverage of one less (1 - t1)(1 - t2); a single ordinary alpha blend of that colour divided by that coverage
    // comes out the same, so one pass draws both.
    const string DoubleFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float shift;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            float u1 = uv.x + shift, u2 = uv.x - shift;
            vec4 c1 = texture(texture0, vec2(u1, uv.y));
            vec4 c2 = texture(texture0, vec2(u2, uv.y));
            float t1 = u1 <= 1.0 ? strength * c1.a : 0.0;
            float t2 = u2 >= 0.0 ? strength * c2.a : 0.0;
            float cover = 1.0 - (1.0 - t1) * (1.0 - t2);
            finalColor = vec4((c2.rgb * t2 + c1.rgb * (t1 * (1.0 - t2))) / max(cover, 1e-4), cover);
        }
        """;

    Shader doubleShader;
    int shiftLoc = -1, strengthLoc = -1;
    bool doubleTried;

    bool DoubleReady()
    {
        if (!doubleTried)
        {
            doubleTried = true;
            doubleShader = Raylib.LoadShaderFromMemory(null!, DoubleFragment);
            shiftLoc = Raylib.GetShaderLocation(doubleShader, "shift");
            strengthLoc = Raylib.GetShaderLocation(doubleShader, "strength");
        }
        return doubleShader.Id != 0 && shiftLoc >= 0 && strengthLoc >= 0;
    }

    void DrawDouble(int w, int h, float shift, byte alpha)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(doubleShader, shiftLoc, shift, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(doubleShader, strengthLoc, alpha / 255f, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(doubleShader);
        var src = new Rectangle(0, 0, small.Texture.Width, -small.Texture.Height);
        Raylib.DrawTexturePro(small.Texture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (full.Id != 0) Raylib.UnloadRenderTexture(full);
        if (small.Id != 0) Raylib.UnloadRenderTexture(small);
        if (doubleShader.Id != 0) Raylib.UnloadShader(doubleShader);
    }
}
