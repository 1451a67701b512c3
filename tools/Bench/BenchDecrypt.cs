using System.Buffers.Binary;
using System.Diagnostics;
using Client.Resources;

namespace Bench;

/// <summary>
/// Bundle unscrambling throughput (new layout, 12-byte key) beside a plain memory copy of the
/// same bytes, both into a fresh array as the unscrambling does. Subcommand "decrypt [MB] [rounds]".
/// </summary>
public static class BenchDecrypt
{
    public readonly record struct Result(double DecryptMBps, double CopyMBps, int Bytes, int Rounds)
    {
        public override string ToString() =>
            $"decrypt: {DecryptMBps:F0} MB/s, memory copy of the same bytes: {CopyMBps:F0} MB/s ({Bytes / 1048576.0:F1} MB × {Rounds} rounds; ratio {DecryptMBps / CopyMBps:F2})";
    }

    public static int Run(string[] args)
    {
        var mb = args.Length > 0 && int.TryParse(args[0], out var m) ? m : 64;
        var rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 20;
        Console.WriteLine(Measure(mb * 1024 * 1024, rounds));
        return 0;
    }

    public static Result Measure(int bytes, int rounds)
    {
        var file = new byte[FileDecrypt.NewHeadLength + bytes];
        "kvp"u8.CopyTo(file);
        new Random(7).NextBytes(file.AsSpan(3, bytes + 8));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(7), bytes);
        FileDecrypt.DecryptForABBytes(file); // warm up
        Copy(file, bytes);

        var best = double.MaxValue;
        var bestCopy = double.MaxValue;
        for (var i = 0; i < rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            var plain = FileDecrypt.DecryptForABBytes(file);
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
            GC.KeepAlive(plain);
            sw.Restart();
            var copy = Copy(file, bytes);
            bestCopy = Math.Min(bestCopy, sw.Elapsed.TotalSeconds);
            GC.KeepAlive(copy);
        }
        var mbytes = bytes / 1048576.0;
        return new Result(mbytes / Math.Max(best, 1e-9), mbytes / Math.Max(bestCopy, 1e-9), bytes, rounds);
    }

    private static byte[] Copy(byte[] file, int bytes)
    {
        var result = new byte[bytes];
        file.AsSpan(FileDecrypt.NewHeadLength, bytes).CopyTo(result);
        return result;
    }
}

/// <summary>The unscrambling benchmark in the common report.</summary>
public sealed class DecryptBenchmark : IBenchmark
{
    public string Name => "decrypt";

    public void Run(BenchContext context)
    {
        var r = BenchDecrypt.Measure(context.Quick ? 64 * 1024 : 64 * 1024 * 1024, context.Quick ? 1 : 20);
        context.Report.Add("decrypt: bundle unscrambling", r.DecryptMBps, "MB/s", r.CopyMBps, ">= 2000 MB/s");
        ReadFromFile(context, context.Quick ? 256 * 1024 : 16 * 1024 * 1024);
    }

    /// <summary>
    /// A scrambled bundle read from its file: the bytes allocated per read beside the payload's
    /// size (one array of the payload), and the in-place unscrambling beside a memory copy of the
    /// same bytes (reading the file beside reading it plain).
    /// </summary>
    private static void ReadFromFile(BenchContext context, int payload)
    {
        var file = new byte[FileDecrypt.NewHeadLength + payload];
        "kvp"u8.CopyTo(file);
        new Random(11).NextBytes(file.AsSpan(3));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(7), payload);
        var path = Path.Combine(Path.GetTempPath(), "bench-bundle-" + Environment.ProcessId + ".resbin");
        File.WriteAllBytes(path, file);
        try
        {
            byte[]? kept = null;
            var bytes = context.BytesPerCall(context.Quick ? 2 : 20, () => kept = FileDecrypt.ReadBundleFile(path));
            context.Report.Add("decrypt: bytes allocated per scrambled bundle read", bytes, "B", payload, "one payload");
            var read = context.TimePerCall(context.Quick ? 2 : 20, () => kept = FileDecrypt.ReadBundleFile(path));
            var plain = context.TimePerCall(context.Quick ? 2 : 20, () => kept = File.ReadAllBytes(path));
            var mb = payload / 1e6;
            context.Report.Add("decrypt: scrambled bundle read from its file", mb / read, "MB/s", mb / plain, ">= 1/2 of a plain read");
            GC.KeepAlive(kept);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
