/*
 * Dispatches on the first argument: five words select modes with their own arguments and exit
 * codes, and anything else selects benchmarks, which run one after another into a shared report.
 */
namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "pngcheck") return PngCheck.Run(args.Skip(1).ToArray());
        if (args.Length >= 1 && args[0] == "resume") return ResumeDownloadProcess.Run(args[1..]);
        if (args.Length >= 1 && args[0] == "first-copy") return FirstCopyProcess.Run(args[1..]);
        if (args.Length >= 1 && args[0] == "cut") return CutProcess.Run(args[1..]);
        if (args.Length >= 1 && args[0] == "steady-game") return SteadyGameProcess.Run(args[1..]);
        var quick = args.Contains("--quick");
        // Arguments starting with two dashes are never taken as names, so an unknown switch is
        // ignored.
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        // No names means all benchmarks. Names match exactly, and the run follows the order of
        // Benchmarks.All, not that of the command line.
        var chosen = Benchmarks.All.Where(b => names.Length == 0 || names.Contains(b.Name)).ToArray();
        if (chosen.Length == 0)
        {
            Console.Error.WriteLine("usage: Bench [--quick] [name ...] | pngcheck FILE.png | resume URL FILE | first-copy PACKAGE DATA FRAME_MS | cut DATA ENTRIES ENTRY_BYTES BATCH_FILES | steady-game PACKAGE FRAMES");
            Console.Error.WriteLine("benchmarks: " + string.Join(", ", Benchmarks.All.Select(b => b.Name)));
            return 2;
        }
        var report = new BenchReport(Console.Out);
        foreach (var b in chosen) b.Run(new BenchContext(quick, report));
        return 0;
    }
}
