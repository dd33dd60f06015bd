// Walking into and out of a bomb-planting zone shows and hides the plant button through the gameplay controller.
using System.Numerics;
using DeadCircle.Engine.Physics;

namespace DeadCircle.Game.Tests.Player;

/// <summary>
/// Walks the player by move input through a trigger box tagged BombPlant and checks the button's
/// own active flag against the body's position, so movement, trigger contact and the button's
/// switching are tested as one chain.
/// </summary>
public sealed class BombZoneTests
{
    [Fact]
    public void Entering_and_leaving_a_BombPlant_zone_shows_and_hides_the_plant_button()
    {
        var w = PlayerWorld.Start("AK47");
        var button = w.Canvas.Add(new DeadCircle.Engine.UI.UIButton("NewBombButton"));
        w.Ui.newBombButton = button;
        button.SetActive(false);
        var zone = w.Scene.Create("BombZone");
        zone.Tag = "BombPlant";
        zone.Transform.Position = new Vector3(0, 1, -6);
        zone.Add(new BoxCollider { Size = new Vector3(3, 2, 3), IsTrigger = true });
        w.Frames(2);
        Assert.False(button.ActiveSelf);
        w.Input.moveY = 1;
        Assert.True(w.Host.StepUntil(() => button.ActiveSelf, 3), "the button never showed");
        // The box is 3 deep around z -6, so its faces lie at -4.5 and -7.5; showing may come a
        // metre early, hiding only near the far face.
        Assert.True(w.Rig.Body.Transform.Position.Z < -3.5f);
        Assert.True(w.Host.StepUntil(() => !button.ActiveSelf, 3), "the button never hid");
        Assert.True(w.Rig.Body.Transform.Position.Z < -7.4f);
    }
}
