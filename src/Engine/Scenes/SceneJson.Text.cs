using System.Buffers;
using System.Text.Json;

namespace Engine.Scenes;

internal static partial class SceneJson
{
    /// <summary>
    /// False when every key and text is sure to be valid: the bytes are UTF-8 and hold no escaped surrogate (an
    /// escaped lone surrogate is valid JSON but no text). Only files that fail this cheap scan are walked.
    /// </summary>
    private static bool MayHoldBadText(ReadOnlySpan<byte> bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            return true;
        }

        var rest = bytes;
        while (rest.IndexOf("\\u"u8) is var at && at >= 0 && at + 4 <= rest.Length)
        {
            // \uD800 to \uDFFF: a surrogate, lone or one half of a pair.
            if (rest[at + 2] is (byte)'d' or (byte)'D' && IsHexAbove7(rest[at + 3]))
            {
                return true;
            }

            rest = rest[(at + 2)..];
        }

        return false;
    }

    private static bool IsHexAbove7(byte b) => b is (byte)'8' or (byte)'9' || (b | 0x20) is >= (byte)'a' and <= (byte)'f';

    /// <summary>
    /// The document again without its keys and texts that are not valid UTF-8, each reported with the object path
    /// (names of objects from the root) and field; null when there was none.
    /// </summary>
    private static byte[]? CleanText(JsonElement root, string label, List<SceneProblem> problems)
    {
        var before = problems.Count;
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            var isObject = root.ValueKind == JsonValueKind.Object &&
                (root.TryGetProperty("components", out _) || root.TryGetProperty("children", out _) || root.TryGetProperty("prefab", out _));
            new TextCleaner(label, problems, writer).Write(root, isObject, string.Empty, string.Empty);
        }

        return problems.Count == before ? null : buffer.WrittenSpan.ToArray();
    }

    private sealed class TextCleaner(string label, List<SceneProblem> problems, Utf8JsonWriter writer)
    {
        private const string NotText = "not valid UTF-8";

        public void Write(JsonElement e, bool isSceneObject, string objectPath, string field)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    WriteObject(e, isSceneObject, objectPath, field);
                    break;
                case JsonValueKind.Array:
                    WriteArray(e, objectPath, field, string.Empty);
                    break;
                case JsonValueKind.String:
                    writer.WriteStringValue(Text(e)!);
                    break;
                case JsonValueKind.Number:
                    writer.WriteRawValue(e.GetRawText(), skipInputValidation: true);
                    break;
                case JsonValueKind.True or JsonValueKind.False:
                    writer.WriteBooleanValue(e.GetBoolean());
                    break;
                default:
                    writer.WriteNullValue();
                    break;
            }
        }

        private void WriteObject(JsonElement e, bool isSceneObject, string objectPath, string field)
        {
            if (isSceneObject)
            {
                var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? Text(n) ?? "Object" : "Object";
                objectPath = objectPath.Length == 0 ? name : $"{objectPath}/{name}";
                field = string.Empty;
            }

            writer.WriteStartObject();
            var index = 0;
            foreach (var p in e.EnumerateObject())
            {
                index++;
                string key;
                try
                {
                    key = p.Name;
                }
                catch (InvalidOperationException)
                {
                    Report(objectPath, Join(field, $"key {index}"), $"the key is {NotText}");
                    continue;
                }

                // A component's fields are named after the component, as the loader names them.
                var inner = isSceneObject || field.Length == 0 || key != "fields" ? Join(field, key) : field;
                if (p.Value.ValueKind == JsonValueKind.String && Text(p.Value) is null)
                {
                    Report(objectPath, inner, $"the text is {NotText}");
                    continue;
                }

                writer.WritePropertyName(key);
                if (p.Value.ValueKind == JsonValueKind.Array)
                {
                    // The lists of objects and components are those of a scene object, or the file's own "objects".
                    var ownList = isSceneObject || (objectPath.Length == 0 && field.Length == 0);
                    WriteArray(p.Value, objectPath, inner, ownList ? key : string.Empty);
                }
                else
                {
                    Write(p.Value, false, objectPath, inner);
                }
            }

            writer.WriteEndObject();
        }

        /// <summary>Writes a list; <paramref name="objectKey"/> is the key of an object's own list ("objects", "children", "components").</summary>
        private void WriteArray(JsonElement e, string objectPath, string field, string objectKey)
        {
            writer.WriteStartArray();
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                var itemField = $"{field}[{i++}]";
                if (item.ValueKind == JsonValueKind.String && Text(item) is null)
                {
                    Report(objectPath, itemField, $"the text is {NotText}");
                    continue;
                }

                switch (objectKey)
                {
                    case "objects" or "children":
                        Write(item, item.ValueKind == JsonValueKind.Object, objectPath, itemField);
                        break;
                    case "components" when item.ValueKind == JsonValueKind.Object && item.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String:
                        if (Text(t) is { } type)
                        {
                            Write(item, false, objectPath, type);
                        }
                        else
                        {
                            // Without its type the component cannot be added: it is left out whole, with this one problem.
                            Report(objectPath, $"{itemField}.type", $"the text is {NotText}");
                        }

                        break;
                    case "materials" when objectPath.Length == 0:
                        // Each entry of the materials file is named by its place, as the materials reader names it.
                        Write(item, false, itemField, string.Empty);
                        break;
                    default:
                        Write(item, false, objectPath, itemField);
                        break;
                }
            }

            writer.WriteEndArray();
        }

        private void Report(string objectPath, string field, string reason) => problems.Add(new SceneProblem(label, objectPath, field, reason));

        private static string Join(string field, string key) => field.Length == 0 ? key : $"{field}.{key}";

        /// <summary>The text of a string element, or null when it is not valid text.</summary>
        private static string? Text(JsonElement e)
        {
            try
            {
                return e.GetString();
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }
}
