namespace Kelvaro.Server.Content;

/// <summary>
/// Maps a request target to a file of the content folder, or says why it does not. Only plain files below the
/// folder are ever answered: no folders (so no listings), no hidden names, nothing reached through "..",
/// encoded separators or backslashes, and no symbolic link whose target lies outside the folder.
/// </summary>
internal sealed class ContentFolder
{
    private const int MaxLinkDepth = 40;

    public ContentFolder(string folder)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
    }

    /// <summary>The folder as given, made absolute.</summary>
    public string Root { get; }

    /// <summary>The file for <paramref name="target"/> (the request's path and query as sent), or null and the reason.</summary>
    public (FileInfo? File, string? Refusal) Resolve(string target)
    {
        int query = target.IndexOfAny(new[] { '?', '#' });
        var path = query >= 0 ? target[..query] : target;
        if (!path.StartsWith(ContentModule.RoutePrefix, StringComparison.Ordinal)) return (null, "not below " + ContentModule.RoutePrefix);

        var segments = path[1..].Split('/');
        var parts = new string[segments.Length];
        for (int i = 0; i < segments.Length; i++)
        {
            string segment;
            // Decoded one segment at a time, so an encoded "/" or "\" stays inside its segment and is refused there.
            try { segment = Uri.UnescapeDataString(segments[i]); }
            catch (UriFormatException) { return (null, "a malformed escape"); }
            if (segment.Length == 0) return (null, "an empty path segment");
            if (segment is "." or "..") return (null, "a '.' or '..' segment");
            if (segment[0] == '.') return (null, "a hidden name");
            if (segment.Any(c => c is '/' or '\\' or ':' or '\0' || char.IsControl(c))) return (null, "a separator, drive or control character inside a name");
            parts[i] = segment;
        }

        var full = Path.GetFullPath(Path.Combine(Root, Path.Combine(parts)));
        if (!Inside(Root, full)) return (null, "outside the content folder");
        string real, realRoot;
        try
        {
            realRoot = RealPath(Root, 0);
            real = RealPath(full, 0);
        }
        catch (IOException e) { return (null, "a link that cannot be followed: " + e.Message); }
        if (!Inside(realRoot, real)) return (null, "a link to outside the content folder");
        if (Directory.Exists(real)) return (null, "a folder (folders are not listed)");
        var file = new FileInfo(real);
        return file.Exists ? (file, null) : (null, "no such file");
    }

    private static bool Inside(string root, string path) =>
        path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every symbolic link along it followed, like realpath(3); missing parts are kept as they stand.</summary>
    internal static string RealPath(string path, int depth)
    {
        if (depth > MaxLinkDepth) throw new IOException("too many levels of symbolic links");
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            if (info.LinkTarget is not { } target) continue;
            // A relative target is read against the link's own folder, which is real by now.
            current = RealPath(Path.IsPathRooted(target) ? target : Path.Combine(Path.GetDirectoryName(current)!, target), depth + 1);
        }
        return current;
    }
}
