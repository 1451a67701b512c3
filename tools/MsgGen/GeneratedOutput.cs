/*
 * Compares freshly generated texts, keyed by path relative to an output folder, with the files on
 * disk, and finds the repository root by walking up from a folder until one holds Game.sln.
 * ExistingFiles returns paths in the same form as the keys, relative and with forward slashes,
 * which lets Differences find leftovers by a plain key lookup. Nothing here writes to disk.
 */
namespace MsgGen;

/// <summary>Compares generated text with the files checked in under the output folder.</summary>
public static class GeneratedOutput
{
    public const string SchemaPath = "src/Client/net/catalogue/protocol.schema";
    public const string OutputPath = "src/Client/net/catalogue/Generated";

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
                // Line endings on disk are brought to \n before the comparison, so a checkout with
                // CRLF does not count as different; the generated text itself must use \n.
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

    public static string FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException($"no Game.sln above {start}");
    }
}
