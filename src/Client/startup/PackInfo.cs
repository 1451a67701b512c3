namespace Client.Startup;

/// <summary>One file of the first package: its place in the first-package file, [<see cref="StartIndex"/>, <see cref="Length"/>).</summary>
public sealed class PackInfo
{
    /// <summary>The path below the hot-fix folder.</summary>
    public string Name = "";

    /// <summary>Absolute offset in the first-package file.</summary>
    public long StartIndex;

    /// <summary>Absolute end offset, exclusive.</summary>
    public long Length;
}
