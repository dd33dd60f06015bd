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
}
