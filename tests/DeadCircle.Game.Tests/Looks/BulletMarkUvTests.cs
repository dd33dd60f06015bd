// A bullet mark shows its whole decal: the hole sits in the middle of the texture, so uvs must cover it all.
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Tests.Looks;

public class BulletMarkUvTests
{
    [Fact]
    public void The_mark_quad_maps_the_whole_decal_texture_once()
    {
        var mesh = WeaponEffectAssets.MarkMesh();
        float minU = mesh.Uvs.Min(u => u.X), maxU = mesh.Uvs.Max(u => u.X);
        float minV = mesh.Uvs.Min(u => u.Y), maxV = mesh.Uvs.Max(u => u.Y);
        Assert.Equal(0f, minU, 3);
        Assert.Equal(1f, maxU, 3);
        Assert.Equal(0f, minV, 3);
        Assert.Equal(1f, maxV, 3);
    }
}
