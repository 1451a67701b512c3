/*
 * Prepares one unusable data folder or store at a time, starts the program on it and checks how
 * the start is refused. Each entry of s_situations builds its case in the folder it is given and
 * returns a Situation, whose last member checks the disk after the run. Situations hands the
 * theory only the names that this machine and user can reproduce, and the theory looks the name up
 * again.
 */
namespace Desktop.Tests;

/// <summary>
/// A data folder or key-value store the client cannot use ends the start with exit code 2 and one
/// line that names the path and the reason, and leaves what is on disk as it was.
/// </summary>
public sealed class StartupErrorTest : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "desktop-start-" + Guid.NewGuid().ToString("N"));

    public StartupErrorTest() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The --data argument, what the line must say, and a check that nothing on disk changed.</summary>
    private sealed record Situation(string Data, string[] Said, Action Unchanged);

    /// <summary>
    /// The entries are functions so that nothing touches the disk until a test calls one with its
    /// own folder.
    /// </summary>
    private static readonly Dictionary<string, Func<string, Situation>> s_situations = new()
    {
        ["--data names a file"] = dir =>
        {
            var file = Write(dir, "file", "x");
            return new(file, [file, "it is a file, not a folder"], () => Assert.Equal("x", File.ReadAllText(file)));
        },
        ["--data lies under a file"] = dir =>
        {
            var file = Write(dir, "file", "x");
            var data = Path.Combine(file, "data");
            // The line must name both the path asked for and the parent that blocks it.
            return new(data, [data, $"{file} is a file, not a folder"], () => Assert.Equal("x", File.ReadAllText(file)));
        },
        ["--data cannot be created"] = _ => new("/proc/dap-data", ["/proc/dap-data", "it cannot be created"], () => { }),
        ["--data cannot be written"] = _ => new("/proc", ["/proc", "it cannot be written"], () => { }),
        ["prefs.json is a folder"] = dir =>
        {
            var inside = Path.Combine(dir, "prefs.json", "inside");
            Directory.CreateDirectory(inside);
            return new(dir, [Path.Combine(dir, "prefs.json"), "it is a folder, not a file"], () => Assert.True(Directory.Exists(inside)));
        },
        ["prefs.json is a link to itself"] = dir =>
        {
            var prefs = Path.Combine(dir, "prefs.json");
            // Following this link never arrives at a file, so the check afterwards reads the
            // link's target without following it.
            File.CreateSymbolicLink(prefs, prefs);
            return new(dir, [prefs, "cannot read the key-value store"], () => Assert.Equal(prefs, new FileInfo(prefs).LinkTarget));
        },
        ["prefs.json is a pipe"] = dir =>
        {
            var prefs = Path.Combine(dir, "prefs.json");
            // Waits until the pipe exists. Opening a pipe to read blocks until a writer comes, so
            // the client has to look at the kind of file before it opens it.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [prefs])) mkfifo.WaitForExit();
            return new(dir, [prefs, "it is not a regular file"], () => Assert.True(File.Exists(prefs)));
        },
        ["prefs.json links to /dev/zero"] = dir =>
        {
            var prefs = Path.Combine(dir, "prefs.json");
            // Reading this device never reaches an end, so a plain read of the whole store would
            // not finish.
            File.CreateSymbolicLink(prefs, "/dev/zero");
            return new(dir, [prefs, "it is not a regular file"], () => Assert.Equal("/dev/zero", new FileInfo(prefs).LinkTarget));
        },
        ["prefs.json is larger than the store reads"] = dir =>
        {
            var prefs = Path.Combine(dir, "prefs.json");
            // One byte over the limit, the smallest size that must be refused. SetLength gives the
            // file that size without writing its content.
            using (var f = File.Create(prefs)) f.SetLength(Engine.Storage.KeyValueStore.MaxFileBytes + 1);
            return new(dir, [prefs, "it is larger than"], () => Assert.Equal(Engine.Storage.KeyValueStore.MaxFileBytes + 1, new FileInfo(prefs).Length));
        },
        ["prefs.json may not be read"] = dir =>
        {
            var prefs = Write(dir, "prefs.json", """{"version":1,"entries":{"a":{"i":1}}}""");
            // Dispose can still delete the file, because deletion depends on the folder's
            // permissions and not on the file's.
            File.SetUnixFileMode(prefs, UnixFileMode.None);
            return new(dir, [prefs, "permission denied"], () => Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(prefs)));
        },
    };

    public static TheoryData<string> Situations()
    {
        var data = new TheoryData<string>();
        foreach (var name in s_situations.Keys)
        {
            // The /proc cases need Linux's process file system; a file mode does not stop root.
            if (name.Contains("cannot be") && !File.Exists("/proc/self/stat")) continue;
            // The device's presence marks a Unix-like system, which the mkfifo command and the
            // /dev/zero link both need.
            if ((name.Contains("pipe") || name.Contains("/dev/zero")) && !File.Exists("/dev/zero")) continue;
            if (name == "prefs.json may not be read" && Environment.IsPrivilegedProcess) continue;
            data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Situations))]
    public void AnUnusableDataFolderOrStoreEndsTheStartWithOneLineAndExitCodeTwo(string situation)
    {
        var s = s_situations[situation](_dir);
        var (stdout, stderr) = (new StringWriter(), new StringWriter());

        // Runs inside the test process with its own writers, so stdout and stderr can be checked
        // apart.
        var code = Program.Run(["--headless", "--frames", "1", "--no-stand-ins", "--data", s.Data], stdout, stderr);

        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line: a stack trace or a second message fails the case even when the exit
        // code is right.
        Assert.True(code == 2 && lines.Length == 1, $"exit {code}:\n{stderr}{stdout}");
        foreach (var said in s.Said) Assert.Contains(said, lines[0]);
        Assert.Equal("", stdout.ToString());
        s.Unchanged();
    }

    private static string Write(string dir, string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }
}
