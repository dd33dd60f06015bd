// The renderer's sweep of instance groups: what a restart leaves behind goes, what the loaded level draws stays.
using System.Numerics;
using DeadCircle.Desktop.Rendering;
using DeadCircle.Engine.Rendering;

namespace DeadCircle.Desktop.Tests;

/// <summary>
/// Checks SceneRenderer.DropUnheld, which prunes a dictionary of instance groups in place. A group
/// survives only if its mesh and material pair is in the held set and its mesh passes the given
/// predicate. One test covers each reason for removal, and the other repeats the sweep to show that
/// groups do not pile up.
/// </summary>
public sealed class InstanceGroupSweepTests
{
    [Fact]
    public void A_shared_mesh_keeps_only_the_groups_of_materials_a_loaded_renderer_still_uses()
    {
        var limb = new MeshBuilder().Build("limb");        // shared by every level build
        var crate = new MeshBuilder().Build("crate");      // the old level's own, gone from the card
        var oldCloth = new Material("old uniform", Vector4.One);
        var newCloth = new Material("new uniform", Vector4.One);
        var groups = new Dictionary<(Mesh, Material), string>
        {
            [(limb, oldCloth)] = "left by the restart",
            [(limb, newCloth)] = "the level in play",
            [(crate, newCloth)] = "mesh freed",
        };
        // The crate pair is held on purpose, so only the mesh predicate can remove it; the old
        // cloth pair has a good mesh, so only its absence from this set can.
        var held = new HashSet<(Mesh, Material)> { (limb, newCloth), (crate, newCloth) };

        SceneRenderer.DropUnheld(groups, held, m => m != crate, new List<(Mesh, Material)>());

        Assert.Equal(["the level in play"], groups.Values);
    }

    [Fact]
    public void Restart_after_restart_the_groups_stay_as_many_as_one_level_holds()
    {
        var limb = new MeshBuilder().Build("limb");
        var groups = new Dictionary<(Mesh, Material), int>();
        // One scratch list serves all the sweeps, so what one sweep leaves in it must not upset
        // the next.
        var scratch = new List<(Mesh, Material)>();
        for (int restart = 0; restart < 20; restart++)
        {
            var held = new HashSet<(Mesh, Material)>();
            for (int soldier = 0; soldier < 8; soldier++)
            {
                var cloth = new Material($"uniform {restart}.{soldier}", Vector4.One);
                // The value records the round that added the group. From the second round on there
                // are 16 groups before the sweep, and the 8 left must all carry the current
                // number.
                groups[(limb, cloth)] = restart;
                held.Add((limb, cloth));
            }
            SceneRenderer.DropUnheld(groups, held, _ => true, scratch);
            Assert.Equal(8, groups.Count);
            Assert.All(groups.Values, r => Assert.Equal(restart, r));
        }
    }
}
