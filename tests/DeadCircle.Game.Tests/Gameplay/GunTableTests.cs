// The gun numbers of level files and of the shop, checked against what the content files say, not against the
// game's own table: a level's gun enum names a weapon of weapons.yaml, and the shop's gun n is slot n + 1.
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Gameplay;
using YamlDotNet.RepresentationModel;

namespace DeadCircle.Game.Tests.Gameplay;

[Collection(GameplayLogCollection.Name)]
public sealed class GunTableTests
{
    static string ContentFile(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "content", .. parts]);

    static YamlMappingNode Root(string file)
    {
        var yaml = new YamlStream();
        using var reader = new StreamReader(file);
        yaml.Load(reader);
        return (YamlMappingNode)yaml.Documents[0].RootNode;
    }

    static IEnumerable<YamlMappingNode> List(string file, string key) =>
        ((YamlSequenceNode)Root(file)[key]).Children.Cast<YamlMappingNode>();

    /// <summary>The slot weapons.yaml gives the weapon named <paramref name="name"/>.</summary>
    static int SlotInWeaponsFile(string name) =>
        int.Parse(((YamlScalarNode)List(ContentFile("weapons", "weapons.yaml"), "weapons")
            .Single(w => ((YamlScalarNode)w["name"]).Value == name)["slot"]).Value!);

    static string ShopGun(int n) =>
        ((YamlScalarNode)List(ContentFile("shop", "shop.yaml"), "guns").ElementAt(n)["weapon"]).Value!;

    public static TheoryData<GunType> EveryGun => new(Enum.GetValues<GunType>());

    [Theory]
    [MemberData(nameof(EveryGun))]
    public void A_level_files_gun_is_the_weapon_of_that_name_in_hand_in_the_condition_and_in_the_panels_picture(GunType gun)
    {
        // "none" falls back to the shop's first gun, the pistol every level starts with.
        string weapon = gun == GunType.none ? ShopGun(0) : gun.ToString();
        using var run = LevelPlay.InPlay(LevelPlay.QuietYard(gun.ToString(),
            $"isKillWithSpecificGun: true\nspecificGunKillCount: 2\nspecificGunName: \"{gun}\""));
        var weapons = LevelPlay.Rig(run).Weapons;

        Assert.Equal(weapon, weapons.CurrentWeaponBehaviorComponent!.Owner.Name);
        Assert.Equal(SlotInWeaponsFile(weapon), weapons.currentWeapon);
        Assert.Equal(SlotInWeaponsFile(weapon), run.Level.SpecialGunId);
        // the desktop draws the panel's gun picture by the weapon's name in lower case
        Assert.Equal(weapon.ToLowerInvariant(), run.Panel.gunImage!.Sprite);
        Assert.True(run.Panel.specialGunObj!.ActiveSelf);

        // a kill with that gun in hand counts toward the condition
        run.Kill(gun: weapons.currentWeapon);
        Assert.Equal(1, run.Level.specialGunKilled);
        Assert.Equal("1/2", run.Panel.specialGunKillCountText!.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_shops_gun_n_is_the_weapon_in_slot_n_plus_1_and_the_main_gun_button_raises_it(int n)
    {
        string weapon = ShopGun(n);
        Assert.Equal(n + 1, SlotInWeaponsFile(weapon));
        var store = new MemoryStoredSettings(initial: [new("SelectedGunIndex", StoredValue.Of(n))]);
        using var run = LevelPlay.InPlay(LevelPlay.QuietYard("none"), store);
        var weapons = LevelPlay.Rig(run).Weapons;
        run.Gc.selectMainGun();
        run.Seconds(1);
        Assert.Equal(weapon, weapons.CurrentWeaponBehaviorComponent!.Owner.Name);
        Assert.Equal(n + 1, weapons.currentWeapon);
    }
}
