// Detailed models for level pieces that name a look (a door, a window, a vehicle, sandbags, a fence), built from
// boxes, cylinders and flattened spheres inside the piece's own box. Only what is drawn changes: the piece keeps its
// box collider, so shots, feet and sight lines meet exactly what they met before.
using System.Numerics;
using DeadCircle.Engine;
using DeadCircle.Engine.Rendering;
using DeadCircle.Game.Content;

namespace DeadCircle.Game.Prefabs;

public static class PropLooks
{
    /// <summary>The materials a look adds, made once per level per base material so pieces share draw calls.</summary>
    public sealed class MaterialSet
    {
        readonly Dictionary<(string Base, string Part), Material> made = new();

        public Material For(Material baseMaterial, string part)
        {
            if (part == Base) return baseMaterial;
            if (made.TryGetValue((baseMaterial.Name, part), out var m)) return m;
            var c = baseMaterial.Color;
            m = part switch
            {
                Dark => new Material(baseMaterial.Name + ":dark", Scale(c, 0.62f), baseMaterial.Texture) { Tiling = baseMaterial.Tiling },
                Light => new Material(baseMaterial.Name + ":light", Scale(c, 1.22f), baseMaterial.Texture) { Tiling = baseMaterial.Tiling },
                Glass => new Material("look:glass", new Vector4(0.32f, 0.4f, 0.46f, 1f), "glass"),
                Metal => new Material("look:metal", new Vector4(0.42f, 0.43f, 0.45f, 1f), "metal"),
                Rubber => new Material("look:rubber", new Vector4(0.09f, 0.09f, 0.1f, 1f)),
                Lamp => new Material("look:lamp", new Vector4(1f, 0.95f, 0.8f, 1f)) { Unlit = true },
                TailLamp => new Material("look:taillamp", new Vector4(0.75f, 0.08f, 0.06f, 1f)) { Unlit = true },
                _ => baseMaterial,
            };
            made[(baseMaterial.Name, part)] = m;
            return m;
        }

        static Vector4 Scale(Vector4 c, float k) =>
            new(Math.Clamp(c.X * k, 0f, 1f), Math.Clamp(c.Y * k, 0f, 1f), Math.Clamp(c.Z * k, 0f, 1f), c.W);
    }

    public const string Base = "base", Dark = "dark", Light = "light", Glass = "glass", Metal = "metal", Rubber = "rubber",
        Lamp = "lamp", TailLamp = "taillamp";

    /// <summary>Per part, the mesh of <paramref name="look"/> for a box of <paramref name="size"/> centred on the
    /// origin; nothing of it reaches outside that box.</summary>
    public static Dictionary<string, Mesh> Build(PieceLook look, Vector3 size)
    {
        var parts = new Parts(size);
        switch (look)
        {
            case PieceLook.door: Door(parts); break;
            case PieceLook.window: Window(parts); break;
            case PieceLook.vehicle: Vehicle(parts); break;
            case PieceLook.sandbags: Sandbags(parts); break;
            case PieceLook.fence: Fence(parts); break;
            default: parts.Box(Base, Vector3.Zero, new Vector3(parts.L, parts.H, parts.T)); break;
        }
        return parts.Meshes(look.ToString());
    }

    /// <summary>Puts the look's parts on <paramref name="piece"/>, one static renderer per part, the base part first.
    /// They are renderers of the piece itself, not objects of their own: the scene holds the same objects as with
    /// the plain box, so a seeded run repeats bit for bit whatever the level files' looks.</summary>
    public static void Dress(SceneObject piece, PieceLook look, Vector3 size, Material baseMaterial, MaterialSet materials)
    {
        var parts = Build(look, size);
        if (parts.TryGetValue(Base, out var baseMesh)) piece.Add(new MeshRenderer { Mesh = baseMesh, Material = baseMaterial, IsStatic = true });
        foreach (var (part, mesh) in parts)
            if (part != Base) piece.Add(new MeshRenderer { Mesh = mesh, Material = materials.For(baseMaterial, part), IsStatic = true });
    }

    /// <summary>Meshes being built in the look's own frame: x along the piece's longer side, y up, z across.</summary>
    sealed class Parts
    {
        readonly Dictionary<string, MeshBuilder> builders = new();
        readonly Matrix4x4 frame;
        public readonly float L, H, T;

        public Parts(Vector3 size)
        {
            // The longer horizontal side is the frame's x; a box deeper than wide is turned a quarter round.
            bool turned = size.Z > size.X;
            L = turned ? size.Z : size.X;
            T = turned ? size.X : size.Z;
            H = size.Y;
            frame = turned ? Matrix4x4.CreateRotationY(MathF.PI / 2) : Matrix4x4.Identity;
        }

