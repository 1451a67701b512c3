/*
 * Carries schema problems both as structured data and as one printable message built from them.
 */
namespace Client.Net.Catalogue;

/// <summary>A schema text that does not load: every problem found, each with its line number.</summary>
public sealed class SchemaException : Exception
{
    public SchemaException(string source, IReadOnlyList<(int Line, string Text)> problems)
        : base(Describe(source, problems))
    {
        Problems = problems;
    }

    public IReadOnlyList<(int Line, string Text)> Problems { get; }

    private static string Describe(string source, IReadOnlyList<(int Line, string Text)> problems)
    {
        // A line number of 0 or less is left out of the prefix, for problems tied to no line.
        var lines = problems.Take(20).Select(p => p.Line > 0 ? $"{source}:{p.Line}: {p.Text}" : $"{source}: {p.Text}");
        // With 23 problems, 20 are printed and then "... and 3 more"; Problems still holds all 23.
        var more = problems.Count > 20 ? $"\n... and {problems.Count - 20} more" : "";
        return $"schema {source} has {problems.Count} problem(s):\n" + string.Join("\n", lines) + more;
    }
}
