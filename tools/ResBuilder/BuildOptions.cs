namespace Tools.ResBuilder;

/// <summary>Which scrambled layout the content bundles are written in.</summary>
public enum ScrambleLayout
{
    None,
    /// <summary>"qov", 4 key bytes, the scrambled bundle.</summary>
    Old,
    /// <summary>"kvp", 4 key bytes, the payload length, the scrambled bundle.</summary>
    New,
}

/// <summary>What one build reads and writes.</summary>
public sealed class BuildOptions
{
    /// <summary>The content folder (see docs/archive-format.md for its conventions).</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The output folder: it receives "hot_fix_file/", "hot_fix_file.ver.resbin" and, when asked, "res_list.txt".</summary>
    public required string OutputFolder { get; init; }

    /// <summary>Layout of the content bundles; the two tables stay plain so the plain loader can read them.</summary>
    public ScrambleLayout Scramble { get; init; }

    /// <summary>When scrambling, only bundles whose path starts with one of these folders or names; null means all.</summary>
    public IReadOnlyList<string>? ScrambleOnly { get; init; }

    /// <summary>Scramble Lua script texts (".lua") in the text layout.</summary>
    public bool ScrambleScripts { get; init; }

    /// <summary>Static key for scrambling; must match the client's setting.</summary>
    public string StaticKey { get; init; } = "dap_wern";

    /// <summary>Also write "res_list.txt", listing every bundle as present in the data folder.</summary>
    public bool WriteSandboxList { get; init; }

    /// <summary>
    /// The app's built-in resources (optional): bundles made from it go straight into the output
    /// folder (beside "hot_fix_file/", as the inside of the app package), plain and listed in no
    /// table; the files at its top are copied as they are (the packaged configuration).
    /// </summary>
    public string? BuiltinFolder { get; init; }
}
