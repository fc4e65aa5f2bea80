namespace Engine.Scenes;

/// <summary>
/// Turns relative paths written in authored files into full paths inside the asset folder. Paths that are absolute
/// or climb out of the folder are refused, and so are paths that a symbolic link inside the folder leads out of
/// (a linked prefab folder, a scene file linked to a system file), so a file can never make the game read, or a
/// tool write, outside its assets.
/// </summary>
internal static class AssetPaths
{
    /// <summary>Links followed one inside another before a path counts as a loop (as the system's own limit).</summary>
    private const int MaxLinks = 40;

    /// <summary>The reason a path through a link out of the folder is refused; the link's target is never named, nor read.</summary>
    public const string LinkLeavesFolder = "a link that leads outside the asset folder; it is not read";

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
        if (!IsInside(fullRoot, full))
        {
            reason = $"'{relative}' points outside the asset folder";
            return null;
        }

        if (!StaysInside(fullRoot, full))
        {
            reason = $"'{relative}' is reached through {LinkLeavesFolder}";
            return null;
        }

        return full;
    }

    /// <summary>The path of <paramref name="full"/> relative to <paramref name="root"/>, with '/' separators (for messages).</summary>
    public static string Relative(string root, string full) =>
        Path.GetRelativePath(Path.GetFullPath(root), full).Replace(Path.DirectorySeparatorChar, '/');

    /// <summary>
    /// The JSON files under <paramref name="folder"/> of the asset folder, relative to it and sorted. Links are followed
    /// only where they stay inside the asset folder, and a folder reached twice (a link loop) is walked once; a link
    /// that leads out is left out with a problem. A missing folder has no files.
    /// </summary>
    public static List<string> Files(string root, string folder, List<SceneProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var fullRoot = Path.GetFullPath(root);
        var files = new List<string>();
        var start = Path.Combine(fullRoot, folder);
        if (!Directory.Exists(start))
        {
            return files;
        }

        if (!StaysInside(fullRoot, start))
        {
            problems.Add(new SceneProblem(folder, string.Empty, string.Empty, $"the folder is {LinkLeavesFolder}"));
            return files;
        }

        var walked = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(start);
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            if (!walked.Add(RealPath(dir) ?? dir))
            {
                continue;
            }

            FileSystemInfo[] entries;
            try
            {
                entries = new DirectoryInfo(dir).GetFileSystemInfos();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add(new SceneProblem(Relative(fullRoot, dir), string.Empty, string.Empty, $"cannot list the folder: {e.Message}"));
                continue;
            }

            foreach (var entry in entries)
            {
                var isDirectory = entry is DirectoryInfo || (entry.LinkTarget is not null && Directory.Exists(entry.FullName));
                if (!isDirectory && !entry.Name.EndsWith(".json", StringComparison.Ordinal))
                {
                    continue;
                }

                if (entry.LinkTarget is not null && !StaysInside(fullRoot, entry.FullName))
                {
                    problems.Add(new SceneProblem(Relative(fullRoot, entry.FullName), string.Empty, string.Empty, $"the {(isDirectory ? "folder" : "file")} is {LinkLeavesFolder}"));
                    continue;
                }

                if (isDirectory)
                {
                    pending.Push(entry.FullName);
                }
                else
                {
                    files.Add(Relative(fullRoot, entry.FullName));
                }
            }
        }

        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>Whether <paramref name="full"/>, with every link along it followed, still lies in the asset folder (itself followed).</summary>
    private static bool StaysInside(string fullRoot, string full)
    {
        var realRoot = RealPath(fullRoot);
        var real = RealPath(full);
        return realRoot is not null && real is not null && (real == realRoot || IsInside(realRoot, real));
    }

    private static bool IsInside(string fullRoot, string full)
    {
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>
    /// <paramref name="full"/> with every link along it followed (parts that do not exist are kept as written), or
    /// null when the links loop. Only link targets are read, never a file's content.
    /// </summary>
    internal static string? RealPath(string full)
    {
        var budget = MaxLinks;
        return Follow(Path.GetFullPath(full), ref budget);
    }

    private static string? Follow(string full, ref int budget)
    {
        var root = Path.GetPathRoot(full) ?? string.Empty;
        var current = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            var next = Path.Combine(current, part);
            var target = LinkTarget(next);
            if (target is null)
            {
                current = next;
                continue;
            }

            if (--budget < 0)
            {
                return null;
            }

            // A relative target is relative to the folder that holds the link.
            var followed = Follow(Path.GetFullPath(target, current), ref budget);
            if (followed is null)
            {
                return null;
            }

            current = followed;
        }

        return current;
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            // A missing part, or one the system will not describe, is no link: opening it fails later with its own reason.
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
