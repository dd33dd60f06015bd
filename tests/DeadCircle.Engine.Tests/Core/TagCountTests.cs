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

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Many_removals_over_many_frames_keep_the_list_in_creation_order_and_the_counts_right(int seed)
    {
        // Removals land at the front, the back and in between, a few per frame and sometimes a whole run at once,
        // with objects moving to the persistent scene and tags changing between them.
        var host = Kit.Host();
        var scene = host.Engine.Scenes.Active;
        var random = new Random(seed);
        var model = new List<SceneObject>();
        for (int i = 0; i < 400; i++)
        {
            var o = scene.Create("O" + i);
            if (i % 3 == 0) o.Tag = "Body";
            model.Add(o);
        }
        for (int frame = 0; frame < 40; frame++)
        {
            int removals = frame % 9 == 0 ? 30 : random.Next(0, 5);
            for (int r = 0; r < removals && model.Count > 0; r++)
            {
                int at = r == 0 ? 0 : r == 1 ? model.Count - 1 : random.Next(model.Count);
                var gone = model[at];
                gone.Remove();
                gone.Tag = "Body"; // a removed object's retag must not put it back in a count
                model.RemoveAt(at);
            }
            if (frame % 10 == 5 && model.Count > 0)
            {
                var kept = model[random.Next(model.Count)];
                kept.KeepAcrossSceneLoads();
                model.Remove(kept);
            }
            var late = scene.Create("Late" + frame);
            late.Tag = frame % 2 == 0 ? "Body" : "Untagged";
            model.Add(late);
            if (model.Count > 3) model[random.Next(model.Count)].Tag = random.Next(2) == 0 ? "Body" : "Legs";
            host.Step();

            Assert.Equal(model, scene.Objects);
            Agree(scene, model.Count(o => o.Tag == "Body"));
            Assert.Equal(model.Count(o => o.Tag == "Legs"), scene.CountWithTag("Legs"));
        }
    }
}
