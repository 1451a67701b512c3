namespace Bench;

public static class Program
{
    /// <summary>Subcommands: the first argument names one, the rest go to it.</summary>
    private static readonly Dictionary<string, Func<string[], int>> s_commands = new(StringComparer.Ordinal)
    {
        ["lua"] = BenchLua.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0) return 0;
        if (s_commands.TryGetValue(args[0], out var command)) return command(args[1..]);
        Console.Error.WriteLine("unknown subcommand: " + args[0] + " (known: " + string.Join(", ", s_commands.Keys) + ")");
        return 2;
    }
}
