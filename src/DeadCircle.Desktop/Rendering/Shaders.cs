// GLSL sources: the lit surface shader (sun, sky/ground ambient, point lights, linear fog) and the sky.
namespace DeadCircle.Desktop.Rendering;

/// <summary>
/// Holds the GLSL programs as C# strings, so a mistake in one shows up only when the driver
/// compiles it, and a uniform or varying must be renamed everywhere it is used. One vertex template
/// expands by text replacement into a plain and an instanced variant. Both write the same five
/// outputs, so either can be paired with the lit fragment shader or its point-light variant. Lamps
/// are summed at the vertices and interpolated, while point lights are looped per pixel. The sky
/// pair stands apart but derives night from the sky colour with the same formula.
/// </summary>
static class Shaders
{
    /// <summary>
    /// The shader arrays spell this size out as a literal 8, both for point lights and for the
    /// lamps, so changing the constant means editing the GLSL too. The loops run to lightCount and
    /// lampCount without checking the array size, so neither count may exceed 8.
    /// </summary>
    public const int MaxPointLights = 8;

    /// <summary>Any of the game's own textures: they share one size, format and filtering, so software GL builds the
    /// same pixel code for all of them.</summary>
    public const string WarmTexture = "particle";

    /// <summary>
    /// INSTANCE_DECL, MODEL and POSITION are placeholders filled by a case-sensitive Replace that
    /// hits every occurrence, so these capitals must not appear elsewhere in the text, even in a
    /// GLSL comment. A lamp's w is its reach: with w 10 and a vertex 5 away, att is 0.5 and squares
    /// to 0.25. A vertex facing the lamp then gets 0.25 of its colour, and one edge-on or turned
    /// away still gets 0.05 through the 0.2 floor. The 0.0001 avoids dividing by zero when a vertex
    /// sits on the lamp.
    /// </summary>
    const string VertexTemplate = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        INSTANCE_DECL
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 lampPos[8];
        uniform vec4 lampColor[8];
        uniform int lampCount;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLamp;
        void main()
        {
            mat4 model = MODEL;
            vec4 wp = model * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUv = vertexTexCoord;
            vec3 wn = mat3(model) * vertexNormal;
            fragNormal = wn;
            fragColor = vertexColor;
            // The level's lamps are lit per vertex: software GL pays per pixel for a loop in the fragment shader,
            // and the static geometry is cut fine enough at load for a lamp's pool of light to show.
            wn = normalize(wn);
            vec3 lamp = vec3(0.0);
            for (int i = 0; i < lampCount; i++)
            {
                vec3 d = lampPos[i].xyz - wp.xyz;
                float dist = length(d);
                float att = clamp(1.0 - dist / lampPos[i].w, 0.0, 1.0);
                lamp += lampColor[i].rgb * (att * att * (0.2 + 0.8 * max(dot(wn, d / max(dist, 0.0001)), 0.0)));
            }
            fragLamp = lamp;
            gl_Position = POSITION;
        }
        """;

    /// <summary>
    /// Here mvp already contains the model matrix, so the position starts from the raw vertex;
    /// using wp would apply the model twice. matModel is still needed for the world position and
    /// normal that lighting and fog work in.
    /// </summary>
    public static readonly string LitVertex = VertexTemplate
        .Replace("INSTANCE_DECL", "").Replace("MODEL", "matModel").Replace("POSITION", "mvp * vec4(vertexPosition, 1.0)");

    // Raylib hands the instance matrix in as an attribute and leaves the model out of mvp.
    public static readonly string LitInstancedVertex = VertexTemplate
        .Replace("INSTANCE_DECL", "in mat4 instanceTransform;").Replace("MODEL", "instanceTransform").Replace("POSITION", "mvp * wp");

    /// <summary>
    /// The version line must stay first and end in a bare line feed, because LitFragmentWithLights
    /// finds that exact text to insert its define. sunDir points away from the sun, hence the
    /// negations. With baked on, vertex colour is light data, so it must not tint the surface.
    /// Night is 1 for a grey sky of 0.06 or darker and 0 from 0.26 up. Emissive is added after
    /// exposure, so exposure does not dim it. Fog is mixed in after the tone curve, so fogColor is
    /// a screen colour: range 50 to 150 at distance 100 gives half fog. Unlit surfaces skip only
    /// the lighting.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLamp;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform vec3 emissive;
        uniform float unlit;
        uniform float uvScale;
        uniform float specular;
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];
        uniform int lightCount;
        uniform float baked;
        uniform float exposure;
        out vec4 finalColor;
        void main()
        {
            // Baked static geometry carries its sun visibility in red and its ambient occlusion in green.
            vec4 tint = baked > 0.5 ? vec4(1.0) : fragColor;
            float sunVis = baked > 0.5 ? fragColor.r : 1.0;
            float occlusion = baked > 0.5 ? fragColor.g : 1.0;
            vec4 base = texture(texture0, fragUv * uvScale) * colDiffuse * tint;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            // Surfaces are authored as screen colours; light adds up in linear terms.
            vec3 albedo = base.rgb * base.rgb;
            vec3 color = albedo;
            if (unlit < 0.5)
            {
                vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5) * (0.9 * occlusion);
                float sunDot = dot(n, -sunDir);
                vec3 light = ambient + sunColor * (max(sunDot, 0.0) * sunVis) + fragLamp;
                // Under a moon the lit ground and the haze throw some of its light back: faces turned away from it
                // keep their shape instead of going black. Nothing of it by day, when the sky's ambient does the job.
                float night = 1.0 - clamp(dot(skyColor, vec3(0.3, 0.5, 0.2)) * 5.0 - 0.3, 0.0, 1.0);
                light += sunColor * (night * 0.32 * clamp(0.6 - sunDot, 0.0, 1.0));
                vec3 toEye = normalize(viewPos - fragPos);
                vec3 shine = vec3(0.0);
                if (specular > 0.0)
                {
                    // Blinn highlight of the sun, plus a sky sheen at grazing angles so dark metal still shows its shape in shade.
                    vec3 hv = normalize(toEye - sunDir);
                    float gloss = 8.0 + specular * 56.0;
                    shine = sunColor * (pow(max(dot(n, hv), 0.0), gloss) * specular * step(0.0, sunDot) * sunVis);
                    float rim = 1.0 - max(dot(n, toEye), 0.0);
                    shine += skyColor * (rim * rim * specular * 0.35);
                }
        #ifdef POINT_LIGHTS
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPos[i].xyz - fragPos;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
                    light += lightColor[i].rgb * att * att * max(dot(n, d / max(dist, 0.0001)), 0.0);
                }
        #endif
                // The highlight was tuned on screen colours: in linear terms the same shine is a third as strong.
                color = color * light + shine * 0.3;
            }
            color = color * exposure + emissive * emissive;
            // Filmic curve (a fitted film response) and back to screen colours: highlights roll off instead of clipping.
            color = clamp((color * (2.51 * color + 0.03)) / (color * (2.43 * color + 0.59) + 0.14), 0.0, 1.0);
            color = sqrt(color) * 1.08;
            // The curve deepens colour; give a little of it back so sand stays sand, not orange.
            color = mix(vec3(dot(color, vec3(0.3, 0.55, 0.15))), color, 0.82);
            float dist = length(fragPos - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;

    // Software GL pays for the light loop on every pixel even when no light is on (it cost 1-8 about a quarter of its
    // frame rate), so the loop is compiled in only for the frames that have point lights.
    public static readonly string LitFragmentWithLights = LitFragment.Replace("#version 330\n", "#version 330\n#define POINT_LIGHTS\n");

    /// <summary>
    /// The untransformed vertex position serves as the view direction, so the sky mesh must
    /// surround its own origin; its size does not matter, as the fragment shader normalizes.
    /// Rotation placed in mvp moves the mesh on screen without changing the colours its vertices
    /// look up.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Both halves start from fogColor at up = 0, so no seam shows at the horizon, and the ground
    /// colour is reached in full at up = -1/3. s is the cosine of the angle to the sun: by day the
    /// disc is solid within about 1.1 degrees and gone by 1.7, by night 1.5 and 2.1. The 0.12 and
    /// 0.3 added to up keep the cloud and star projections finite near the horizon. The disc is
    /// added last, after cloud cover has dimmed it to as little as a fifth. About one star cell in
    /// 400 passes the hash threshold.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform float time;
        out vec4 finalColor;
        float hash(vec2 p) { vec3 q = fract(vec3(p.xyx) * 0.1031); q += dot(q, q.yzx + 33.33); return fract((q.x + q.y) * q.z); }
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), f.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), f.x), f.y);
        }
        void main()
        {
            vec3 d = normalize(dir);
            float up = d.y;
            float night = 1.0 - clamp(dot(skyColor, vec3(0.3, 0.5, 0.2)) * 5.0 - 0.3, 0.0, 1.0);
            // Overhead the sky deepens and turns a little bluer than at the hazy horizon.
            vec3 zenith = skyColor * vec3(0.74, 0.84, 1.0);
            vec3 c = up > 0.0 ? mix(fogColor, zenith, pow(clamp(up, 0.0, 1.0), 0.6)) : mix(fogColor, groundColor * 0.8, clamp(-up * 3.0, 0.0, 1.0));
            float s = max(dot(d, -sunDir), 0.0);
            // A sun (or by night a moon) with a real disc, a tight corona and a wide glow over the sky around it.
            float disc = smoothstep(mix(0.99955, 0.9993, night), mix(0.9998, 0.99965, night), s);
            vec3 discColor = mix(sunColor * 3.0 + 0.6, vec3(0.9, 0.92, 1.0) * 1.3, night);
            c += sunColor * (pow(s, 180.0) * 0.9 + pow(s, 10.0) * 0.22) * mix(1.0, 0.6, night);
            if (up > 0.0)
            {
                // Clouds on a flat layer overhead, thinning toward the horizon; two octaves of value noise (software GL pays per pixel).
                vec2 p = d.xz / (up + 0.12) * 1.6 + vec2(time * 0.012, time * 0.005);
                float n = noise(p) * 0.65 + noise(p * 2.7 + 5.1) * 0.35;
                float cover = smoothstep(0.48, 0.78, n) * smoothstep(0.0, 0.18, up);
                vec3 lit = mix(vec3(1.0, 0.98, 0.95) * (0.55 + 0.45 * dot(sunColor, vec3(0.33))), vec3(0.13, 0.14, 0.19), night);
                lit += sunColor * pow(s, 6.0) * 0.35;
                vec3 shade = mix(c, lit, 0.55 + 0.45 * smoothstep(0.5, 0.9, n));
                c = mix(c, shade, cover * 0.85);
                disc *= 1.0 - cover * 0.8;
                // Stars through the gaps of a night sky.
                vec2 g = floor(d.xz / (up + 0.3) * 220.0);
                c += vec3(0.8) * step(0.9975, hash(g)) * night * (1.0 - cover) * smoothstep(0.05, 0.3, up);
            }
            c += discColor * disc;
            finalColor = vec4(c, 1.0);
        }
        """;
}
