namespace Engine.Scenes;

/// <summary>
/// Turns relative paths written in authored files into full paths inside the asset folder. Paths that are absolute
/// or climb out of the folder are refused, so a file can never make the game read outside its assets.
/// </summary>
internal static class AssetPaths
{
    /// <summary>The full path of <paramref name="relative"/> under <paramref name="root"/>, or null with a reason.</summary>
    public static string? Resolve(string root, string relative, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(relative))
        {
            reason = "the path is empty";
            return null;
        }

        if (Path.IsPathRooted(relative) || relative.Contains('\\') || relative.Contains('\0'))
        {
            reason = $"'{relative}' must be a relative path with '/' separators inside the asset folder";
            return null;
        }

        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            reason = $"'{relative}' points outside the asset folder";
            return null;
        }

        return full;
    }

    /// <summary>The path of <paramref name="full"/> relative to <paramref name="root"/>, with '/' separators (for messages).</summary>
    public static string Relative(string root, string full) =>
        Path.GetRelativePath(Path.GetFullPath(root), full).Replace(Path.DirectorySeparatorChar, '/');
}
