using Engine.Diagnostics;

namespace Engine.Scenes;

/// <summary>One problem found in an authored file: the file, the object path inside it, the field and the reason.</summary>
public sealed record SceneProblem(string File, string ObjectPath, string Field, string Reason)
{
    /// <summary>"file: object/path: field: reason", leaving out the parts that are empty; one line, whatever names and values from the file it quotes.</summary>
    public override string ToString()
    {
        var parts = new List<string>(4) { File };
        if (ObjectPath.Length > 0)
        {
            parts.Add(ObjectPath);
        }

        if (Field.Length > 0)
        {
            parts.Add(Field);
        }

        parts.Add(Reason);
        return PrintableText.Escape(string.Join(": ", parts), PrintableText.MaxMessageLength, keepLineBreaks: false);
    }
}
