using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads authored JSON files (comments and trailing commas allowed; deep enough for tall hierarchies, which nest three
/// levels per object); a broken file becomes one problem with its line.
/// </summary>
internal static class SceneJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 };

    /// <summary>The parsed file, or null with the problem (unreadable file, or malformed JSON with line and column) added.</summary>
    public static JsonDocument? Parse(string fullPath, string label, List<SceneProblem> problems)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new SceneProblem(label, string.Empty, string.Empty, $"cannot read the file: {e.Message}"));
            return null;
        }

        return Parse(bytes, label, problems);
    }

    public static JsonDocument? Parse(ReadOnlyMemory<byte> bytes, string label, List<SceneProblem> problems)
    {
        try
        {
            return JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            var message = e.Message;
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }

            var where = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : string.Empty;
            problems.Add(new SceneProblem(label, where, string.Empty, $"malformed JSON: {message}"));
            return null;
        }
    }
}
