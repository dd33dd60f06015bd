// Reads level files. They are YAML (through YamlDotNet) because designers write them by hand with comments, and its
// node model keeps line numbers, so every content error can name the file, the line and the field.
using System.Globalization;
using System.Numerics;
using DeadCircle.Game.Gameplay;

namespace DeadCircle.Game.Content;

/// <summary>
/// Turns one level file into a LevelDefinition, or throws a ContentException that carries the
/// faults found in it. Load reads the text and takes mission and level from the file name, then
/// Parse fills one definition section by section. Faults gather in a ContentReport while reading
/// goes on with defaults, so one run shows a designer many faults at once. Rules about a single
/// field are tested while its mapping is open; rules that compare sections run after the last one
/// is read, since they need the complete geometry, material and soldier lists.
/// </summary>
public static class LevelLoader
{
    /// <summary>
    /// Compared by exact case, so "stone" is rejected where "Stone" passes. ReadMaterial and
    /// ReadGeometry both test against this list and print it in their messages.
    /// </summary>
    public static readonly string[] SurfaceTags = { "Wood", "Metal", "Stone", "Dirt", "Glass", "Water", "Flesh", "NoHitMark" };

    /// <summary>The file name of mission <paramref name="mission"/>, level <paramref name="level"/>: "1-1.yaml".</summary>
    public static string FileName(int mission, int level) =>
        mission.ToString(CultureInfo.InvariantCulture) + "-" + level.ToString(CultureInfo.InvariantCulture) + ".yaml";

