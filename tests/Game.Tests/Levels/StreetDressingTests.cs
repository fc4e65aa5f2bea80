// The street's dressing in the shipped levels and the kit: windows on every face of every building, props only off
// the drivable street and off the buildings' ground.
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Rendering;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using global::App;

namespace Game.Tests.Levels;

/// <summary>
/// Measures the street scenery of loaded levels: window sleeves and panes on buildings, and the
/// ground kept free round props. Most tests take a level's StreetPath from Shipped, which loads the
/// levels once and is shared, so tests must only read those objects. The building-of-blocks and
/// long-street tests build their own scene from JSON through Load. Footprints and ExtendedPath
/// reduce buildings and street to flat shapes, against which prop circles are measured.
/// </summary>
public class StreetDressingTests
{
    /// <summary>
    /// Loaded on first use and then kept for all theory cases. A failure while loading is kept too,
    /// so each case that asks for the levels reports the same exception.
    /// </summary>
    private static readonly Lazy<List<(string File, List<SceneObject> Objects)>> Shipped = new(LoadShippedLevels);

    public static TheoryData<string> LevelFiles()
    {
        var data = new TheoryData<string>();
        foreach (var file in LevelFileNames())
        {
            data.Add(file);
        }

        return data;
    }

    // Regression: the roadside buildings had windows only on the face towards the street and the city none, so
    // their backs and sides showed bare walls at every corner.
    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Every_scenery_building_has_windows_on_all_four_faces(string file)
    {
        var street = Street(file);
        var buildings = 0;
        foreach (var holder in street.SceneObject.GetComponentsInChildren<Transform>())
        {
            // Two layouts count as scenery: holders named "Building ..." directly under the
            // street, with their walls in "Block", and children of "City", with their walls in
            // "Walls".
            var isRoadside = holder.Parent == street.Transform && holder.SceneObject.Name.StartsWith("Building ", StringComparison.Ordinal);
            var isCity = holder.Parent?.SceneObject.Name == "City";
            if (!isRoadside && !isCity)
            {
                continue;
            }

            buildings++;
            var walls = isRoadside ? holder.Find("Block")! : holder.Find("Walls")!;
            var sleeve = holder.Find("Windows");
            Assert.True(sleeve is not null, $"{file}: {holder.SceneObject.Name} has no windows");
            var mesh = sleeve.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
            // A dot product above 0.99 accepts a normal within about 8 degrees of the axis.
            // Normals are read in the mesh's own space, so a turned building is judged by its own
            // four sides.
            foreach (var outward in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                Assert.Contains(mesh.Normals, n => Vector3.Dot(n, outward) > 0.99f);
            }

            // The sleeve stands just outside the walls on every side and reaches up their height.
            Assert.True(sleeve.LocalScale.X > walls.LocalScale.X && sleeve.LocalScale.Z > walls.LocalScale.Z, $"{file}: {holder.SceneObject.Name}'s windows sit inside its walls");
            Assert.True(Math.Abs(sleeve.LocalScale.Y - walls.LocalScale.Y) < 0.01f);
        }

        // Without this floor the test would pass when renamed holders slip through the filter and
        // nothing is checked.
        Assert.True(buildings > 20, $"{file}: only {buildings} buildings");
    }

    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(2, 2, 3)]
    [InlineData(3, 1, 4)]
    [InlineData(1, 4, 2)]
    public void Every_outer_face_of_a_building_of_blocks_has_a_window_on_every_floor_below_its_roof(int columns, int rows, int floors)
    {
        var building = Load($$"""{ "name": "B", "components": [{ "type": "DebrisBuilding", "fields": { "Columns": {{columns}}, "Rows": {{rows}}, "Floors": {{floors}} } }] }""").Single(o => o.Name == "B");
        var kit = building.GetComponent<DebrisBuilding>()!;
        var half = kit.BlockSize / 2f;
        var blocks = building.Transform.ChildList.Where(t => t.SceneObject.Name.StartsWith("Block", StringComparison.Ordinal)).ToList();
        Assert.Equal(columns * rows * floors, blocks.Count);
        // The lowest and highest block centres mark the outer layers. With one column, low.X
        // equals high.X, so the same block is on both X sides and needs a window on each.
        var low = new Vector3(blocks.Min(b => b.LocalPosition.X), 0f, blocks.Min(b => b.LocalPosition.Z));
        var high = new Vector3(blocks.Max(b => b.LocalPosition.X), blocks.Max(b => b.LocalPosition.Y), blocks.Max(b => b.LocalPosition.Z));
        foreach (var block in blocks)
        {
            var p = block.LocalPosition;
            var panes = block.ChildList.Select(c => c.LocalPosition).ToList();
            var roof = p.Y >= high.Y - 0.01f;
            foreach (var (onSide, outward) in new[] { (p.X <= low.X, -Vector3.UnitX), (p.X >= high.X, Vector3.UnitX), (p.Z <= low.Z, -Vector3.UnitZ), (p.Z >= high.Z, Vector3.UnitZ) })
            {
                // A pane belongs to a side when its centre lies farther out than half the block
                // along that axis. Dotting the half size with the absolute direction picks out
                // that axis's half size.
                var pane = panes.Any(q => Vector3.Dot(q, outward) > Vector3.Dot(half, Vector3.Abs(outward)));
                // Equality checks both ways: a missing window fails, and so does one on an inner
                // face or on the top floor.
                Assert.True(pane == (onSide && !roof), $"block at {p}: window towards {outward} is {pane}, expected {onSide && !roof}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Props_stand_off_the_drivable_street_and_off_every_building(string file)
    {
        var street = Street(file);
        Assert.NotEmpty(street.PlacedProps);
        var path = ExtendedPath(street);
        var buildings = Footprints(street);
        foreach (var prop in street.PlacedProps)
        {
            var ground = new Vector2(prop.Position.X, prop.Position.Z);
            // Distance from the street's centre line to the nearest rim of the prop's circle, not
            // to its middle.
            var edge = Distance(path, ground) - prop.Radius;
            Assert.True(edge >= street.DrivableHalfWidth, $"{file}: a {prop.Kind} at {prop.Position} reaches {street.DrivableHalfWidth - edge:0.00} m onto the street");
            foreach (var (name, world, size) in buildings)
            {
                var local = Vector3.Transform(prop.Position, world);
                // Distance from the prop's centre to the building's rectangle, in the building's
                // own axes; size.Y holds the extent along Z. For a 10 by 8 building and a prop at
                // (8, 7), the overshoots are 3 and 3, so the gap is about 4.24. A centre inside
                // the rectangle gives 0. The comparison with the radius holds only while the
                // holder itself is unscaled.
                var gap = new Vector2(MathF.Max(MathF.Abs(local.X) - (size.X / 2f), 0f), MathF.Max(MathF.Abs(local.Z) - (size.Y / 2f), 0f)).Length();
                Assert.True(gap >= prop.Radius, $"{file}: a {prop.Kind} at {prop.Position} stands on {name}");
            }
        }

        // Something on every corner: a park with its fountain or its parking lot.
        var corners = 0;
        // Only inner points are corners, so the first and last point are left out.
        for (var i = 1; i + 1 < street.Points.Count; i++)
        {
            corners++;
            var corner = new Vector2(street.Points[i].X, street.Points[i].Z);
            var near = street.PlacedProps.Count(p => Vector2.Distance(corner, new Vector2(p.Position.X, p.Position.Z)) < street.Width + street.CornerClearance);
            Assert.True(near >= 12, $"{file}: only {near} props round the corner at {street.Points[i]}");
        }

        Assert.Equal(street.Points.Count - 2, corners);
    }

    // The layout tests each prop against the buildings and props near it only (by cells of the ground); a prop laid
    // past a neighbour the cells missed would stand in it. Every prop checked against all the props laid before it:
    // the shipped streets, and one four times as long as a long level's, where the cells matter.
    [Theory]
    [MemberData(nameof(LevelFiles))]
    public void Props_keep_clear_of_every_prop_laid_before_them(string file) => AssertPropsApart(Street(file), file);

    [Fact]
    public void Props_of_a_very_long_street_keep_clear_of_each_other_and_of_the_buildings()
    {
        // Each round of the loop adds four corners, 175 further along Z: the first has Z 78, 78,
        // 163, 163 and the second 253, 253, 338, 338, with X going out to 85 and back to 0. That
        // makes 17 points and 1380 units of street.
        var points = new List<string> { "[0, 0, -12]" };
        for (var k = 0; k < 4; k++)
        {
            var z = k * 175;
            points.Add($"[0, 0, {z + 78}], [85, 0, {z + 78}], [85, 0, {z + 163}], [0, 0, {z + 163}]");
        }

        var json = "{ \"name\": \"S\", \"components\": [{ \"type\": \"StreetPath\", \"fields\": { \"Points\": [" + string.Join(", ", points) + "], \"Width\": 14, \"Seed\": 132 } }] }";
        var street = Load(json).Single(o => o.Name == "S").GetComponent<StreetPath>()!;
        // Makes sure the street is crowded enough for the pairwise check to mean something.
        Assert.True(street.PlacedProps.Count > 800, $"only {street.PlacedProps.Count} props");
        AssertPropsApart(street, "the long street");
        var buildings = Footprints(street);
        foreach (var prop in street.PlacedProps)
        {
            foreach (var (name, world, size) in buildings)
            {
                var local = Vector3.Transform(prop.Position, world);
                var gap = new Vector2(MathF.Max(MathF.Abs(local.X) - (size.X / 2f), 0f), MathF.Max(MathF.Abs(local.Z) - (size.Y / 2f), 0f)).Length();
                Assert.True(gap >= prop.Radius, $"a {prop.Kind} at {prop.Position} stands on {name}");
            }
        }
    }

    // Cars stand in their lot, and a lot is laid before the props round it without looking at them: every other prop
    // keeps off every prop laid before it (a lot's whole square, the others' circles).
    private static void AssertPropsApart(StreetPath street, string where)
    {
        var props = street.PlacedProps;
        for (var j = 0; j < props.Count; j++)
        {
            var p = props[j];
            // Cars and lots are skipped only as the later prop of a pair. They still stand in the
            // inner loop as earlier props, so a tree laid into a lot is caught.
            if (p.Kind is PropKind.Car or PropKind.ParkingLot)
            {
                continue;
            }

            var ground = new Vector2(p.Position.X, p.Position.Z);
            // Stopping before j tests each pair once, with the later prop as the one that had to
            // keep clear. This relies on PlacedProps being in laying order.
            for (var i = 0; i < j; i++)
            {
                var other = props[i];
                var centre = new Vector2(other.Position.X, other.Position.Z);
                // Footprint is given full side lengths, hence twice the half size, and the lot's
                // yaw, so a turned lot is tested as a turned square.
                var clash = other.Kind == PropKind.ParkingLot
                    ? new Footprint(centre, other.Yaw, new Vector2(2f * PropKit.LotHalfSize)).Overlaps(ground, p.Radius)
                    : Vector2.Distance(ground, centre) < p.Radius + other.Radius;
                Assert.False(clash, $"{where}: a {p.Kind} at {p.Position} stands in a {other.Kind} at {other.Position}");
            }
        }
    }

    /// <summary>
    /// Single throws unless the level holds exactly one StreetPath, so a file with none or two
    /// fails here rather than in a later measurement.
    /// </summary>
    private static StreetPath Street(string file) =>
        Shipped.Value.Single(l => l.File == file).Objects.SelectMany(o => o.GetComponentsInChildren<StreetPath>()).Single();

    // The street as drawn: its points, with the road shown past both barriers.
    private static List<Vector2> ExtendedPath(StreetPath street)
    {
        var p = street.Points.Select(v => new Vector2(v.X, v.Z)).ToList();
        var first = Vector2.Normalize(p[1] - p[0]);
        var last = Vector2.Normalize(p[^1] - p[^2]);
        return [p[0] - (first * street.Extension), .. p, p[^1] + (last * street.Extension)];
    }

    /// <summary>
    /// Clamping keeps the nearest point on the segment: for (0, 0) to (10, 0) and q at (13, 4), t
    /// falls from 1.3 to 1 and the distance is 5. Neighbouring points must differ, since a segment
    /// of no length divides zero by zero and the result becomes NaN.
    /// </summary>
    private static float Distance(List<Vector2> path, Vector2 q)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var ab = path[i + 1] - path[i];
            var t = Math.Clamp(Vector2.Dot(q - path[i], ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, path[i] + (ab * t)));
        }

        return best;
    }

    // Every building's ground: the world-to-building transform and its size across and along.
    private static List<(string Name, Matrix4x4 WorldToLocal, Vector2 Size)> Footprints(StreetPath street)
    {
        var list = new List<(string, Matrix4x4, Vector2)>();
        foreach (var t in street.SceneObject.GetComponentsInChildren<Transform>())
        {
            // The sibling named "Windows" is what marks a building, so other objects that happen
            // to be called "Block" or "Walls" are passed over.
            if (t.SceneObject.Name is "Block" or "Walls" && t.Parent is { } holder && holder.Find("Windows") is not null)
            {
                // The matrix is the holder's but the size is the walls' local scale, so both are
                // in the holder's space. This takes the walls to be centred on the holder across
                // the ground.
                list.Add((holder.SceneObject.Name, holder.WorldToLocalMatrix, new Vector2(t.LocalScale.X, t.LocalScale.Z)));
            }
        }

        return list;
    }

    /// <summary>
    /// Skips the first entry of the build's scene list. Theory names and loaded levels both come
    /// from here, which keeps the lookup by file name in Street matched.
    /// </summary>
    private static IEnumerable<string> LevelFileNames()
    {
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(SourceTree.ShippedAssets(), "build.json")))!["scenes"]!.AsArray();
        return build.Skip(1).Select(n => n!.GetValue<string>());
    }

    /// <summary>
    /// Each file gets its own problem list, and a reported problem stops the loading at once
    /// instead of letting tests measure a half-built level.
    /// </summary>
    private static List<(string File, List<SceneObject> Objects)> LoadShippedLevels()
    {
        var loader = new Engine.Scenes.SceneFileLoader(global::App.RollerGame.Description.CreateRegistry(SourceTree.ShippedAssets()));
        var levels = new List<(string, List<SceneObject>)>();
        foreach (var file in LevelFileNames())
        {
            var problems = new List<Engine.Scenes.SceneProblem>();
            levels.Add((file, loader.LoadDetached(file, problems)));
            Assert.Empty(problems);
        }

        return levels;
    }

    /// <summary>
    /// The argument is the inside of a JSON array: one object, or several parted by commas. The
    /// loader reads from an asset folder, so the text goes into a fresh one with a unique name,
    /// which keeps runs side by side from meeting.
    /// </summary>
    private static List<SceneObject> Load(string objects)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dressing-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(folder, "scenes", "s.json"), $$"""{ "objects": [{{objects}}] }""");
            var problems = new List<Engine.Scenes.SceneProblem>();
            var loaded = new Engine.Scenes.SceneFileLoader(global::App.RollerGame.Description.CreateRegistry(folder)).LoadDetached("scenes/s.json", problems);
            Assert.Empty(problems);
            return loaded;
        }
        finally
        {
            // Runs after a failed load or assertion too, so no folder is left behind. The returned
            // objects outlive the folder they were read from.
            Directory.Delete(folder, true);
        }
    }
}
