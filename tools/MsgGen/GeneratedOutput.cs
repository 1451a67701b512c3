namespace MsgGen;

/// <summary>Compares generated text with the files checked in under the output folder.</summary>
public static class GeneratedOutput
{
    /// <summary>Each generated file that is missing, different or no longer made.</summary>
    public static List<string> Differences(string output, IReadOnlyDictionary<string, string> files)
    {
        var result = new List<string>();
        foreach (var (relative, text) in files)
        {
            string path = Path.Combine(output, relative);
            if (!File.Exists(path))
            {
                result.Add("missing: " + relative);
            }
            else if (File.ReadAllText(path).ReplaceLineEndings("\n") != text)
            {
                result.Add("differs: " + relative);
            }
        }
        result.AddRange(ExistingFiles(output).Where(p => !files.ContainsKey(p)).Select(p => "no longer generated: " + p));
        return result;
    }

    public static IEnumerable<string> ExistingFiles(string output) =>
        Directory.Exists(output)
            ? Directory.EnumerateFiles(output, "*.g.cs", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(output, p).Replace('\\', '/'))
            : Enumerable.Empty<string>();
}
