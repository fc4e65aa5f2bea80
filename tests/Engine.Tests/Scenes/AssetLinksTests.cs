// Symbolic links in an asset folder: links that stay inside are followed, links that lead out are refused by name (never read, never quoted), loops end.
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// Each test works on two temporary folders: `_folder`, the asset folder with one valid build and
/// scene, and `_outside`, which holds the targets that must not be reached. The theory lets `Link`
/// add one link, validates the whole folder and compares the problem lines; the fact calls
/// `AssetPaths.Resolve` directly.
/// </summary>
public sealed class AssetLinksTests : IDisposable
{
    // A file outside the asset folder, shaped like a system file: its first character would be quoted by a JSON error.
    private const string Secret = "root:x:0:0:secret-line\n";

    private readonly AssetFolder _folder = new();
    /// <summary>
    /// The random part of the name keeps test runs from sharing a folder, and it lets the theory
    /// search the messages for this exact path.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N"));

    public AssetLinksTests()
    {
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "passwd"), Secret);
        // The lamp and the level are well-formed JSON, so a refusal must come from where they lie
        // and not from their content.
        File.WriteAllText(Path.Combine(_outside, "lamp.json"), """{ "name": "Lamp" }""");
        File.WriteAllText(Path.Combine(_outside, "level.json"), """{ "objects": [{ "name": "Far" }] }""");
        _folder.Write("build.json", """{ "scenes": ["scenes/main.json"] }""")
            .Write("scenes/main.json", """{ "objects": [{ "name": "Main" }] }""");
    }

    public void Dispose()
    {
        _folder.Dispose();
        Directory.Delete(_outside, true);
    }

    /// <summary>
    /// The first word of each label selects the case in `Link`, so the two must change together; a
    /// label without a case of its own falls to the alias case. Where a build or a scene names the
    /// linked file, two lines are expected: one for the file and one for the place that refers to
    /// it. A linked folder gives one line for the folder and none for the files in it.
    /// </summary>
    public static TheoryData<string, string[]> Links => new()
    {
        // what is linked, and the problem lines expected (exactly these)
        {
            "prefabs -> another folder",
            ["prefabs: the folder is a link that leads outside the asset folder; it is not read"]
        },
        {
            "scenes/passwd.json -> a system file",
            ["scenes/passwd.json: the file is a link that leads outside the asset folder; it is not read"]
        },
        {
            "scenes/far.json -> a scene outside, named by the build",
            [
                "build.json: scenes[1]: 'scenes/far.json' is reached through a link that leads outside the asset folder; it is not read",
                "scenes/far.json: the file is a link that leads outside the asset folder; it is not read",
            ]
        },
        {
            "scenes/main.json uses prefabs/lamp.json, a link out",
            [
                "prefabs/lamp.json: the file is a link that leads outside the asset folder; it is not read",
                "scenes/main.json: prefab: 'prefabs/lamp.json' is reached through a link that leads outside the asset folder; it is not read",
            ]
        },
        {
            "data -> another folder",
            ["data: the folder is a link that leads outside the asset folder; it is not read"]
        },
        {
            "scenes/loop -> the scenes folder itself",
            []
        },
        {
            "scenes/alias.json -> a scene inside the folder",
            []
        },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_out_of_the_asset_folder_is_refused_and_one_inside_is_followed(string what, string[] expected)
    {
        // The link has to exist before validation, which looks at the folder as it is on disk.
        Link(what);

        var report = AssetValidator.Validate(_folder.Registry);

        var lines = report.Problems.ConvertAll(p => p.ToString());
        // Both sides are sorted by ordinal, so the order of reporting does not matter, but a
        // missing, extra or repeated line fails.
        Assert.Equal(expected.Order(StringComparer.Ordinal), lines.Order(StringComparer.Ordinal));
        // The messages may give away neither the target's content nor its location. The `'r'`
        // check looks for the first character of `Secret`, as a JSON parser would quote it on
        // failing to read the file.
        Assert.DoesNotContain(lines, l => l.Contains("secret", StringComparison.Ordinal) || l.Contains("'r'", StringComparison.Ordinal) || l.Contains(_outside, StringComparison.Ordinal));
        if (what.StartsWith("scenes/loop", StringComparison.Ordinal))
        {
            // Regression: the folder walk followed the loop until the path grew too long.
            Assert.Equal(1, report.Scenes);
        }
    }

    [Fact]
    public void A_path_through_a_link_out_is_refused_where_it_is_resolved()
    {
        // The two links cover both positions in a path: here a folder on the way to the file is
        // the link, in the next line the file itself.
        Directory.CreateSymbolicLink(Path.Combine(_folder.Root, "prefabs"), _outside);
        File.CreateSymbolicLink(Path.Combine(_folder.Root, "scenes", "passwd.json"), Path.Combine(_outside, "passwd"));

        Assert.Null(AssetPaths.Resolve(_folder.Root, "prefabs/lamp.json", out var reason));
        Assert.Equal("'prefabs/lamp.json' is reached through a link that leads outside the asset folder; it is not read", reason);
        Assert.Null(AssetPaths.Resolve(_folder.Root, "scenes/passwd.json", out _));

        // The asset folder may itself be a link (a build's copy, say): what lies inside its target is inside.
        var alias = _folder.Root + "-alias";
        Directory.CreateSymbolicLink(alias, _folder.Root);
        try
        {
            // The result keeps the alias as its prefix: the root's own link is accepted but not
            // replaced by its target in the returned path.
            Assert.Equal(Path.Combine(alias, "scenes", "main.json"), AssetPaths.Resolve(alias, "scenes/main.json", out _));
        }
        finally
        {
            File.Delete(alias);
        }
    }

    private void Link(string what)
    {
        var root = _folder.Root;
        switch (what.Split(' ')[0])
        {
            case "prefabs":
                Directory.CreateSymbolicLink(Path.Combine(root, "prefabs"), _outside);
                break;
            case "scenes/passwd.json":
                File.CreateSymbolicLink(Path.Combine(root, "scenes", "passwd.json"), Path.Combine(_outside, "passwd"));
                break;
            case "scenes/far.json":
                File.CreateSymbolicLink(Path.Combine(root, "scenes", "far.json"), Path.Combine(_outside, "level.json"));
                // The build file is rewritten so that the link becomes its second scene, which is
                // the `scenes[1]` in the expected line.
                _folder.Write("build.json", """{ "scenes": ["scenes/main.json", "scenes/far.json"] }""");
                break;
            case "scenes/main.json":
                // Creating a link does not create its parent folder, and the starting files
                // include no `prefabs`.
                Directory.CreateDirectory(Path.Combine(root, "prefabs"));
                File.CreateSymbolicLink(Path.Combine(root, "prefabs", "lamp.json"), Path.Combine(_outside, "lamp.json"));
                _folder.Write("scenes/main.json", """{ "objects": [{ "prefab": "prefabs/lamp.json" }] }""");
                break;
            case "data":
                // This puts a data file behind the link, so the refused folder is not one without
                // any data to find.
                File.WriteAllText(Path.Combine(_outside, "tuning.json"), """{ "type": "Tuning" }""");
                Directory.CreateSymbolicLink(Path.Combine(root, "data"), _outside);
                break;
            case "scenes/loop":
                Directory.CreateSymbolicLink(Path.Combine(root, "scenes", "loop"), Path.Combine(root, "scenes"));
                break;
            default:
                _folder.Write("other/level.json", """{ "objects": [{ "name": "Near" }] }""");
                // A relative target is resolved from the link's own folder: `../other` from
                // `scenes` is `other` in the asset folder, so the link stays inside.
                File.CreateSymbolicLink(Path.Combine(root, "scenes", "alias.json"), "../other/level.json");
                break;
        }
    }
}
