// The coarse copy a moving mesh is drawn with when small on screen: fewer triangles, the same outline and facing.
using System.Numerics;
using DeadCircle.Desktop.Rendering;
using DeadCircle.Engine.Rendering;

namespace DeadCircle.Desktop.Tests;

/// <summary>
/// Tests how meshes are prepared for drawing: MeshLod.Simplify, which returns a smaller mesh or
/// null, and StaticBatch.SplitByCell, which cuts a wide mesh into pieces. The shapes are built in
/// code with MeshBuilder, so the tests read no asset files and share no state. Results are held
/// against the mesh they came from, by bounds, normals, colours and triangles, so the exact
/// vertices may change as long as those properties hold. PixelsPerMetre is the exception, checked
/// against worked numbers.
/// </summary>
public sealed class MeshLodTests
{
    // Shaped like the soldiers' parts: a rounded limb (tube and two ball joints) and an egg-shaped head.
    static Mesh Limb()
    {
        var b = new MeshBuilder();
        b.Cylinder(new Vector3(0, -0.19f, 0), 0.058f, 0.38f, 10, Matrix4x4.Identity, new Vector4(0.3f, 0.35f, 0.2f, 1));
        b.Sphere(Vector3.Zero, 0.064f, 5, 10, Matrix4x4.Identity, new Vector4(0.3f, 0.35f, 0.2f, 1));
        // The lower ball alone is dark, which gives the colour test two colours to tell apart
        // within one mesh.
        b.Sphere(new Vector3(0, -0.38f, 0), 0.05f, 5, 10, Matrix4x4.Identity, new Vector4(0.1f, 0.1f, 0.1f, 1));
        return b.Build("limb");
    }

    static Mesh Head()
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, 0.1f, 8, 12, Matrix4x4.CreateScale(1f, 1.2f, 1.08f));
        return b.Build("head");
    }

    public static TheoryData<string> Shapes => new() { "limb", "head" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_round_part_keeps_its_outline_with_a_fraction_of_its_triangles(string shape)
    {
        var mesh = shape == "limb" ? Limb() : Head();
        var far = MeshLod.Simplify(mesh);
        Assert.NotNull(far);
        // The upper limit is integer arithmetic, two thirds rounded down; the lower one stops a
        // collapse to a few slivers.
        Assert.InRange(far!.TriangleCount, 12, mesh.TriangleCount * 2 / 3);
        // Inside the original's bounds and filling most of them on every axis: not shrunk to a stick or a point.
        var size = mesh.BoundsMax - mesh.BoundsMin;
        var farSize = far.BoundsMax - far.BoundsMin;
        // Min against zero leaves zero only if no component of the difference is negative, so one
        // comparison covers all three axes, with no tolerance.
        Assert.True(Vector3.Min(far.BoundsMin - mesh.BoundsMin, Vector3.Zero) == Vector3.Zero, $"{far.BoundsMin} below {mesh.BoundsMin}");
        Assert.True(Vector3.Max(far.BoundsMax - mesh.BoundsMax, Vector3.Zero) == Vector3.Zero, $"{far.BoundsMax} above {mesh.BoundsMax}");
        for (int axis = 0; axis < 3; axis++)
            Assert.True(farSize[axis] >= size[axis] * 0.6f, $"axis {axis}: {farSize[axis]} of {size[axis]}");
        for (int t = 0; t < far.Indices.Length; t += 3)
        {
            int a = far.Indices[t], b = far.Indices[t + 1], c = far.Indices[t + 2];
            // Merging vertices can give two corners of a triangle the same index; such a triangle
            // has no area and must have been dropped.
            Assert.True(a != b && b != c && a != c, $"triangle {t / 3} is degenerate");
            Assert.All(new[] { a, b, c }, i => Assert.InRange(i, 0, far.VertexCount - 1));
        }
    }

    [Fact]
    public void Merged_vertices_face_out_as_the_surface_they_came_from()
    {
        var head = Head();
        var far = MeshLod.Simplify(head)!;
        // The head is a stretched ball, so the direction from its centre to a vertex is close to
        // the outward normal there. A dot product above 0.3 allows about 72 degrees between them,
        // which leaves room for averaging but not for a flipped normal.
        var centre = (head.BoundsMin + head.BoundsMax) * 0.5f;
        for (int i = 0; i < far.VertexCount; i++)
        {
            Assert.InRange(far.Normals[i].Length(), 0.999f, 1.001f);
            Assert.True(Vector3.Dot(far.Normals[i], Vector3.Normalize(far.Positions[i] - centre)) > 0.3f, $"vertex {i} faces inward");
        }
    }

    [Fact]
    public void Colours_are_the_means_of_the_merged_ones_and_a_plain_mesh_stays_plain()
    {
        var limb = Limb();
        var far = MeshLod.Simplify(limb)!;
        Assert.NotNull(far.Colors);
        // The dark ankle stays dark and the cloth stays cloth: every colour lies between the two it was made of.
        foreach (var c in far.Colors!)
        {
            // A mean of 0.1 and 0.3 cannot leave that range; the 1e-4 only absorbs float rounding.
            Assert.InRange(c.X, 0.1f - 1e-4f, 0.3f + 1e-4f);
            Assert.InRange(c.Y, 0.1f - 1e-4f, 0.35f + 1e-4f);
        }
        // Below 0.15 a vertex must be more than three quarters dark, and above 0.28 more than nine
        // tenths cloth, so blending the whole limb to one colour fails here.
        Assert.Contains(far.Colors!, c => c.X < 0.15f);
        Assert.Contains(far.Colors!, c => c.X > 0.28f);
    }

    [Fact]
    public void A_box_or_a_flat_card_is_drawn_as_it_is()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(1, 2, 0.5f));
        // Null means there is no coarse copy, so a caller must keep the full mesh.
        Assert.Null(MeshLod.Simplify(b.Build("crate")));
    }

    /// <summary>
    /// Half the height divided by the tangent of half the field of view: 360 / tan 30° = 623.5 and
    /// 540 / tan 45° = 540, the size in pixels of one metre seen from one metre away.
    /// </summary>
    [Theory]
    [InlineData(60f, 720, 623.5f)]
    [InlineData(90f, 1080, 540f)]
    public void Pixels_per_metre_follow_the_field_of_view_and_the_window_height(float fov, int height, float expected) =>
        Assert.Equal(expected, MeshLod.PixelsPerMetre(fov, height), 0.5f);
}

