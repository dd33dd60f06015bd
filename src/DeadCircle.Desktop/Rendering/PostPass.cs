// The 3D picture is drawn into an off-screen target and copied to the window through an edge-smoothing pass (fast
// approximate anti-aliasing: the edges found from the brightness of neighbouring pixels are blended along their
// direction). The HUD goes on top afterwards, unsmoothed. Cheaper than multisampling on software GL.
using System.Numerics;
using Raylib_cs;

namespace DeadCircle.Desktop.Rendering;

sealed class PostPass : IDisposable
{
    // Five reads a pixel: software GL cannot afford the usual nine. An edge found from the corner pixels' brightness is
    // blended toward the corners that lie along it (the pair across the edge differ; the pair along it agree).
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            vec3 a = texture(texture0, uv + vec2(-0.5, -0.5) * texel * 2.0).rgb;
            vec3 b = texture(texture0, uv + vec2(0.5, -0.5) * texel * 2.0).rgb;
            vec3 c = texture(texture0, uv + vec2(-0.5, 0.5) * texel * 2.0).rgb;
            vec3 d = texture(texture0, uv + vec2(0.5, 0.5) * texel * 2.0).rgb;
            const vec3 w = vec3(0.299, 0.587, 0.114);
            float la = dot(a, w), lb = dot(b, w), lc = dot(c, w), ld = dot(d, w), lm = dot(m, w);
            float lo = min(lm, min(min(la, lb), min(lc, ld)));
            float hi = max(lm, max(max(la, lb), max(lc, ld)));
            float contrast = hi - lo;
            // Along the edge: weight each diagonal pair by how much it agrees.
            float ad = abs(la - ld), bc = abs(lb - lc);
            vec3 along = ad < bc ? (a + d) * 0.5 : (b + c) * 0.5;
            float k = clamp((contrast - max(0.05, hi * 0.1)) * 4.0, 0.0, 0.6);
            finalColor = vec4(mix(m, along, k), 1.0);
        }
        """;

    readonly Shader shader;
    readonly int texelLoc;
    RenderTexture2D target;
    int width, height;
    bool drawing;

    public bool Valid => shader.Id != 0;

    /// <summary>The last picture drawn through the pass (upside down, as off-screen targets are).</summary>
    public Texture2D Picture => target.Texture;
    public bool HasPicture => target.Id != 0;

    /// <summary>"1" forces the pass on, "0" off; otherwise it is on unless the driver draws in software, where it
    /// halved the frame rate of the busiest level (see bench/README.md).</summary>
    public const string SwitchVariable = "DEADCIRCLE_SMOOTH_EDGES";

    public static bool Wanted(string? setting, bool softwareRenderer) => setting switch
    {
        "1" => true,
        "0" => false,
        _ => !softwareRenderer,
    };

    public PostPass()
    {
        shader = Raylib.LoadShaderFromMemory(null!, Fragment);
        texelLoc = Raylib.GetShaderLocation(shader, "texel");
    }

    /// <summary>Sends what is drawn next to the off-screen target (made or resized to the window's size).</summary>
    public void Begin(int w, int h)
    {
        if (!Valid || w <= 0 || h <= 0) return;
        if (w != width || h != height)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            width = w; height = h;
        }
        Raylib.BeginTextureMode(target);
        drawing = true;
    }

    /// <summary>Back to the window, and the picture onto it through the smoothing pass.</summary>
    public void End()
    {
        if (!drawing) return;
        drawing = false;
        Raylib.EndTextureMode();
        Raylib.SetShaderValue(shader, texelLoc, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        // Off-screen targets come out upside down.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        Raylib.UnloadShader(shader);
    }
}