    /// <summary>Loads a level file; a file with faults throws <see cref="ContentException"/> listing all of them.</summary>
    public static LevelDefinition Load(string path, string? displayName = null)
    {
        var name = displayName ?? path;
        string text;
        // A missing, locked or forbidden file becomes a ContentException like any other content
        // fault, so LevelLibrary.CheckFolder can list it and go on to the next file. Other
        // exception types pass through.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new[] { new ContentError(name, 1, "", $"cannot be read: {e.Message}") });
        }
        // The name is parsed from the path and not from the display name, which serves only for
        // messages. It runs after the read, so an unreadable file is reported as such even when
        // its name is wrong too.
        var (mission, level) = ParseName(Path.GetFileName(path), name);
        return Parse(text, name, mission, level);
    }

    static (int, int) ParseName(string fileName, string display)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        // "2-7.yaml" gives the parts "2" and "7" and so (2, 7). "1-1-2" has three parts and "5-1"
        // is outside the missions, so both end in the exception below. NumberStyles.None takes
        // digits only, without spaces or signs. The limits match LevelLibrary.Missions and
        // LevelsPerMission and must change together with them.
        var parts = stem.Split('-');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var m)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var l)
            && m is >= 1 and <= 4 && l is >= 1 and <= 8)
            return (m, l);
        throw new ContentException(new[] { new ContentError(display, 1, "", "a level file is named M-L.yaml (missions 1-4, levels 1-8)") });
    }

    /// <summary>Parses level text; <paramref name="name"/> is used in messages.</summary>
    public static LevelDefinition Parse(string text, string name, int mission, int level)
    {
        var report = new ContentReport(name);
        var root = YamlFields.ReadDocument(text, report, "a level file needs a handful");
        // Without a root mapping there is nothing to read defaults over, so this is the one place
        // in Parse that stops early instead of collecting more faults.
        if (root == null) throw new ContentException(report.Errors);

        var def = new LevelDefinition { Mission = mission, Level = level, Source = name };
        ReadMeta(root, def);
        def.missionDetails = root.String("missionDetails", required: true).Trim();
        def.hintText = root.String("hintText", required: true).Trim();
        def.isSaperatelyTriggered = root.Bool("isSaperatelyTriggered");
        // The lambda writes straight into the definition and its result is dropped; it returns p
        // only because Mapping wants a value.
        root.Mapping("player", p =>
        {
            def.playerStart = p.Vector("start", "metres", Vector3.Zero, required: true);
            def.playerFacing = p.Vector("facing", "degrees", Vector3.Zero);
            Within(p, "start", def.playerStart);
            return p;
        }, required: true);
        def.playerPoints = root.Vectors("playerPoints", "metres");
        // The section is optional: without it the trigger stays null. The default size repeats the
        // one in TriggerInfo, so change both together.
        def.activationTrigger = root.Mapping("activationTrigger", t =>
        {
            var trigger = new TriggerInfo
            {
                center = t.Vector("center", "metres", Vector3.Zero, required: true),
                size = t.Vector("size", "metres", new Vector3(4, 3, 4)),
            };
            Within(t, "center", trigger.center);
            Extent(t, "size", trigger.size);
            return trigger;
        });
        // Mapping gives null when the section is absent, and the level then takes the defaults of
        // EnvironmentInfo.
        def.environment = root.Mapping("environment", ReadEnvironment) ?? new EnvironmentInfo();
        def.materials = root.List("materials", ReadMaterial, required: true);
        def.geometry = root.List("geometry", ReadGeometry, required: true);
        def.lights = root.List("lights", l => new LampInfo
        {
            position = l.Vector("position", "metres", Vector3.Zero, required: true),
            color = l.Vector("color", "RGB 0..1", new Vector3(1f, 0.75f, 0.45f)),
            intensity = l.Float("intensity", "times the colour", 1f, min: 0f, max: 20f),
            range = l.Float("range", "metres", 12f, min: 0.5f, max: 100f),
            post = l.Bool("post"),
        });
        def.enemies = root.List("enemies", g => new EnemyGroupInfo
        {
            line = (int)g.Node.Start.Line,
            name = g.String("name", required: true),
            soldiers = g.List("soldiers", SoldierInfo.Read, required: true),
        });
        def.roleEnemies = root.List("roleEnemies", RoleEnemyInfo.Read);
        def.scriptedEnemies = root.List("scriptedEnemies", ScriptedEnemyInfo.Read);
        def.terrorists = root.List("terrorists", TerroristInfo.Read);
        // Reads the "bombs" and "hostage" sections from the same root, so it has to come before
        // Finish. What these sections refer to is checked later, in CheckReferences.
        BombContent.Read(root, def);
        def.explosives = root.List("explosives", Weapons.Throwables.ExplosiveInfo.Read);
        // Finish reports the fields nobody has asked for. A new top-level section must be read
        // above this line, or its name is rejected as unknown.
        root.Finish();
        // The checks also run when reading has already found faults, so that both kinds are
        // reported together. They must therefore cope with half-filled definitions, such as empty
        // names or lists.
        CheckReferences(root, def);
        CheckRouteSoldiers(root.Report, def);
        CheckTerrorists(root.Report, def);
        if (report.HasErrors) throw new ContentException(report.Errors);
        return def;
    }

    /// <summary>
    /// Far beyond any level (the shipped ones stay within 130 m of the origin), near enough that the navigation grid
    /// over the level stays a size that can be baked.
    /// </summary>
    public const float MaxCoordinate = 500f;

    /// <summary>A point within <see cref="MaxCoordinate"/> of the origin; otherwise the field is reported.</summary>
    static void Within(YamlFields f, string key, Vector3 v)
    {
        // The limit itself is allowed: 500 passes and 500.5 is reported. This form needs the open
        // mapping to report through; Beyond is the same test for checks that run after reading.
        if (MathF.Abs(v.X) > MaxCoordinate || MathF.Abs(v.Y) > MaxCoordinate || MathF.Abs(v.Z) > MaxCoordinate)
            f.Error(key, $"must lie within {MaxCoordinate} metres of the origin on every axis");
    }

    /// <summary>Edge lengths above zero and no longer than the level can be wide.</summary>
    static void Extent(YamlFields f, string key, Vector3 v)
    {
        // Written as a negated "greater than" so that NaN, which fails every comparison, is
        // reported along with zero and negative edges. The length limit is tested only once all
        // three edges are positive, so a size gets one fault at most.
        if (!(v.X > 0 && v.Y > 0 && v.Z > 0)) f.Error(key, "every edge must be longer than 0 metres");
        else if (v.X > MaxCoordinate || v.Y > MaxCoordinate || v.Z > MaxCoordinate)
            f.Error(key, $"every edge must be at most {MaxCoordinate} metres");
    }

    static void ReadMeta(YamlFields root, LevelDefinition def)
    {
        root.Mapping("meta", m =>
        {
            def.levelType = m.Enum("levelType", TypeOfLevel.none);
            def.gunType = m.Enum("gunType", GunType.none);
            def.initialGun = m.Enum("initialGun", InitialGun.none);
            // The line is kept here because the goals are compared with the level's contents only
            // after reading, when this mapping is closed. The defaults count as goals too: with
            // isKillEnemies set and totalEnemies left out, the level asks for 5 kills and is
            // reported if it has fewer soldiers.
            def.levelConditions = m.Mapping("levelConditions", c => { def.conditionsLine = (int)c.Node.Start.Line; return new LevelWithConditions
            {
                totalBombCount = c.Int("totalBombCount", "bombs", 2, min: 0, max: 100),
                totalEnemies = c.Int("totalEnemies", "kills", 5, min: 0, max: 1000),
                headShotCount = c.Int("headShotCount", "head-shot kills", 0, min: 0, max: 1000),
                specificGunKillCount = c.Int("specificGunKillCount", "kills", 0, min: 0, max: 1000),
                grenadeKillEnemyCount = c.Int("grenadeKillEnemyCount", "kills", 0, min: 0, max: 1000),
                isGiveInitialSpecialGun = c.Bool("isGiveInitialSpecialGun"),
                isplantBomb = c.Bool("isplantBomb"),
                isKillEnemies = c.Bool("isKillEnemies"),
                isKillWithHeadShot = c.Bool("isKillWithHeadShot"),
                isKillWithSpecificGun = c.Bool("isKillWithSpecificGun"),
                isKillWithGrenade = c.Bool("isKillWithGrenade"),
                specificGunName = c.String("specificGunName"),
            }; }, required: true) ?? new LevelWithConditions();
            return m;
        }, required: true);
    }

    static EnvironmentInfo ReadEnvironment(YamlFields e)
    {
        // A fresh EnvironmentInfo supplies the fallback of each field, so the default values are
        // written only in that class.
        var d = new EnvironmentInfo();
        d.sunDirection = e.Vector("sunDirection", "a direction", d.sunDirection);
        d.sunColor = e.Vector("sunColor", "RGB 0..1", d.sunColor);
        d.skyColor = e.Vector("skyColor", "RGB 0..1", d.skyColor);
        d.groundColor = e.Vector("groundColor", "RGB 0..1", d.groundColor);
        d.fogColor = e.Vector("fogColor", "RGB 0..1", d.fogColor);
        d.fogStart = e.Float("fogStart", "metres", d.fogStart, min: 0f);
        d.fogEnd = e.Float("fogEnd", "metres", d.fogEnd, min: 0f);
        // Compared after defaults are filled in: a file that sets only fogStart to 200 is reported
        // on fogEnd, which is still 180. Equal distances pass.
        if (d.fogEnd < d.fogStart) e.Error("fogEnd", "must not be nearer than fogStart");
        // Any length is accepted except zero, which points nowhere.
        if (d.sunDirection == Vector3.Zero) e.Error("sunDirection", "must not be zero");
        return d;
    }

    static MaterialInfo ReadMaterial(YamlFields f)
    {
        var m = new MaterialInfo
        {
            name = f.String("name", required: true),
            color = f.Vector("color", "RGB 0..1", Vector3.One, required: true),
            tiling = f.Float("tiling", "repeats per metre", 1f, min: 0.001f, max: 100f),
            surface = f.String("surface", "Stone"),
        };
        var tex = f.String("texture", "");
        // An absent and an empty texture both become null, the value that means no texture. The
        // name itself is not compared with any list here.
        m.texture = tex.Length == 0 ? null : tex;
        if (Array.IndexOf(SurfaceTags, m.surface) < 0) f.Error("surface", $"expected one of {string.Join(", ", SurfaceTags)}, got '{m.surface}'");
        return m;
    }

    static GeometryInfo ReadGeometry(YamlFields f)
    {
        var g = new GeometryInfo
        {
            line = (int)f.Node.Start.Line,
            name = f.String("name", required: true),
            shape = f.Enum("shape", LevelShape.box),
            position = f.Vector("position", "metres", Vector3.Zero, required: true),
            size = f.Vector("size", "metres", Vector3.One, required: true),
            rotation = f.Vector("rotation", "degrees", Vector3.Zero),
            material = f.String("material", required: true),
            look = f.Enum("look", PieceLook.plain),
            surface = f.String("surface", ""),
            layer = f.Int("layer", "physics layer", 0, min: 0, max: 31),
            collider = f.Bool("collider", true),
        };
        // Only the centre is held to the coordinate limit, so a large piece may reach past it by
        // half its size.
        Within(f, "position", g.position);
        Extent(f, "size", g.size);
        // A detailed model is fitted to a box, so a ramp or cylinder may only keep the plain look.
        if (g.look != PieceLook.plain && g.shape != LevelShape.box)
            f.Error("look", $"a look is fitted to a box piece; this one is a {g.shape}");
        // Empty is valid and means the surface of the material; only a tag the piece names itself
        // is tested.
        if (g.surface.Length > 0 && Array.IndexOf(SurfaceTags, g.surface) < 0)
            f.Error("surface", $"expected one of {string.Join(", ", SurfaceTags)}, got '{g.surface}'");
        return g;
    }

    /// <summary>The solid piece whose bounds hold the body of someone with feet at <paramref name="feet"/>, if any.</summary>
    static string? Inside(LevelDefinition def, Vector3 feet)
    {
        // One point 0.9 m above the feet stands for the whole body. Feet resting on a floor are
        // thus clear of it, and a piece whose top lies lower than that point does not count.
        var body = feet + new Vector3(0, 0.9f, 0);
        foreach (var g in def.geometry)
        {
            // A ramp's box holds open air above its slope, where people walk.
            if (!g.collider || g.shape == LevelShape.ramp) continue;
            var rotation = Gameplay.GameController.EulerDegrees(g.rotation);
            // Turning the offset back by the piece's rotation lets a rotated box be tested along
            // its own axes. For a 2 m cube centred at (0, 1, 0) and feet at (0.5, 0, 0), the body
            // is at (0.5, 0.9, 0) and the local point is (0.5, -0.1, 0): less than 1 on each axis,
            // so inside. A point exactly on a face is outside. Cylinders are tested by their box
            // as well.
            var local = Vector3.Transform(body - g.position, Quaternion.Inverse(rotation));
            var half = g.size * 0.5f;
            if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z) return g.name;
        }
        return null;
    }

    /// <summary>
    /// Whether someone with feet at <paramref name="feet"/> stands on the level's floor: on top of a solid piece
    /// (within a step of its top face) and not inside one. The walkable grid is baked from the same pieces when the
    /// level is switched on; a point that fails here lies off it, where a soldier sent to it would never arrive.
    /// </summary>
    internal static bool OnFloor(LevelDefinition def, Vector3 feet)
    {
        // A point inside one piece is refused even when another piece lies properly under it.
        if (Inside(def, feet) != null) return false;
        foreach (var g in def.geometry)
        {
            if (!g.collider) continue;
            var rotation = Gameplay.GameController.EulerDegrees(g.rotation);
            // Here the feet are measured, not the body point, and ramps take part, unlike in
            // Inside.
            var local = Vector3.Transform(feet - g.position, Quaternion.Inverse(rotation));
            var half = g.size * 0.5f;
            // The 5 cm margin keeps a point right at the edge of a piece from failing through
            // rounding.
            if (MathF.Abs(local.X) > half.X + 0.05f || MathF.Abs(local.Z) > half.Z + 0.05f) continue;
            // Height of the feet over the top face, along the piece's own up axis. For a slab 1 m
            // thick centred at y = -0.5, feet at y = 0.1 give 0.1 and stand on it; feet at y = 0.8
            // give 0.8, above the 0.6 allowed. A ramp 2 m high accepts local heights from -1.3 to
            // 1.6, because only its box is known here and not the slope under the point.
            float above = local.Y - half.Y;
            // A ramp's surface runs anywhere between its bottom and its top.
            if (g.shape == LevelShape.ramp ? local.Y >= -half.Y - 0.3f && above <= 0.6f : above >= -0.3f && above <= 0.6f)
                return true;
        }
        return false;
    }

    static void CheckTerrorists(ContentReport report, LevelDefinition def)
    {
        // Filled with names that CheckReferences has already compared, so the results of these Add
        // calls are ignored: testing them again would report the same duplicate twice.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in def.geometry) names.Add(g.name);
        foreach (var g in def.enemies)
        {
            names.Add(g.name);
            foreach (var s in g.soldiers) names.Add(s.name);
        }
        for (int i = 0; i < def.terrorists.Count; i++)
        {
            var t = def.terrorists[i];
            string at = $"terrorists[{i}]";
            if (!names.Add(t.name)) report.Add(t.line, at + ".name", $"'{t.name}' is used twice");
            // The order gives each point one fault, the most telling one. OnFloor is also false
            // for a point inside a piece, so it has to come after Inside or the message would
            // speak of a missing floor.
            if (Beyond(t.position))
                report.Add(t.line, at + ".position", $"must lie within {MaxCoordinate} metres of the origin on every axis");
            else if (Inside(def, t.position) is { } piece)
                report.Add(t.line, at + ".position", $"stands inside geometry '{piece}'");
            else if (!OnFloor(def, t.position))
                report.Add(t.line, at + ".position", "is off the walkable floor: no solid piece's top lies under it");
            // The same three tests for the points the soldier is sent to. They carry no line of
            // their own, so the fault uses the soldier's line, and the index in the key tells
            // which point is meant.
            foreach (var (field, points) in t.PointLists())
                for (int p = 0; p < points.Count; p++)
                {
                    string key = $"{at}.{field}[{p}]";
                    if (Beyond(points[p])) report.Add(t.line, key, $"must lie within {MaxCoordinate} metres of the origin on every axis");
                    else if (Inside(def, points[p]) is { } inside) report.Add(t.line, key, $"stands inside geometry '{inside}'");
                    else if (!OnFloor(def, points[p])) report.Add(t.line, key, "is off the walkable floor: no solid piece's top lies under it");
                }
        }
    }

    /// <summary>
    /// Used by the checks that run after reading, which report through a saved line instead of an
    /// open mapping.
    /// </summary>
    static bool Beyond(Vector3 v) =>
        MathF.Abs(v.X) > MaxCoordinate || MathF.Abs(v.Y) > MaxCoordinate || MathF.Abs(v.Z) > MaxCoordinate;

    /// <summary>Names unique across the level, every point of a role or scripted soldier inside it and none inside
    /// solid geometry.</summary>
    static void CheckRouteSoldiers(ContentReport report, LevelDefinition def)
    {
        // Seeded without reporting, as in CheckTerrorists, since CheckReferences has dealt with
        // duplicates among these names.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in def.geometry) names.Add(g.name);
        foreach (var g in def.enemies)
        {
            names.Add(g.name);
            foreach (var s in g.soldiers) names.Add(s.name);
        }
        // Shares the name set across both calls below, so a scripted soldier with the name of a
        // role soldier is caught, and reported on the scripted one because that list comes second.
        void Check(string list, int i, RouteSoldierInfo s, IEnumerable<(string Field, Vector3 Point)> points)
        {
            var at = $"{list}[{i}]";
            if (!names.Add(s.name)) report.Add(s.line, $"{at}.name", $"'{s.name}' is used twice");
            if (Beyond(s.position)) report.Add(s.line, $"{at}.position", $"must lie within {MaxCoordinate} metres of the origin on every axis");
            else if (Inside(def, s.position) is { } piece) report.Add(s.line, $"{at}.position", $"stands inside geometry '{piece}'");
            // A wake zone is a volume to walk into and not a place to stand, so its centre may
            // overlap solid geometry and only the distance is tested.
            if (Beyond(s.wakeZone.center)) report.Add(s.line, $"{at}.wakeZone.center", $"must lie within {MaxCoordinate} metres of the origin on every axis");
            foreach (var (field, p) in points)
            {
                if (Beyond(p)) report.Add(s.line, $"{at}.{field}", $"must lie within {MaxCoordinate} metres of the origin on every axis");
                else if (Inside(def, p) is { } piece) report.Add(s.line, $"{at}.{field}", $"lies inside geometry '{piece}'");
            }
        }
        for (int i = 0; i < def.roleEnemies.Count; i++)
        {
            var r = def.roleEnemies[i];
            // Each point is paired with its field name, such as "moveToPoints[2]", so that the
            // shared check can name it in a fault.
            var points = r.moveToPoints.Select((p, k) => ($"moveToPoints[{k}]", p)).ToList();
            // This point is tested only for soldiers with isStraffer set; on others it may hold
            // any value without a fault.
            if (r.isStraffer) points.Add(("maxMoveToPos", r.maxMoveToPos));
            Check("roleEnemies", i, r, points);
        }
        for (int i = 0; i < def.scriptedEnemies.Count; i++)
        {
            var r = def.scriptedEnemies[i];
            var points = r.moveToPoints.Select((p, k) => ($"moveToPoints[{k}]", p)).ToList();
            // The counterpart for scripted soldiers: maxMoveTo is tested only with the side
            // movement.
            if (r.movement == ScriptedMovement.side) points.Add(("maxMoveTo", r.maxMoveTo));
            Check("scriptedEnemies", i, r, points);
        }
    }

    static void CheckReferences(YamlFields root, LevelDefinition def)
    {
        var report = root.Report;
        var materials = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in def.materials)
            if (!materials.Add(m.name)) report.Add(1, "materials", $"material '{m.name}' is defined twice");
        // One set for geometry, groups and soldiers, so a wall and a soldier cannot share a name.
        // Of two equal names the later one in this reading order is reported.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < def.geometry.Count; i++)
        {
            var g = def.geometry[i];
            if (!materials.Contains(g.material))
                report.Add(g.line, $"geometry[{i}].material", $"no material named '{g.material}' in this level");
            if (!names.Add(g.name)) report.Add(g.line, $"geometry[{i}].name", $"'{g.name}' is used twice");
        }
        for (int gi = 0; gi < def.enemies.Count; gi++)
        {
            var group = def.enemies[gi];
            if (!names.Add(group.name)) report.Add(group.line, $"enemies[{gi}].name", $"'{group.name}' is used twice");
            for (int si = 0; si < group.soldiers.Count; si++)
            {
                var s = group.soldiers[si];
                if (!names.Add(s.name)) report.Add(s.line, $"enemies[{gi}].soldiers[{si}].name", $"'{s.name}' is used twice");
            }
        }
        for (int i = 0; i < def.playerPoints.Count; i++)
            if (Beyond(def.playerPoints[i]))
                report.Add(1, $"playerPoints[{i}]", $"must lie within {MaxCoordinate} metres of the origin on every axis");
        for (int gi = 0; gi < def.enemies.Count; gi++)
            for (int si = 0; si < def.enemies[gi].soldiers.Count; si++)
            {
                var s = def.enemies[gi].soldiers[si];
                if (Beyond(s.position))
                    report.Add(s.line, $"enemies[{gi}].soldiers[{si}].position", $"must lie within {MaxCoordinate} metres of the origin on every axis");
                // Waypoints are tested for distance only, while the soldier's own position is also
                // tested against the geometry further down.
                for (int w = 0; w < s.waypoints.Count; w++)
                    if (Beyond(s.waypoints[w]))
                        report.Add(s.line, $"enemies[{gi}].soldiers[{si}].waypoints[{w}]", $"must lie within {MaxCoordinate} metres of the origin on every axis");
            }
        // Someone standing inside a solid piece is stuck there (or pushed out at random by the physics).
        if (Inside(def, def.playerStart) is { } where)
            report.Add(1, "player.start", $"stands inside geometry '{where}'");
        for (int gi = 0; gi < def.enemies.Count; gi++)
            for (int si = 0; si < def.enemies[gi].soldiers.Count; si++)
            {
                var s = def.enemies[gi].soldiers[si];
                if (Inside(def, s.position) is { } piece)
                    report.Add(s.line, $"enemies[{gi}].soldiers[{si}].position", $"stands inside geometry '{piece}'");
            }

        // Has to follow the loops above: it looks up obstacle materials in the first set and adds
        // its own names to the second, so a bomb place named like a wall is reported.
        BombContent.Check(report, def, materials, names);

        var c = def.levelConditions;
        // SoldierCount covers groups, role, scripted and terrorist soldiers. With 12 of them a
        // goal of 12 passes and 13 is reported; without isKillEnemies the number is not looked at.
        if (c.isKillEnemies && c.totalEnemies > def.SoldierCount)
            report.Add(def.conditionsLine, "meta.levelConditions.totalEnemies", $"asks for {c.totalEnemies} kills but the level has {def.SoldierCount} soldiers");
        // A head-shot goal above the soldier count but not above totalEnemies is left out, because
        // totalEnemies is then too high as well and the check before has reported it.
        if (c.isKillEnemies && c.isKillWithHeadShot && c.headShotCount > c.totalEnemies && c.headShotCount > def.SoldierCount)
            report.Add(def.conditionsLine, "meta.levelConditions.headShotCount", $"asks for {c.headShotCount} head shots but the level has {def.SoldierCount} soldiers");
    }
}
