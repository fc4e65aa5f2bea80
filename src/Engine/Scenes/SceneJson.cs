using System.Text.Json;
using Engine.Hosting;

namespace Engine.Scenes;

/// <summary>
/// Reads authored JSON files (comments, trailing commas and a leading byte-order mark allowed; deep enough for tall
/// hierarchies, which nest three levels per object); a broken file becomes one problem with its line, a file past the
/// size limit or not a regular file one problem (no more than the limit and a byte is ever read), and each key or text
/// that is not valid UTF-8 one problem with its object path and field (that key or value is left out, the rest loads).
/// </summary>
internal static partial class SceneJson
{
    /// <summary>Largest authored file read: many times the largest level, small enough to parse in a blink.</summary>
    public const long MaxFileBytes = 8L << 20;

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 512 };

    /// <summary>The parsed file, or null with the problem (unreadable file, or malformed JSON with line and column) added.</summary>
    public static JsonDocument? Parse(string fullPath, string label, List<SceneProblem> problems)
    {
        switch (RegularFile.TryRead(fullPath, MaxFileBytes, out var bytes, out var problem))
        {
            case FileReadStatus.Missing:
                problems.Add(new SceneProblem(label, string.Empty, string.Empty, "there is no such file"));
                return null;
            case FileReadStatus.Refused:
                problems.Add(new SceneProblem(label, string.Empty, string.Empty, problem));
                return null;
        }

        return Parse(bytes, label, problems);
    }

    public static JsonDocument? Parse(ReadOnlyMemory<byte> bytes, string label, List<SceneProblem> problems)
    {
        bytes = RegularFile.WithoutByteOrderMark(bytes);
        if (bytes.Length > MaxFileBytes)
        {
            problems.Add(new SceneProblem(label, string.Empty, string.Empty, $"the text is {bytes.Length} bytes, more than the limit of {MaxFileBytes}"));
            return null;
        }

        try
        {
            var doc = JsonDocument.Parse(bytes, Options);
            if (MayHoldBadText(bytes.Span) && CleanText(doc.RootElement, label, problems) is { } clean)
            {
                doc.Dispose();
                doc = JsonDocument.Parse(clean, Options);
            }

            return doc;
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