/// <summary>
/// Covers the cutting of wide meshes into cells, where no triangle may be lost, doubled or
/// separated from its vertex colours.
/// </summary>
public sealed class StaticPieceTests
{
    [Fact]
    public void A_wide_floor_is_cut_into_squares_that_hold_every_triangle_once_with_its_baked_light()
    {
        // A 60 m x 40 m floor of 2 m quads, each vertex's colour telling where it is.
        var b = new MeshBuilder();
        for (int x = 0; x < 30; x++)
            for (int z = 0; z < 20; z++)
                b.Quad(new Vector3(x * 2, 0, z * 2), new Vector3(x * 2 + 2, 0, z * 2), new Vector3(x * 2 + 2, 0, z * 2 + 2), new Vector3(x * 2, 0, z * 2 + 2), Vector2.One, Vector4.One);
        var plain = b.Build("floor");
        var colors = plain.Positions.Select(p => new Vector4(p.X / 60f, p.Z / 40f, 0.5f, 1f)).ToArray();
        // The builder's mesh is wrapped again with one colour per vertex, in the same vertex
        // order, so the indices stay valid.
        var floor = new Mesh("floor", plain.Positions, plain.Normals, plain.Uvs, plain.Indices, colors);

        var pieces = StaticBatch.SplitByCell(floor, 16f);
        // 60 / 16 and 40 / 16 round up to 4 and 3 cells.
        Assert.Equal(4 * 3, pieces.Count);
        Assert.Equal(floor.TriangleCount, pieces.Sum(p => p.TriangleCount));
        // Writes each triangle as its corner positions and colours instead of its indices, since a
        // piece numbers its vertices anew. Sorting both lists then compares them whatever the
        // order of the pieces, and a duplicate still counts.
        static IEnumerable<string> Triangles(Mesh m) => Enumerable.Range(0, m.TriangleCount).Select(t =>
            string.Join(";", Enumerable.Range(0, 3).Select(j => { int v = m.Indices[t * 3 + j]; return $"{m.Positions[v]}{m.Colors![v]}"; })));
        Assert.Equal(Triangles(floor).Order(), pieces.SelectMany(Triangles).Order());
        foreach (var p in pieces)
        {
            // Triangles stay whole, so a piece may reach past its 16 m cell by up to one 2 m quad.
            Assert.True(p.BoundsMax.X - p.BoundsMin.X <= 16f + 2f && p.BoundsMax.Z - p.BoundsMin.Z <= 16f + 2f, $"{p.Name} spans {p.BoundsMin}..{p.BoundsMax}");
            Assert.All(p.Indices, i => Assert.InRange(i, 0, p.VertexCount - 1));
        }
    }

    [Fact]
    public void A_mesh_no_wider_than_a_piece_and_a_half_stays_whole()
    {
        var b = new MeshBuilder();
        // 24 m is exactly one and a half times 16 m, so the limit itself still counts as whole,
        // and the same instance must come back.
        b.Box(new Vector3(0, 1, 0), new Vector3(24, 2, 3));
        var wall = b.Build("wall");
        Assert.Same(wall, Assert.Single(StaticBatch.SplitByCell(wall, 16f)));
    }
}