        MeshBuilder Of(string part)
        {
            if (!builders.TryGetValue(part, out var b)) builders[part] = b = new MeshBuilder();
            return b;
        }

        public void Box(string part, Vector3 centre, Vector3 size) => Of(part).Box(centre, size, frame);

        /// <summary>A wheel or knob: a cylinder whose axis runs across the frame (z).</summary>
        public void Disc(string part, Vector3 centre, float radius, float width, int sides = 14) =>
            Of(part).Cylinder(Vector3.Zero, radius, width, sides, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(centre) * frame);

        /// <summary>A rounded bag: a sphere flattened to the box it fills.</summary>
        public void Pillow(string part, Vector3 centre, Vector3 size) =>
            Of(part).Sphere(Vector3.Zero, 0.5f, 5, 8, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre) * frame);

        public Dictionary<string, Mesh> Meshes(string name)
        {
            var d = new Dictionary<string, Mesh>();
            foreach (var (part, b) in builders)
                if (b.VertexCount > 0) d[part] = b.Build(name + ":" + part);
            return d;
        }
    }

    static void Door(Parts p)
    {
        float L = p.L, H = p.H, T = p.T;
        float fw = MathF.Min(0.12f, L * 0.1f), bottom = -H / 2;
        // Frame: two jambs and a lintel through the whole depth.
        p.Box(Dark, new Vector3(-L / 2 + fw / 2, 0, 0), new Vector3(fw, H, T));
        p.Box(Dark, new Vector3(L / 2 - fw / 2, 0, 0), new Vector3(fw, H, T));
        p.Box(Dark, new Vector3(0, H / 2 - fw / 2, 0), new Vector3(L - 2 * fw, fw, T));
        // The leaf, set back in the frame, with two raised panels on each face and a kick plate.
        float lw = L - 2 * fw, lh = H - fw;
        p.Box(Base, new Vector3(0, bottom + lh / 2, 0), new Vector3(lw, lh, T * 0.6f));
        float pw = lw * 0.66f, upperH = lh * 0.36f, lowerH = lh * 0.3f;
        p.Box(Light, new Vector3(0, bottom + lh * 0.7f, 0), new Vector3(pw, upperH, T * 0.78f));
        p.Box(Light, new Vector3(0, bottom + lh * 0.3f, 0), new Vector3(pw, lowerH, T * 0.78f));
        p.Box(Metal, new Vector3(0, bottom + MathF.Min(0.1f, lh * 0.05f), 0), new Vector3(lw * 0.96f, MathF.Min(0.2f, lh * 0.1f), T * 0.64f));
        // A knob on each face at hand height, inside the box's depth.
        float knobY = bottom + MathF.Min(1.0f, lh * 0.48f), knobX = lw / 2 - MathF.Min(0.12f, lw * 0.15f);
        float knobR = MathF.Min(0.035f, T * 0.2f);
        p.Disc(Metal, new Vector3(knobX, knobY, 0), knobR, T * 0.98f);
        p.Box(Metal, new Vector3(knobX, knobY, 0), new Vector3(knobR * 1.6f, knobR * 5f, T * 0.7f));
    }

    static void Window(Parts p)
    {
        float L = p.L, H = p.H, T = p.T;
        float fw = MathF.Min(0.08f, 0.1f * MathF.Min(L, H));
        float sill = MathF.Min(0.09f, H * 0.12f);
        // Sill under the frame, frame round the glass, and a cross of glazing bars.
        p.Box(Dark, new Vector3(0, -H / 2 + sill / 2, 0), new Vector3(L, sill, T));
        float top = H / 2, bottom = -H / 2 + sill;
        float innerH = top - bottom;
        p.Box(Base, new Vector3(-L / 2 + fw / 2, bottom + innerH / 2, 0), new Vector3(fw, innerH, T * 0.8f));
        p.Box(Base, new Vector3(L / 2 - fw / 2, bottom + innerH / 2, 0), new Vector3(fw, innerH, T * 0.8f));
        p.Box(Base, new Vector3(0, top - fw / 2, 0), new Vector3(L - 2 * fw, fw, T * 0.8f));
        p.Box(Base, new Vector3(0, bottom + fw / 2, 0), new Vector3(L - 2 * fw, fw, T * 0.8f));
        float gw = L - 2 * fw, gh = innerH - 2 * fw, gy = bottom + innerH / 2;
        p.Box(Glass, new Vector3(0, gy, 0), new Vector3(gw, gh, T * 0.25f));
        float bar = fw * 0.55f;
        p.Box(Light, new Vector3(0, gy, 0), new Vector3(bar, gh, T * 0.45f));
        p.Box(Light, new Vector3(0, gy, 0), new Vector3(gw, bar, T * 0.45f));
    }

    static void Vehicle(Parts p)
    {
        float L = p.L, H = p.H, T = p.T;
        float r = Math.Clamp(H * 0.2f, 0.22f, 0.55f);
        r = MathF.Min(r, L / 8f);
        float ground = -H / 2, tyre = MathF.Min(0.34f, T * 0.17f);
        float bodyBottom = ground + r * 0.55f;
        bool truck = L > 5.5f;
        bool van = !truck && H / L > 0.42f;

        // Wheels at the corners (a twin rear axle on a long truck), tyres out to the box's sides.
        float front = L / 2 - r * 1.6f, rear = -L / 2 + r * 1.6f;
        var axles = truck ? new[] { front, rear, rear + r * 2.3f } : new[] { front, rear };
        foreach (float x in axles)
            foreach (float side in new[] { -1f, 1f })
            {
                float z = side * (T / 2 - tyre / 2);
                p.Disc(Rubber, new Vector3(x, ground + r, z), r, tyre);
                p.Disc(Metal, new Vector3(x, ground + r, z + side * 0.005f), r * 0.55f, tyre * 0.9f);
            }

        float bumperH = MathF.Min(0.16f, H * 0.08f), bumperY = bodyBottom + bumperH;
        if (truck)
        {
            float cabinLen = MathF.Min(2.3f, L * 0.3f), cabTop = ground + H * 0.84f;
            float cabinX = L / 2 - cabinLen / 2 - 0.05f;
            float cargoLen = L - cabinLen - 0.25f, cargoX = -L / 2 + cargoLen / 2;
            // Chassis under it all, the cab at the front, the cargo box behind.
            p.Box(Dark, new Vector3(0, bodyBottom + 0.12f, 0), new Vector3(L * 0.96f, 0.24f, T * 0.62f));
            p.Box(Base, new Vector3(cabinX, (bodyBottom + 0.2f + cabTop) / 2, 0), new Vector3(cabinLen * 0.96f, cabTop - bodyBottom - 0.2f, T * 0.92f));
            p.Box(Light, new Vector3(cargoX, (bodyBottom + 0.3f + H / 2) / 2, 0), new Vector3(cargoLen, H / 2 - bodyBottom - 0.3f, T * 0.98f));
            float winY = cabTop - (cabTop - bodyBottom) * 0.22f, winH = (cabTop - bodyBottom) * 0.3f;
            p.Box(Glass, new Vector3(cabinX + cabinLen * 0.06f, winY, 0), new Vector3(cabinLen * 0.9f, winH, T * 0.8f));
            p.Box(Glass, new Vector3(cabinX + cabinLen * 0.1f, winY, 0), new Vector3(cabinLen * 0.5f, winH * 0.9f, T * 0.94f));
            Lights(p, L, T, bumperY + bumperH * 1.5f);
            p.Box(Dark, new Vector3(L / 2 - 0.04f, bumperY, 0), new Vector3(0.08f, bumperH, T * 0.94f));
            return;
        }
        float beltline = van ? ground + H * 0.5f : ground + H * 0.55f;
        float roof = H / 2;
        // Lower body the full length, bumpers at both ends.
        p.Box(Base, new Vector3(0, (bodyBottom + beltline) / 2, 0), new Vector3(L * 0.96f, beltline - bodyBottom, T * 0.96f));
        p.Box(Dark, new Vector3(L / 2 - 0.04f, bumperY, 0), new Vector3(0.08f, bumperH, T * 0.92f));
        p.Box(Dark, new Vector3(-L / 2 + 0.04f, bumperY, 0), new Vector3(0.08f, bumperH, T * 0.92f));
        // The cabin: the whole length for a van, the middle for a car; glass round it.
        float cabFront = van ? L * 0.4f : L * 0.2f, cabRear = van ? -L * 0.47f : -L * 0.26f;
        float cabLen = cabFront - cabRear, cabX = (cabFront + cabRear) / 2, cabH = roof - beltline;
        p.Box(Base, new Vector3(cabX, beltline + cabH / 2, 0), new Vector3(cabLen, cabH, T * 0.86f));
        float glassY = beltline + cabH * 0.48f, glassH = cabH * 0.56f;
        p.Box(Glass, new Vector3(cabX, glassY, 0), new Vector3(cabLen * 0.9f, glassH, T * 0.88f));
        p.Box(Glass, new Vector3(cabX, glassY, 0), new Vector3(cabLen + 0.02f, glassH, T * 0.76f));
        if (van) p.Box(Base, new Vector3(L * 0.45f, beltline + cabH * 0.25f, 0), new Vector3(L * 0.1f, cabH * 0.5f, T * 0.86f));
        Lights(p, L, T, (bodyBottom + beltline) / 2 + (beltline - bodyBottom) * 0.2f);
    }

    static void Lights(Parts p, float L, float T, float y)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            p.Box(Lamp, new Vector3(L / 2 - 0.03f, y, side * T * 0.33f), new Vector3(0.06f, 0.12f, T * 0.14f));
            p.Box(TailLamp, new Vector3(-L / 2 + 0.03f, y, side * T * 0.35f), new Vector3(0.06f, 0.1f, T * 0.1f));
        }
    }

    static void Sandbags(Parts p)
    {
        float L = p.L, H = p.H, T = p.T;
        int rows = Math.Max(1, (int)MathF.Round(H / 0.2f));
        int deep = Math.Max(1, (int)MathF.Round(T / 0.42f));
        int across = Math.Max(1, (int)MathF.Round(L / 0.62f));
        float bh = H / rows, bd = T / deep, bl = L / across;
        // A core keeps the gaps between the rounded bags from showing light through.
        p.Box(Dark, Vector3.Zero, new Vector3(L * 0.96f, H * 0.9f, T * 0.7f));
        for (int row = 0; row < rows; row++)
        {
            float y = -H / 2 + bh * (row + 0.5f);
            bool offset = row % 2 == 1 && across > 1;
            for (int d = 0; d < deep; d++)
            {
                float z = -T / 2 + bd * (d + 0.5f);
                // Every other course is laid half a bag along, with half bags at its ends.
                int count = offset ? across + 1 : across;
                for (int i = 0; i < count; i++)
                {
                    float x0 = offset ? MathF.Max(-L / 2, -L / 2 + bl * (i - 0.5f)) : -L / 2 + bl * i;
                    float x1 = offset ? MathF.Min(L / 2, -L / 2 + bl * (i + 0.5f)) : -L / 2 + bl * (i + 1);
                    string part = ((i * 7 + row * 3 + d * 5) % 3) switch { 0 => Light, _ => Base };
                    // Bags bulge into the courses above and below them, never out of the piece.
                    float y0 = MathF.Max(-H / 2, y - bh * 0.56f), y1 = MathF.Min(H / 2, y + bh * 0.56f);
                    p.Pillow(part, new Vector3((x0 + x1) / 2, (y0 + y1) / 2, z), new Vector3(x1 - x0, y1 - y0, bd));
                }
            }
        }
    }

    static void Fence(Parts p)
    {
        float L = p.L, H = p.H, T = p.T;
        int posts = Math.Max(2, (int)MathF.Ceiling(L / 2.4f) + 1);
        float pw = MathF.Min(0.14f, L / (posts * 2f));
        for (int i = 0; i < posts; i++)
        {
            float x = -L / 2 + pw / 2 + (L - pw) * i / (posts - 1);
            p.Box(Dark, new Vector3(x, 0, 0), new Vector3(pw, H, T));
        }
        float rail = MathF.Min(0.1f, H * 0.08f);
        p.Box(Dark, new Vector3(0, -H / 2 + H * 0.2f, 0), new Vector3(L, rail, T * 0.72f));
        p.Box(Dark, new Vector3(0, -H / 2 + H * 0.82f, 0), new Vector3(L, rail, T * 0.72f));
        // Boards on both sides of the rails, each overlapping its neighbours: a solid face, as solid as the piece.
        float bw = Math.Clamp(L / 200f, 0.14f, 0.5f);
        int boards = Math.Max(1, (int)MathF.Round(L / bw));
        bw = L / boards;
        for (int i = 0; i < boards; i++)
        {
            float x = -L / 2 + bw * (i + 0.5f);
            bool front = i % 2 == 0;
            float bh = H * (front ? 0.96f : 0.92f);
            bool end = i == 0 || i == boards - 1;
            p.Box(front ? Base : Light, new Vector3(x, -H / 2 + bh / 2, (front ? 1 : -1) * T * 0.16f), new Vector3(bw * (front && !end ? 1.1f : 1f), bh, T * 0.32f));
        }
    }
}
