// GLSL sources: the lit surface shader (sun, sky/ground ambient, point lights, linear fog) and the sky.
namespace DeadCircle.Desktop.Rendering;

static class Shaders
{
    public const int MaxPointLights = 8;

    const string VertexTemplate = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        INSTANCE_DECL
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 model = MODEL;
            vec4 wp = model * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUv = vertexTexCoord;
            fragNormal = mat3(model) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = POSITION;
        }
        """;

    public static readonly string LitVertex = VertexTemplate
        .Replace("INSTANCE_DECL", "").Replace("MODEL", "matModel").Replace("POSITION", "mvp * vec4(vertexPosition, 1.0)");

    // Raylib hands the instance matrix in as an attribute and leaves the model out of mvp.
    public static readonly string LitInstancedVertex = VertexTemplate
        .Replace("INSTANCE_DECL", "in mat4 instanceTransform;").Replace("MODEL", "instanceTransform").Replace("POSITION", "mvp * wp");

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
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
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv * uvScale) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 color = base.rgb;
            if (unlit < 0.5)
            {
                vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5) * 0.6;
                float sunDot = dot(n, -sunDir);
                vec3 light = ambient + sunColor * max(sunDot, 0.0);
                vec3 toEye = normalize(viewPos - fragPos);
                vec3 shine = vec3(0.0);
                if (specular > 0.0)
                {
                    // Blinn highlight of the sun, plus a sky sheen at grazing angles so dark metal still shows its shape in shade.
                    vec3 hv = normalize(toEye - sunDir);
                    float gloss = 8.0 + specular * 56.0;
                    shine = sunColor * (pow(max(dot(n, hv), 0.0), gloss) * specular * step(0.0, sunDot));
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
                color = color * light + shine;
            }
            color += emissive;
            float dist = length(fragPos - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), base.a);
        }
        """;

    // Software GL pays for the light loop on every pixel even when no light is on (it cost 1-8 about a quarter of its
    // frame rate), so the loop is compiled in only for the frames that have point lights.
    public static readonly string LitFragmentWithLights = LitFragment.Replace("#version 330\n", "#version 330\n#define POINT_LIGHTS\n");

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

    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(dir);
            float up = d.y;
            // Overhead the sky deepens and turns a little bluer than at the hazy horizon.
            vec3 zenith = skyColor * vec3(0.74, 0.84, 1.0);
            vec3 c = up > 0.0 ? mix(fogColor, zenith, pow(clamp(up, 0.0, 1.0), 0.6)) : mix(fogColor, groundColor * 0.8, clamp(-up * 3.0, 0.0, 1.0));
            float s = max(dot(d, -sunDir), 0.0);
            c += sunColor * (pow(s, 600.0) * 4.0 + pow(s, 12.0) * 0.25);
            finalColor = vec4(c, 1.0);
        }
        """;
}
