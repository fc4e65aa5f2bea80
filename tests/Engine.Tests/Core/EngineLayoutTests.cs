/*
 * Checks the source tree on disk as text, without loading the engine. Both tests find the
 * repository root from this source file's compile-time path, scan files with a generated regex and
 * gather each mismatch before asserting, so one failure lists them all. They need the sources to
 * be present where they were compiled.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Engine.Tests.Core;

/// <summary>
/// The engine's folders are its namespaces (Core/ is <c>Engine</c>, every other folder <c>Engine.Folder</c>), and the
/// projects import only the core namespace globally, so a file's usings show the layers it builds on.
/// </summary>
public sealed partial class EngineLayoutTests
{
    [Fact]
    public void Every_engine_file_declares_the_namespace_of_its_folder()
    {
        var engine = Path.Combine(RepositoryRoot(), "src", "Engine");
        var wrong = new List<string>();
        foreach (var file in SourceFiles(engine))
        {
            var folder = Path.GetRelativePath(engine, Path.GetDirectoryName(file)!);
            // Only the folder that is exactly Core maps to the bare name: UI gives Engine.UI, and
            // A/B would give Engine.A.B.
            var expected = folder == "Core" ? "Engine" : "Engine." + folder.Replace(Path.DirectorySeparatorChar, '.');
            var declared = NamespaceLine().Match(File.ReadAllText(file));
            if (!declared.Success || declared.Groups[1].Value != expected)
            {
                wrong.Add($"{Path.GetRelativePath(engine, file)}: {(declared.Success ? declared.Groups[1].Value : "no namespace")} (its folder's is {expected})");
            }
        }

        Assert.True(wrong.Count == 0, "files outside their folder's namespace:\n" + string.Join('\n', wrong));
    }

    [Fact]
    public void No_project_imports_an_engine_layer_globally()
    {
        var root = RepositoryRoot();
        var wrong = new List<string>();
        foreach (var top in new[] { "src", "tests", "bench", "templates" })
        {
            foreach (var project in Directory.EnumerateFiles(Path.Combine(root, top), "*.csproj", SearchOption.AllDirectories))
            {
                foreach (Match m in GlobalUsing().Matches(File.ReadAllText(project)))
                {
                    wrong.Add($"{Path.GetRelativePath(root, project)}: {m.Groups[1].Value}");
                }
            }
        }

        Assert.True(wrong.Count == 0, "global usings of engine layers:\n" + string.Join('\n', wrong));
    }

    private static IEnumerable<string> SourceFiles(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file);
            var first = relative.Split(Path.DirectorySeparatorChar)[0];
            // Skips build output by its first path segment, and files lying directly in the
            // folder, whose relative path has no separator and so no folder to name a namespace
            // after.
            if (first is not ("bin" or "obj") && relative.Contains(Path.DirectorySeparatorChar))
            {
                yield return file;
            }
        }
    }

    /// <summary>
    /// The compiler fills in the path of this file when the argument is left out, so callers must
    /// pass nothing. The walk goes up until a folder holds the solution file and throws once it
    /// passes the drive's root.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "RubbleRoller.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException($"no repository above {here}");
    }

    /// <summary>
    /// Multiline lets the anchor match at any line start. The semicolon is required, so a namespace
    /// with a braced body is reported as "no namespace".
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// The dot after Engine is part of the pattern, so a global using of the core namespace alone
    /// passes.
    /// </summary>
    [GeneratedRegex(@"<Using Include=""(Engine\.[\w.]+)""")]
    private static partial Regex GlobalUsing();
}
