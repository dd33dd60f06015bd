// Seeded mutants of the shipped weapon list: each one loads or is reported with file:line, never crashes or hangs,
// and what does load builds into weapons a player can hold.
using DeadCircle.Engine.Hosting;
using DeadCircle.Game.Content;
using DeadCircle.Game.Prefabs;
using DeadCircle.Game.Weapons;

namespace DeadCircle.Game.Tests.Reliability;

public sealed class WeaponReaderFuzzTests
{
    const int Seed = 24;
    const int Mutants = 200;
    const string Display = "content/weapons/weapons.yaml";

    static string[] ShippedLines() =>
        File.ReadAllText(Path.Combine(WeaponCatalog.FindContentRoot(), "weapons", WeaponCatalog.FileName)).Split('\n');

    [Fact]
    public async Task Every_mutant_of_the_weapon_list_loads_or_is_reported_with_its_file_and_line()
    {
        var lines = ShippedLines();
        var random = new Random(Seed);
        int reported = 0, loaded = 0, unusable = 0;
        for (int i = 0; i < Mutants; i++)
        {
            var (name, text) = YamlMutants.Mutate(random, lines);
            string what = $"mutant {i} ({name})";
            WeaponCatalog? catalog = null;
            var thrown = await YamlMutants.WithinTime(() => catalog = WeaponCatalog.Parse(new StringReader(text), Display), what);
            // The reader reports; it never throws, not even for a file that is not YAML at all.
            Assert.True(thrown == null, $"{what}: {thrown?.GetType().Name}: {thrown?.Message}");
            Assert.NotNull(catalog);
            Assert.NotEmpty(catalog.Weapons);
            foreach (var error in catalog.Errors)
            {
                Assert.True(error.File == Display && error.Line >= 1, $"{what}: {error}");
                Assert.StartsWith($"{Display}:{error.Line}:", error.ToString());
            }
            if (catalog.Fatal != null)
            {
                unusable++;
                Assert.NotEmpty(catalog.Errors);
                Assert.DoesNotContain('\n', catalog.Fatal);
                continue;
            }
            if (catalog.Errors.Count > 0) reported++; else loaded++;
            // A broken slot is left out; every other one must build into a weapon without a fault.
            var host = new HeadlessHost(1);
            var scene = host.Engine.Scenes.Active;
            var pivot = scene.Create("Pivot").Transform;
            for (int slot = 0; slot < catalog.Weapons.Count; slot++)
            {
                if (catalog.BrokenSlots.Contains(slot)) continue;
                var entry = catalog.Weapons[slot];
                var built = Record.Exception(() => WeaponPrefabs.Build(scene, pivot, entry));
                Assert.True(built == null, $"{what}: slot {slot} ({entry.name}) loaded but did not build: {built?.GetType().Name}: {built?.Message}");
            }
        }
        // A run where nothing loads, or nothing is reported, is not exercising the reader.
        Assert.True(loaded > 0 && reported + unusable > 0, $"{loaded} loaded, {reported} reported, {unusable} unusable");
    }

    [Theory]
    [InlineData("flow", 1)]
    [InlineData("block", 1)]
    [InlineData("indented", 66)]
    public void A_weapon_list_nested_thousands_deep_is_refused_before_it_is_read(string how, int line)
    {
        string text = how switch
        {
            "flow" => new string('[', 100_000) + "1",
            "block" => string.Concat(Enumerable.Repeat("- ", 50_000)) + "x\n",
            _ => "shotLayers: [0]\nweapons:\n" + string.Concat(Enumerable.Range(1, 3000).Select(i => new string(' ', i) + "k:\n")),
        };
        var catalog = WeaponCatalog.Parse(new StringReader(text), Display);
        var error = Assert.Single(catalog.Errors);
        Assert.Equal(line, error.Line);
        Assert.Contains($"nested more than {YamlFields.MaxDepth} levels deep", error.Message);
        Assert.NotNull(catalog.Fatal);
    }
}
