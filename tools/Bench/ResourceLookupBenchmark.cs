/*
 * Measures the hot-fix table in two ways: resolving paths through a filled table, and parsing its
 * text form. The first benchmark fills the client's singletons with generated entries, prepares
 * its request strings in advance and times two resource-manager calls beside one dictionary
 * lookup. The second generates the table text, parses it into new dictionaries each round and
 * keeps the best time.
 */
using System.Diagnostics;
using System.Text;
using Client.Resources;

namespace Bench;

/// <summary>
/// Resolving a resource path through a 50,000-entry hot-fix table (the walk up to the folder's
/// bundle, then the pack check and the substitute of a pack not downloaded), beside one plain
/// dictionary lookup of the resolved name. The lookup reads only memory; no file is touched.
/// </summary>
public sealed class ResourceLookupBenchmark : IBenchmark
{
    public string Name => "resource-lookup";

    public void Run(BenchContext context)
    {
        var entries = context.Quick ? 500 : 50_000;
        var info = new HotFixFileTableInfo();
        for (var i = 0; i < entries; i++)
        {
            // A hundred entries share a folder: entry 1234 is "r/12/1234.resbin".
            var name = $"r/{i / 100}/{i}.resbin";
            info.Bundles[name] = "0123456789abcdef0123456789abcdef";
            info.Memory[name] = 1000;
            // Pack numbers run from 0 to 9. With 4 saved as the maximum below, half of the entries
            // lie in packs above it.
            info.ZipID[name] = i % 10;
        }
        HotFixFileTableManager.Instance.LocalInfo = info;
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=1\n"));
        ZipIDConfig.Instance.SaveMaxZipID(4);
        for (var k = 0; k <= entries / 100; k++) DefaultResTableManager.Instance.dicAllData[$"r/{k}"] = "Res/Default/icon";

        // The fixed seed repeats the same requests on each run.
        var random = new Random(11);
        // The count is a power of two, so masking with 4095 wraps the counters, even after
        // overflow. Building the strings here keeps their allocation out of the measured calls.
        var requests = Enumerable.Range(0, 4096).Select(_ => random.Next(entries)).Select(i => $"r/{i / 100}/{i}/icon").ToArray();
        var suffixed = requests.Select(r => r + ".resbin").ToArray();
        // Cuts the last segment to get the table's key: "r/12/1234/icon" becomes
        // "r/12/1234.resbin". The baseline lookup therefore always finds its entry.
        var resolved = requests.Select(r => r[..r.LastIndexOf('/')] + ".resbin").ToArray();
        var rm = ResourceManager.Instance;
        var n = 0;
        void Lookup()
        {
            var i = n++ & 4095;
            rm.GetBundlePath(suffixed[i]);
            // Copied to locals because the call takes them by reference and may replace them; the
            // request array stays as it was.
            var path = requests[i];
            var asset = "";
            rm.CheckDefaultPath(ref path, ref asset, true);
        }
        var plain = info.Bundles;
        var m = 0;
        void Baseline()
        {
            var i = m++ & 4095;
            plain.TryGetValue(resolved[i], out _);
        }

        var lookup = context.TimePerCall(1_000_000, Lookup);
        var baseline = context.TimePerCall(1_000_000, Baseline);
        var bytes = context.BytesPerCall(100_000, Lookup);
        context.Report.Add($"resource lookup: GetBundlePath + CheckDefaultPath ({entries} entries)", lookup * 1e9, "ns", baseline * 1e9, "<= 1000 ns");
        context.Report.Add("resource lookup: bytes allocated per lookup", bytes, "B");
    }
}

/// <summary>
/// Parsing a 100,000-line "hot_fix_file.ver" on one core, beside splitting the same text into
/// lines and adding each line to a set.
/// </summary>
public sealed class HotFixParseBenchmark : IBenchmark
{
    public string Name => "hotfix-parse";

    /// <summary>
    /// Writes a header and then one line per entry; entry 1234 has length 2234 and pack 4. The text
    /// ends with a line break.
    /// </summary>
    public static string Table(int lines)
    {
        var sb = new StringBuilder("resbin hot-fix table 1\n");
        for (var i = 0; i < lines; i++)
            sb.Append("r/").Append(i / 100).Append('/').Append(i).Append(".resbin|0123456789abcdef0123456789abcdef@").Append(1000 + i).Append('|').Append(i % 10).Append('\n');
        return sb.ToString();
    }

    public void Run(BenchContext context)
    {
        var lines = context.Quick ? 1_000 : 100_000;
        var text = Table(lines);
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\ngame_ver=1\n"));
        var rounds = context.Quick ? 1 : 7;
        var best = double.MaxValue;
        var bestBase = double.MaxValue;
        // One round more than asked for: round 0 is the warm-up, leaving seven timed rounds, or
        // one in quick mode.
        for (var r = 0; r < rounds + 1; r++)
        {
            var sw = Stopwatch.StartNew();
            // New dictionaries each round, created inside the timing, so their growth counts as
            // part of the parse.
            var b = new Dictionary<string, string>(StringComparer.Ordinal);
            var mem = new Dictionary<string, int>(StringComparer.Ordinal);
            var zip = new Dictionary<string, int>(StringComparer.Ordinal);
            var packs = new Dictionary<int, List<string>>();
            HotFixFileTableManager.ParseCourse(text, b, mem, zip, packs, out _);
            var t = sw.Elapsed.TotalSeconds;
            // The names are all different, so a correct parse yields exactly one entry per line,
            // with the header not counted.
            if (b.Count != lines) throw new InvalidOperationException($"parsed {b.Count} of {lines} lines");
            sw.Restart();
            var set = new HashSet<string>(StringComparer.Ordinal);
            foreach (var line in text.Split('\n')) set.Add(line);
            var tb = sw.Elapsed.TotalSeconds;
            if (r == 0) continue; // warm-up
            // The minimum is the round least disturbed by other work on the machine.
            best = Math.Min(best, t);
            bestBase = Math.Min(bestBase, tb);
        }
        if (rounds == 1 && best == double.MaxValue) best = bestBase = 0;
        context.Report.Add($"hot-fix table parse ({lines} lines, one core)", best * 1e3, "ms", bestBase * 1e3, "<= 150 ms");
    }
}
