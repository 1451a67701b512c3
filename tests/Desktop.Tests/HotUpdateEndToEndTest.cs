using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>
/// The hot update from end to end: the built desktop host, headless, with its stand-ins. The
/// package holds data version 100, the update file server serves 101 with three bundles changed.
/// The run fetches exactly those three, adopts the server's table, keeps 101 and reaches the login
/// window; a run killed after its first bundle fetches only the others when started again. No
/// staging file is ever read, and every downloaded bundle read matches the server's table.
/// </summary>
[Collection(nameof(HotUpdateEndToEndTest))]
public sealed class HotUpdateEndToEndTest : IDisposable
{
    private const string TablePath = "2018/hot_fix_file.ver.resbin";
    private readonly string _data = Path.Combine(Path.GetTempPath(), "hot-update-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string _host = DesktopRun.Assembly();

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private string HostDir => Path.GetDirectoryName(_host)!;

    private string ServedRoot => Path.Combine(HostDir, "server");

    private string[] ChangedBundles() => ChangedBundles(HostDir);

    /// <summary>The bundles whose served copy (the host's "server/") differs from the host's package, as "2018/hot_fix_file/NAME".</summary>
    internal static string[] ChangedBundles(string hostDir)
    {
        var served = Path.Combine(hostDir, "server", "2018", "hot_fix_file");
        var package = Path.Combine(hostDir, "package", "hot_fix_file");
        return Directory.GetFiles(served, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(served, f).Replace('\\', '/'))
            .Where(n => !File.Exists(Path.Combine(package, n)) || !File.ReadAllBytes(Path.Combine(package, n)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(served, n))))
            .Select(n => "2018/hot_fix_file/" + n)
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>The served table: bundle name → hash (Base64 SHA-1).</summary>
    private Dictionary<string, string> ServedTable()
    {
        var bytes = File.ReadAllBytes(Path.Combine(ServedRoot, TablePath));
        var entry = BundleIndex.Parse(bytes).Entries.Single(e => e.Kind == EntryKind.Text && e.Name.StartsWith("hot_fix_file.ver", StringComparison.Ordinal));
        var text = Encoding.UTF8.GetString(bytes, (int)entry.Offset, (int)entry.Length);
        return text.Split('\n').Skip(1).Where(l => l.Length > 0).Select(l => l.Split('|'))
            .ToDictionary(f => f[0], f => f[1].Split('@')[0], StringComparer.Ordinal);
    }

    private static string Line(string output, string head) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Single(l => l.StartsWith(head, StringComparison.Ordinal))[head.Length..].Trim();

    private static string[] Fetched(string output) => Line(output, "update file server: fetched").Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Asserts every downloaded bundle the run read is a finished file whose digest the table lists; gives their names.</summary>
    private string[] AssertReadBundlesMatchTheTable(string output)
    {
        var table = ServedTable();
        var read = Line(output, "downloaded bundles read:").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split('=', 2)).ToArray();
        foreach (var r in read)
        {
            Assert.DoesNotContain(".temp", r[0]);
            Assert.True(table.TryGetValue(r[0], out var hash), $"{r[0]} is not in the served table");
            Assert.Equal(hash, r[1]);
        }
        return read.Select(r => r[0]).ToArray();
    }

    /// <summary>
    /// The run reached the login window: its run log says so. (The sample's login window then walks
    /// the login road by itself, so at the end of a long run it is no longer shown.)
    /// </summary>
    private void AssertTheLoginWindowWasShown()
    {
        var log = Directory.GetFiles(Path.Combine(_data, "Log"), "*.txt").Select(File.ReadAllText);
        Assert.Contains(log, l => l.Contains("login window shown: True", StringComparison.Ordinal));
    }

    private int AllVer()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "prefs.json")));
        return doc.RootElement.GetProperty("entries").GetProperty("allver_ver").GetProperty("i").GetInt32();
    }

    private ProcessStartInfo Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { _host, "--headless" }.Concat(args).Concat(["--data", _data])) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// A run until its log says the login window was shown (the update is then in place), ended
    /// there. A number of frames would not do: frames without a window pass in microseconds while
    /// the chain waits, so how many the fetches and writes take hangs on the machine's load.
    /// </summary>
    private async Task<string> RunToLogin()
    {
        var before = DesktopRun.RunsThatShowedTheLogin(_data);
        return await DesktopRun.FinishOkWhen(Start("--frames", "100000000"), () => DesktopRun.RunsThatShowedTheLogin(_data) > before);
    }

    [Fact]
    public async Task PackageHundredAgainstServerHundredAndOneFetchesTheThreeChangedBundlesAndReachesTheLogin()
    {
        var changed = ChangedBundles();
        Assert.Equal(3, changed.Length);

        var output = await RunToLogin();

        Assert.Contains("(data version 101)", output);
        Assert.Equal(new[] { TablePath }.Concat(changed).ToArray(), Fetched(output).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(TablePath, Fetched(output)[0]);
        // the server's table moved in over the data folder's, and the version line follows it
        Assert.Equal(File.ReadAllBytes(Path.Combine(ServedRoot, TablePath)), File.ReadAllBytes(Path.Combine(_data, "hot_fix_file.ver.resbin")));
        Assert.Equal(101, AllVer());
        AssertTheLoginWindowWasShown();
        var read = AssertReadBundlesMatchTheTable(output);
        Assert.Equal(changed.Select(c => c["2018/hot_fix_file/".Length..]).ToArray(), read.Order(StringComparer.Ordinal).ToArray());
        Assert.Empty(Directory.GetFiles(_data, "*.temp", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task ARunKilledAfterItsFirstBundleFetchesOnlyTheOthersWhenStartedAgain()
    {
        var changed = ChangedBundles();
        var record = Path.Combine(_data, "Down", "hot_fix_down.txt");

        // real time, each bundle's first byte 1.5 s late: killed once the first bundle is booked
        string first;
        using (var p = Process.Start(Start("--stand-in-file-delay", "1500"))!)
        {
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            while (!File.Exists(record) || File.ReadAllText(record).Trim('\uFEFF', '\n', ' ').Length == 0)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60) || p.HasExited)
                {
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                    Assert.Fail("the first bundle was not booked within a minute");
                }
                await Task.Delay(20);
            }
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            var lines = File.ReadAllText(record).Trim('\uFEFF').Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            first = "2018/hot_fix_file/" + lines[0].Split('|')[0];
        }
        Assert.Contains(first, changed);
        Assert.NotEqual(101, AllVer());

        var output = await RunToLogin();

        var bundles = Fetched(output).Where(f => f != TablePath).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(changed.Where(c => c != first).ToArray(), bundles);
        Assert.Equal(101, AllVer());
        AssertTheLoginWindowWasShown();
        Assert.Equal(3, AssertReadBundlesMatchTheTable(output).Length);
        Assert.Empty(Directory.GetFiles(_data, "*.temp", SearchOption.AllDirectories));
    }
}
