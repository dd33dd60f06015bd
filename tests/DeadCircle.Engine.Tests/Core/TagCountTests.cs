// The per-tag count kept by a scene must agree with a full walk of the scene through every way an object changes.
namespace DeadCircle.Engine.Tests.Core;

public class TagCountTests
{
    static int Walked(Scene scene, string tag)
    {
        var all = new List<SceneObject>();
        scene.FindAllWithTag(tag, all);
        return all.Count;
    }

    static void Agree(Scene scene, int expected)
    {
        Assert.Equal(expected, scene.CountWithTag("Body"));
        Assert.Equal(expected, Walked(scene, "Body"));
    }

    [Fact]
    public void Count_follows_tags_activity_removal_and_scene_moves()
    {
        var host = Kit.Host();
        var scene = host.Engine.Scenes.Active;
        var root = scene.Create("Soldier");
        var body = scene.Create("Spine", root);
        body.Tag = "Body";
        var legs = scene.Create("Legs", root);
        legs.Tag = "Body";
        Agree(scene, 2);

        legs.Tag = "Legs"; // retagged
        Agree(scene, 1);
        legs.Tag = "Body";
        Agree(scene, 2);

        root.SetActive(false); // children go inactive with their parent
        Agree(scene, 0);
        root.SetActive(true);
        Agree(scene, 2);

        legs.Remove();
        host.Step();
        Agree(scene, 1);

        var kept = scene.Create("Holder");
        kept.Tag = "Body";
        kept.KeepAcrossSceneLoads(); // leaves this scene for the persistent one
        Agree(scene, 1);
        Assert.Equal(0, scene.CountWithTag("Nothing"));
    }

    [Fact]
    public void Removed_subtrees_leave_the_scene_and_its_tag_lists_while_the_rest_keep_their_order()
    {
        var host = Kit.Host();
        var scene = host.Engine.Scenes.Active;
        var made = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var soldier = scene.Create("Soldier" + i);
            var spine = scene.Create("Spine" + i, soldier);
            spine.Tag = "Body";
            made.Add(soldier);
            made.Add(spine);
        }
        made[2].Remove(); // soldier 1 and his spine
        made[9].Remove(); // soldier 4's spine only
        made[10].Remove(); // soldier 5, removed in the same frame
        host.Step();

        var expected = made.Where((o, i) => i is not (2 or 3 or 9 or 10 or 11)).ToList();
        Assert.Equal(expected, scene.Objects.Where(o => o.Name.StartsWith("Soldier") || o.Name.StartsWith("Spine")));
        Assert.All(scene.Objects, o => Assert.False(o.IsRemoved));
        Agree(scene, 3);
        Assert.Null(scene.Find("Spine4", includeInactive: true));
        Assert.NotNull(scene.Find("Soldier4"));
    }
}
