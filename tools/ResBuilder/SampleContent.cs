namespace Tools.ResBuilder;

/// <summary>The repository's sample content (content/) and the package the desktop host builds from it.</summary>
public static class SampleContent
{
    /// <summary>The "content" folder of the repository that holds <paramref name="start"/> (the nearest one above it).</summary>
    public static string Root(string start)
    {
        var dir = start;
        while (dir is not null && !Directory.Exists(Path.Combine(dir, "content", "package"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new DirectoryNotFoundException("content/ not found above " + start), "content");
    }

    /// <summary>
    /// Builds the sample package into <paramref name="output"/> as the desktop host builds its
    /// default package: the content bundles scrambled in the new layout, their scripts scrambled,
    /// the built-in resources and the packaged configuration beside them.
    /// </summary>
    public static void BuildPackage(string contentRoot, string output) => ResBuilder.Build(new BuildOptions
    {
        ContentFolder = Path.Combine(contentRoot, "package"),
        OutputFolder = output,
        Scramble = ScrambleLayout.New,
        ScrambleScripts = true,
        BuiltinFolder = Path.Combine(contentRoot, "builtin"),
    });
}
