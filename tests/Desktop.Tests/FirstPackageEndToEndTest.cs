using System.Diagnostics;
using System.Globalization;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>
/// The first package from end to end: a copy of the sample package with the <c>first</c> profile,
/// a first-package file built by ResBuilder first-package (twelve single files and one group of
/// three), and the built desktop host, headless, whose update file server stand-in serves that file
/// at the version answer's "first_pkg_url". The run fetches the header, the list and one range per
/// single file and per group, fills "hot_fix_file/" with exactly the content's bytes, completes
/// "pathack_res" and goes on to the login window; a run killed after its first files are recorded
/// fetches only the rest when started again and counts only what is left.
/// </summary>
[Collection(nameof(FirstPackageEndToEndTest))]
public sealed class FirstPackageEndToEndTest : IDisposable
{
    private const int Singles = 12;
    private const string Group = "ResFile/first/group";
    private const string Completed = "_______completed_______";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "first-package-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string _host = DesktopRun.Assembly();
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public FirstPackageEndToEndTest()
    {
        // the sample package with the first profile's configuration
        var package = Path.Combine(Path.GetDirectoryName(_host)!, "package");
        foreach (var file in Directory.GetFiles(package, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Package, Path.GetRelativePath(package, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.Copy(Path.Combine(RepoRoot, "content", "profiles", "first", "game_config.txt"), Path.Combine(Package, "game_config.txt"), overwrite: true);

        var rng = new Random(24);
        for (var i = 0; i < Singles; i++) Add($"ResFile/first/{(i % 2 == 0 ? "" : "odd/")}s{i:00}.resbin", 3000 + i);
        for (var i = 0; i < 3; i++) Add($"{Group}/g{i}.resbin", 2000 + i);
        void Add(string rel, int length)
        {
            var bytes = new byte[length];
            rng.NextBytes(bytes);
            _files[rel] = bytes;
            var path = Path.Combine(Content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        BuildFirstPackage();
    }

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private string Package => Path.Combine(_root, "package");
    private string Content => Path.Combine(_root, "content");
    private string FirstPackageFile => Path.Combine(_root, "first.bin");
    private string Data => Path.Combine(_root, "data");
    private string Record => Path.Combine(Data, "pathack_res");
    private string HotFix => Path.Combine(Data, "hot_fix_file");

    private static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
            Assert.NotNull(dir);
            return dir!.FullName;
        }
    }

    /// <summary>Runs the builder beside the desktop host (same configuration and framework): "first-package CONTENT OUT --group DIR".</summary>
    private void BuildFirstPackage()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory);
        var builder = Path.Combine(RepoRoot, "tools", "ResBuilder", "bin", baseDir.Parent!.Name, baseDir.Name, "ResBuilder.dll");
        Assert.True(File.Exists(builder), $"the builder was not built at {builder}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { builder, "first-package", Content, FirstPackageFile, "--group", Group }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, output);
    }

    private ProcessStartInfo Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { _host, "--headless", "--package", Package, "--stand-in-first-package", FirstPackageFile, "--data", Data }.Concat(args))
            psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// A run until its log says the login window was shown (the first package is then complete),
    /// ended there. A number of frames would not do: frames without a window pass in microseconds
    /// while the chain waits, so how many the fetches and writes take hangs on the machine's load.
    /// </summary>
    private async Task<string> RunToLogin()
    {
        var before = RunsThatShowedTheLogin();
        return await DesktopRun.FinishOkWhen(Start("--frames", "100000000"), () => RunsThatShowedTheLogin() > before);
    }

    private static string Line(string output, string head) =>
        output.Split('\n').Select(l => l.TrimEnd('\r')).Single(l => l.StartsWith(head, StringComparison.Ordinal))[head.Length..].Trim();

    /// <summary>How many requests the update file server read for the first package's address.</summary>
    private static int RangesFetched(string output) =>
        Line(output, "update file server: fetched").Split(' ', StringSplitOptions.RemoveEmptyEntries).Count(f => f == "first/");

    /// <summary>The check's "first package: N files, B bytes to fetch (R recorded)" lines of every run's log, in the order of the runs.</summary>
    private List<(int Files, long Bytes, int Recorded)> Announced() =>
        Directory.GetFiles(Path.Combine(Data, "Log"), "*.txt").Order(StringComparer.Ordinal)
            .SelectMany(File.ReadLines)
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"first package: (\d+) files, (\d+) bytes to fetch \((\d+) recorded\)"))
            .Where(m => m.Success)
            .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
            .ToList();

    /// <summary>
    /// How many runs' logs say the login window was shown (the sample's login window then walks the
    /// login road by itself, so at the end of a long run it is no longer shown).
    /// </summary>
    private int RunsThatShowedTheLogin() => DesktopRun.RunsThatShowedTheLogin(Data);

    private void AssertTheFolderHoldsExactlyTheContent()
    {
        foreach (var (rel, bytes) in _files) Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(HotFix, rel))), rel + " differs");
        Assert.Equal(_files.Keys.Order(StringComparer.Ordinal), Directory.GetFiles(HotFix, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(HotFix, f).Replace('\\', '/')).Order(StringComparer.Ordinal));
        Assert.Equal(Completed + "\n", File.ReadAllText(Record));
    }

    [Fact]
    public async Task AFirstPackageFillsTheHotFixFolderByRangesAndTheRoadGoesOnToTheLogin()
    {
        var output = await RunToLogin();

        // the header, the list, one range for each single file and one for the group
        Assert.Equal(2 + Singles + 1, RangesFetched(output));
        AssertTheFolderHoldsExactlyTheContent();
        Assert.Equal([(Singles + 3, _files.Values.Sum(b => (long)b.Length), 0)], Announced());
        Assert.Equal(1, RunsThatShowedTheLogin());

        // once complete, the next start fetches nothing and still reaches the login
        var again = await RunToLogin();
        Assert.Equal(0, RangesFetched(again));
        Assert.Equal(2, RunsThatShowedTheLogin());
    }

    [Fact]
    public async Task ARunKilledAfterItsFirstFilesFetchesOnlyTheRestWhenStartedAgain()
    {
        // real time, each range's first byte half a second late: killed once the record names a file
        using (var p = Process.Start(Start("--stand-in-file-delay", "500"))!)
        {
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            while (!File.Exists(Record) || File.ReadAllText(Record).Trim().Length == 0)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(60) || p.HasExited)
                {
                    if (!p.HasExited) p.Kill(entireProcessTree: true);
                    Assert.Fail("no file was recorded within a minute");
                }
                await Task.Delay(20);
            }
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        var recorded = File.ReadAllText(Record).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(Completed, recorded);
        Assert.InRange(recorded.Length, 1, Singles - 1);
        // every recorded file is whole
        foreach (var name in recorded) Assert.Equal(_files[name], File.ReadAllBytes(Path.Combine(HotFix, name)));

        var output = await RunToLogin();

        var left = _files.Where(f => !recorded.Contains(f.Key)).ToList();
        Assert.Equal((left.Count, left.Sum(f => (long)f.Value.Length), recorded.Length), Announced()[^1]);
        Assert.Equal(2 + (Singles - recorded.Length) + 1, RangesFetched(output));
        AssertTheFolderHoldsExactlyTheContent();
        Assert.Empty(Directory.GetFiles(HotFix, "*.tmp", SearchOption.AllDirectories));
        Assert.Equal(1, RunsThatShowedTheLogin());
    }
}
