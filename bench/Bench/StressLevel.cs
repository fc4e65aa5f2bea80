using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Scenes;

namespace Bench;

/// <summary>
/// A level many times the size of a shipped one, made from that level's own file: its street is laid end to end
/// <see cref="Copies"/> times (each copy starts where the one before ends, so the street stays one street), and every
/// building, wall, obstacle and collection zone is repeated in each copy, shifted by the copy's offset, with building
/// seeds of their own and zone orders counted on. The system, the environment, the roller and the HUD stay one each;
/// the environment moves to the middle of the whole street and its ground grows to hold it and its city. Written into a copy of
/// the asset folder, at the end of that copy's build list: the shipped build list never sees it.
/// </summary>
internal sealed class StressLevel : IDisposable
{
    /// <summary>
    /// How far the city reaches past the whole street. Laid end to end, the copies' street runs up one long strip, and
    /// the city blocks fill the box round the street: with the level's own reach the city would grow about four times,
    /// not ten. This reach brings the level's renderers to about ten times the source's.
    /// </summary>
    public const float CityMargin = 350f;

    /// <summary>The scene file of the generated level inside the asset folder's copy.</summary>
    public const string SceneFile = "scenes/stress.json";

    private readonly DirectoryInfo _root;

    private StressLevel(DirectoryInfo root, int copies, int sourceIndex, int stressIndex)
    {
        _root = root;
        Copies = copies;
        SourceIndex = sourceIndex;
        StressIndex = stressIndex;
    }

    /// <summary>The asset folder's copy that holds the generated level.</summary>
    public string AssetsFolder => Path.Combine(_root.FullName, "assets");

    /// <summary>A data folder of its own for the engines that play it (their logs).</summary>
    public string DataFolder => Path.Combine(_root.FullName, "data");

    public int Copies { get; }

    /// <summary>Build index of the level the stress level is made from, in the copy's build list (as shipped).</summary>
    public int SourceIndex { get; }

    /// <summary>Build index of the generated level in the copy's build list (one past the shipped levels).</summary>
    public int StressIndex { get; }

