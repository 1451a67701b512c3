namespace Engine.Assets;

/// <summary>
/// The one check for names read from tables, manifests and addresses before they become file
/// paths. A safe name is relative, uses "/" between its parts and cannot climb out of the
/// folder it is joined to.
/// </summary>
public static class SafePath
{
    /// <summary>Why <paramref name="name"/> is not a safe relative path, or null when it is.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name.Contains("..", StringComparison.Ordinal)) return "the name contains \"..\"";
        if (name.Contains('\\')) return "the name contains a backslash";
        if (name.Contains(':')) return "the name contains a drive prefix or a colon";
        if (name[0] == '/' || Path.IsPathRooted(name)) return "the name is rooted";
        foreach (var c in name)
            if (c < ' ') return "the name contains a control character";
        if (name.Contains("//", StringComparison.Ordinal) || name.EndsWith('/')) return "the name has an empty part";
        return null;
    }

    public static bool IsSafe(string? name) => Problem(name) is null;

    /// <summary>The same test as <see cref="Problem"/> on characters, in one pass and without making a string.</summary>
    public static bool IsSafe(ReadOnlySpan<char> name)
    {
        if (name.IsEmpty || name[0] == '/' || name[^1] == '/') return false;
        var previous = '\0';
        foreach (var c in name)
        {
            if (c < ' ' || c == '\\' || c == ':') return false;
            if ((c == '.' || c == '/') && previous == c) return false;
            previous = c;
        }
        return !Path.IsPathRooted(name);
    }

    /// <summary>Throws <see cref="ArgumentException"/> naming the fault when the name is not safe.</summary>
    public static string Check(string? name)
    {
        var problem = Problem(name);
        if (problem is not null) throw new ArgumentException($"unsafe path \"{name}\": {problem}", nameof(name));
        return name!;
    }

    /// <summary>Joins a checked relative name to <paramref name="root"/> and confirms the result stays inside it.</summary>
    public static string Combine(string root, string name)
    {
        Check(name);
        var full = Path.GetFullPath(Path.Combine(root, name));
        var rootFull = Path.GetFullPath(root);
        if (!rootFull.EndsWith(Path.DirectorySeparatorChar)) rootFull += Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal))
            throw new ArgumentException($"unsafe path \"{name}\": it leaves {root}", nameof(name));
        return full;
    }
}
