using Tollmire.Script.Binding;

namespace Tollmire.Script;

/// <summary>
/// The folders a script's file access may reach: the writable data folder (read and write) and the
/// package and resource folders (read only). A path is decided on what it really names: a relative path
/// is taken from the data folder, and every "..", "." and symbolic link on the way is resolved, one
/// component at a time as the system does, before it is compared with the folders (resolved the same
/// way). The caller opens the resolved path, so what is opened is what was checked.
/// </summary>
public sealed class ScriptFolders(Func<string> data, Func<string> package, Func<string> resources)
{
    /// <summary>Links followed in one path before it is refused as a loop.</summary>
    public const int MaxLinks = 40;

    static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The engine's three folders, read at each check.</summary>
    public static ScriptFolders OfEngine() => new(() => Engine.Folders.Data, () => Engine.Folders.Package, () => Engine.Folders.Resources);

    public string Data => data();

    /// <summary>
    /// The resolved path for <paramref name="path"/>, or null and the reason (naming the path, and
    /// <paramref name="function"/>) when the access is refused: outside the folders, or a write outside
    /// the data folder.
    /// </summary>
    public string? Resolve(string function, string path, bool write, out string? refusal)
    {
        refusal = null;
        if (path.Length == 0 || path.Contains('\0'))
        {
            refusal = $"{function}: '{path.Replace("\0", "\\0")}' is not a file name";
            return null;
        }
        string real;
        try { real = RealPath(Path.IsPathFullyQualified(path) ? path : Path.Join(data(), path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            refusal = $"{function}: '{path}' cannot be resolved ({e.Message})";
            return null;
        }
        if (IsUnder(real, data())) return real;
        string shown = Shown(path, real);
        if (IsUnder(real, package()) || IsUnder(real, resources()))
        {
            if (!write) return real;
            refusal = $"{function}: {shown} is in a read-only folder; scripts write only inside the data folder";
            return null;
        }
        refusal = $"{function}: {shown} is outside the game's folders (scripts read the data, package and resource folders and write the data folder)";
        return null;
    }

    /// <summary>
    /// The resolved path of a file that a host member reads for a script; a script error naming the
    /// path (and <paramref name="function"/>) when it lies outside the three folders.
    /// </summary>
    public string ForRead(string function, string? path) => Checked(function, path, write: false);

    /// <summary>As <see cref="ForRead"/>, for a file or folder that the member writes: the data folder only.</summary>
    public string ForWrite(string function, string? path) => Checked(function, path, write: true);

    string Checked(string function, string? path, bool write)
    {
        if (path == null) throw new ScriptException($"{function}: a file name is needed, got nil");
        return Resolve(function, path, write, out var refusal) ?? throw new ScriptException(refusal!);
    }

    /// <summary>
    /// A file name that a host member places in a folder of its own choosing (a photo album): a bare
    /// name, so it cannot lead out of that folder. Separators, "." and "..", a drive or root and a zero
    /// byte are refused with a script error naming it; an absent or empty name is the member's to fill in.
    /// </summary>
    public static string? BareName(string function, string? name)
    {
        if (string.IsNullOrEmpty(name)) return name;
        if (name.IndexOfAny(['/', '\\', '\0']) < 0 && name is not ("." or "..") && !Path.IsPathRooted(name)) return name;
        throw new ScriptException($"{function}: '{name.Replace("\0", "\\0")}' is not a bare file name (no folders, no '..'): it is saved in the folder the game chooses");
    }

    static string Shown(string path, string real) =>
        string.Equals(path, real, PathComparison) ? $"'{path}'" : $"'{path}' (which is '{real}')";

    static bool IsUnder(string real, string folder)
    {
        string root = RealPath(Path.GetFullPath(folder));
        if (string.Equals(real, root, PathComparison)) return true;
        if (!Path.EndsInDirectorySeparator(root)) root += Path.DirectorySeparatorChar;
        return real.StartsWith(root, PathComparison);
    }

    /// <summary>
    /// The path with every link resolved and no "." or "..": components are taken left to right, and a
    /// ".." goes to the parent of what the path so far really is (after its links), as the system does.
    /// Components that do not exist yet (a file about to be made) are kept as they are.
    /// </summary>
    public static string RealPath(string fullPath)
    {
        string current = Path.GetPathRoot(fullPath) ?? throw new ArgumentException("the path has no root");
        var pending = new Stack<string>();
        PushParts(pending, fullPath[current.Length..]);
        int links = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException("too many levels of symbolic links");
            if (Path.IsPathRooted(target))
            {
                string root = Path.GetPathRoot(target)!;
                current = root.Length > 0 ? root : current;
                target = target[root.Length..];
            }
            PushParts(pending, target);
        }
        return current;
    }

    static void PushParts(Stack<string> pending, string relative)
    {
        var parts = relative.Split(OperatingSystem.IsWindows() ? ['\\', '/'] : ['/']);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