    /// <summary>Copies the asset folder to a temporary folder and writes there the level <paramref name="source"/> made <paramref name="copies"/> times as large.</summary>
    public static StressLevel Make(string source, int copies)
    {
        var root = Directory.CreateTempSubdirectory("bench-stress-");
        var folder = Directory.CreateDirectory(Path.Combine(root.FullName, "assets"));
        Directory.CreateDirectory(Path.Combine(root.FullName, "data"));
        CopyFolder(AssetRegistry.DefaultRoot, folder.FullName);
        var buildPath = Path.Combine(folder.FullName, BuildList.FileName);
        var build = JsonNode.Parse(File.ReadAllText(buildPath))!.AsObject();
        var scenes = build["scenes"]!.AsArray();
        var sourceFile = $"scenes/{source}.json";
        var sourceIndex = -1;
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i]!.GetValue<string>() == sourceFile)
            {
                sourceIndex = i;
            }
        }

        if (sourceIndex < 0)
        {
            root.Delete(recursive: true);
            throw new InvalidOperationException($"the build list has no {sourceFile}");
        }

        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(folder.FullName, sourceFile)))!.AsObject();
        File.WriteAllText(Path.Combine(folder.FullName, SceneFile), Enlarge(level, copies).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        scenes.Add(SceneFile);
        File.WriteAllText(buildPath, build.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return new StressLevel(root, copies, sourceIndex, scenes.Count - 1);
    }

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>The level file <paramref name="level"/> made <paramref name="copies"/> times as large (see the class remarks).</summary>
    public static JsonObject Enlarge(JsonObject level, int copies)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(copies, 1);
        var objects = level["objects"]!.AsArray();
        var street = FindComponent(objects, "StreetPath") ?? throw new InvalidOperationException("the level has no StreetPath");
        var points = street["fields"]!["Points"]!.AsArray();
        var first = Read(points[0]!);
        var last = Read(points[^1]!);
        var offset = last - first;

        // The whole street: each copy's points after the first copy leave out their first point, the one before's last.
        var whole = new JsonArray();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var k = 0; k < copies; k++)
        {
            for (var i = k == 0 ? 0 : 1; i < points.Count; i++)
            {
                var p = Read(points[i]!) + (offset * k);
                whole.Add(Write(p));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        var maxOrder = 0;
        foreach (var o in objects)
        {
            if (FindComponent(o!.AsObject(), "CollectionZoneKit") is { } zone)
            {
                maxOrder = Math.Max(maxOrder, (int?)zone["fields"]?["Order"] ?? 1);
            }
        }

        var result = new JsonArray();
        foreach (var node in objects)
        {
            var o = node!.AsObject();
            if (!IsRepeated(o))
            {
                var once = (JsonObject)o.DeepClone();
                if (FindComponent(once, "StreetPath") is { } path)
                {
                    path["fields"]!["Points"] = whole.DeepClone();
                    path["fields"]!["CityMargin"] = CityMargin;
                }
                else if (FindComponent(once, "LevelEnvironment") is { } environment)
                {
                    // The ground is a square centred on the environment: it moves to the street's middle and grows to
                    // hold the street, its city and the road shown past both ends.
                    var centre = (min + max) / 2f;
                    once["position"] = Write(new Vector3(centre.X, 0f, centre.Z));
                    var fields = environment["fields"] as JsonObject ?? new JsonObject();
                    environment["fields"] = fields;
                    var reach = MathF.Max(max.X - min.X, max.Z - min.Z);
                    fields["GroundSize"] = MathF.Ceiling((reach + (2f * CityMargin) + 300f) / 100f) * 100f;
                }

                result.Add(once);
                continue;
            }

            for (var k = 0; k < copies; k++)
            {
                var copy = (JsonObject)o.DeepClone();
                if (k > 0)
                {
                    Shift(copy, offset * k, k, maxOrder);
                }

                result.Add(copy);
            }
        }

        var enlarged = (JsonObject)level.DeepClone();
        enlarged["name"] = "stress";
        enlarged["objects"] = result;
        return enlarged;
    }

    // Buildings, walls, obstacles, crates and zones are the level's content along its street; the rest is one per level.
    private static bool IsRepeated(JsonObject o)
    {
        foreach (var type in (ReadOnlySpan<string>)["DebrisBuilding", "DamagebleWall", "ObstacleKit", "CollectionZoneKit", "CrateStack", "WinZone"])
        {
            if (FindComponent(o, type) is not null)
            {
                return true;
            }
        }

        return false;
    }

    private static void Shift(JsonObject o, Vector3 by, int copy, int maxOrder)
    {
        var position = o["position"] is { } p ? Read(p) : Vector3.Zero;
        o["position"] = Write(position + by);
        var suffix = string.Create(CultureInfo.InvariantCulture, $" x{copy}");
        if (o["id"] is { } id)
        {
            o["id"] = id.GetValue<string>() + suffix.Replace(' ', '-');
        }

        if (o["name"] is { } name)
        {
            o["name"] = name.GetValue<string>() + suffix;
        }

        foreach (var c in o["components"]!.AsArray())
        {
            var fields = c!["fields"] as JsonObject;
            if (fields is null)
            {
                continue;
            }

            if (fields["Seed"] is { } seed)
            {
                fields["Seed"] = seed.GetValue<int>() + (1000 * copy);
            }

            if (c["type"]!.GetValue<string>() == "CollectionZoneKit")
            {
                fields["Order"] = ((int?)fields["Order"] ?? 1) + (maxOrder * copy);
            }
        }
    }

    private static JsonObject? FindComponent(JsonArray objects, string type)
    {
        foreach (var o in objects)
        {
            if (FindComponent(o!.AsObject(), type) is { } c)
            {
                return c;
            }
        }

        return null;
    }

    private static JsonObject? FindComponent(JsonObject o, string type)
    {
        if (o["components"] is not JsonArray components)
        {
            return null;
        }

        foreach (var c in components)
        {
            if (c is JsonObject component && component["type"]?.GetValue<string>() == type)
            {
                return component;
            }
        }

        return null;
    }

    private static Vector3 Read(JsonNode n)
    {
        var a = n.AsArray();
        return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
    }

    private static JsonArray Write(Vector3 v) => [v.X, v.Y, v.Z];

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
