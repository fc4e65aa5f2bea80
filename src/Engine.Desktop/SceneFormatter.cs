using System.Text;
using System.Text.Json;
using Engine;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Desktop;

/// <summary>
/// The --format-scenes run: rewrites the scene and prefab files of the asset folder in the writer's compact form.
/// A file is replaced only when its compact text loads back to the same tree as the original (every written value,
/// rotations to float precision); a file that loads with problems is refused and one that holds comments is left as
/// it is, each with a line saying why.
/// </summary>
public static class SceneFormatter
{
    /// <summary>What happened to one file.</summary>
    public enum Outcome
    {
        Rewritten,
        AlreadyCompact,
        LeftAsItIs,
        Refused,
    }

    /// <summary>Formats every file, one line each and a summary; returns 1 when a file was refused (or the folder is missing), else 0.</summary>
    public static int Run(GameDescription game, string? assetsDirectory, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(output);
        var assets = game.CreateRegistry(assetsDirectory);
        if (!Directory.Exists(assets.Root))
        {
            output.WriteLine($"format-scenes {assets.Root}: no such asset folder; give one with --assets DIR");
            return ExitCodes.Failure;
        }

        // The folder first: run from a build, the files rewritten are the source tree's when it is found, else the build's copy.
        output.WriteLine($"format-scenes: rewriting the scene and prefab files in {assets.Root}");

        var materialProblems = assets.LoadMaterials();
        foreach (var p in materialProblems)
        {
            output.WriteLine(p.ToString());
        }

        var counts = new int[Enum.GetValues<Outcome>().Length];
        var walkProblems = new List<SceneProblem>();
        var files = Files(assets.Root, walkProblems);
        foreach (var p in walkProblems)
        {
            counts[(int)Outcome.Refused]++;
            output.WriteLine($"{p}: refused");
        }

        foreach (var relative in files)
        {
            var outcome = FormatFile(assets, relative, out var message);
            counts[(int)outcome]++;
            output.WriteLine(message);
        }

        output.WriteLine($"format-scenes {assets.Root}: {counts[(int)Outcome.Rewritten]} rewritten, {counts[(int)Outcome.AlreadyCompact]} already compact, " +
            $"{counts[(int)Outcome.LeftAsItIs]} left as they are, {counts[(int)Outcome.Refused]} refused");
        return counts[(int)Outcome.Refused] == 0 && materialProblems.Count == 0 ? ExitCodes.Success : ExitCodes.Failure;
    }

    /// <summary>Rewrites one file (relative to the asset folder) when that is safe; <paramref name="message"/> is its report line.</summary>
    public static Outcome FormatFile(AssetRegistry assets, string relativePath, out string message)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var path = AssetPaths.Resolve(assets.Root, relativePath, out var reason);
        if (path is null || !File.Exists(path))
        {
            message = $"{relativePath}: refused: {reason ?? "no such file"}";
            return Outcome.Refused;
        }

        if (RegularFile.TryRead(path, SceneJson.MaxFileBytes, out var bytes, out var unreadable) != FileReadStatus.Read)
        {
            message = $"{relativePath}: refused: {(unreadable.Length > 0 ? unreadable : "no such file")}";
            return Outcome.Refused;
        }

        var original = Encoding.UTF8.GetString(RegularFile.WithoutByteOrderMark(bytes).Span);

        var isPrefab = relativePath.StartsWith(AssetValidator.PrefabsFolder + "/", StringComparison.Ordinal);
        var loader = new SceneFileLoader(assets);
        var problems = new List<SceneProblem>();
        var before = Load(loader, relativePath, isPrefab, problems);
        if (problems.Count > 0)
        {
            message = $"{relativePath}: refused: it loads with {problems.Count} problem(s) (see --validate), the first: {problems[0]}";
            return Outcome.Refused;
        }

        if (Keeps(original) is { } kept)
        {
            message = $"{relativePath}: left as it is: {kept}";
            return Outcome.LeftAsItIs;
        }

        var sceneName = isPrefab ? null : SceneName(original);
        var compact = Write(new SceneFileWriter(assets), before, isPrefab, sceneName, relativePath, problems);
        if (problems.Count > 0)
        {
            message = $"{relativePath}: refused: it cannot be written whole, the first problem: {problems[0]}";
            return Outcome.Refused;
        }

        var after = loader.LoadDetachedFromText(isPrefab ? $"{{ \"objects\": [{compact}] }}" : compact, relativePath, problems);
        if ((problems.Count > 0 ? problems[0].ToString() : SceneFileWriter.FirstDifference(before, after)) is { } why)
        {
            message = $"{relativePath}: refused: the compact form would not load the same ({why})";
            return Outcome.Refused;
        }

        var lines = $"{Lines(original)} -> {Lines(compact)} lines";
        if (compact == original)
        {
            message = $"{relativePath}: already compact ({Lines(original)} lines)";
            return Outcome.AlreadyCompact;
        }

        if (Replace(path, compact) is { } failure)
        {
            message = $"{relativePath}: refused: {failure}; the file is unchanged";
            return Outcome.Refused;
        }

        message = $"{relativePath}: {lines}";
        return Outcome.Rewritten;
    }

    private static List<SceneObject> Load(SceneFileLoader loader, string relativePath, bool isPrefab, List<SceneProblem> problems)
    {
        if (!isPrefab)
        {
            return loader.LoadDetached(relativePath, problems);
        }

        return loader.LoadPrefab(relativePath, problems) is { } root ? [root] : [];
    }

    private static string Write(SceneFileWriter writer, List<SceneObject> roots, bool isPrefab, string? sceneName, string label, List<SceneProblem> problems)
    {
        if (!isPrefab)
        {
            return writer.WriteScene(roots, problems, label, sceneName);
        }

        if (roots.Count != 1)
        {
            problems.Add(new SceneProblem(label, string.Empty, string.Empty, "a prefab file describes one object"));
            return string.Empty;
        }

        return writer.WritePrefab(roots[0], problems, label);
    }

    /// <summary>Why a file that loads cleanly is still better left as written, or null.</summary>
    private static string? Keeps(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Allow, AllowTrailingCommas = true, MaxDepth = 512 });
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.Comment)
            {
                return "it holds comments, which the written form cannot keep";
            }
        }

        return null;
    }

    private static string? SceneName(string text)
    {
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 512 });
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String
            ? name.GetString()
            : null;
    }

    /// <summary>Writes the new text beside the file and renames it over the old one, so a failed write leaves the old file whole.</summary>
    private static string? Replace(string path, string text)
    {
        var temporary = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            File.WriteAllText(temporary, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(temporary, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The temporary file is all that is left over; the original is untouched either way.
            }

            return $"cannot write the file: {e.Message}";
        }
    }

    private static int Lines(string text) => text.Length == 0 ? 0 : text.Count(c => c == '\n') + (text.EndsWith('\n') ? 0 : 1);

    // Links out of the asset folder are refused, never followed, and a link loop is walked once.
    private static List<string> Files(string root, List<SceneProblem> problems)
    {
        var files = new List<string>();
        foreach (var folder in new[] { AssetValidator.ScenesFolder, AssetValidator.PrefabsFolder })
        {
            files.AddRange(AssetPaths.Files(root, folder, problems));
        }

        files.Sort(StringComparer.Ordinal);
        return files;
    }
}
