/*
 * Checks the desktop host's command line in process, without starting a window or a second
 * process. Refused lines and the help text go through Program.Run with string writers in place of
 * the console, so exit code and both streams can be compared; accepted lines go to
 * HostOptions.TryParse with Program.Flags, so no host runs for them. The help test also ties the
 * printed flags to the README's table, which it finds through RepoFile.
 */
using System.Text.RegularExpressions;
using Engine.Runtime;

namespace Desktop.Tests;

public class CommandLineTest
{
    /// <summary>
    /// Splits on spaces alone, with no quoting: a test line cannot hold an argument that is empty
    /// or contains a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static (int Code, string Out, string Err) Run(string line)
    {
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        var code = Program.Run(Split(line), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// A following argument that starts with two dashes is taken as a flag, not as the value; one
    /// dash is not enough, so "--frames -3" gets as far as the number check and is refused there.
    /// </summary>
    [Theory]
    [InlineData("--screenshot --headless", "--screenshot needs its value FILE; the next argument, \"--headless\", is a flag")]
    [InlineData("--frames --headless", "--frames needs its value N; the next argument, \"--headless\", is a flag")]
    [InlineData("--headless --data", "--data needs its value DIR")]
    [InlineData("--package --no-stand-ins", "--package needs its value DIR")]
    [InlineData("--demo-bundle --demo-ui", "--demo-bundle needs its value FILE")]
    [InlineData("--demo-bundle", "--demo-bundle needs its value FILE")]
    [InlineData("--frames 0", "--frames needs a positive whole number, not \"0\"")]
    [InlineData("--frames -3", "--frames needs a positive whole number, not \"-3\"")]
    [InlineData("--frames 1 --headless --frames 2", "--frames is given twice")]
    [InlineData("--screenshot shot.jpg", "the file name must end in .png, not \"shot.jpg\"")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--bogus", "unknown argument \"--bogus\"")]
    [InlineData("-h", "unknown argument \"-h\"")]
    [InlineData("--frame-step 0", "--frame-step 0: not a number of seconds above 0 and at most 1")]
    [InlineData("--frame-step 2", "--frame-step 2: not a number of seconds above 0 and at most 1")]
    [InlineData("--frame-step fast", "--frame-step fast: not a number of seconds above 0 and at most 1")]
    public void ABadCommandLineIsRefusedByNameWithExitCodeTwo(string line, string message)
    {
        var (code, stdout, stderr) = Run(line);
        Assert.Equal(2, code);
        // The reason must stand in the first line of stderr; the pointer to --help may stand
        // anywhere in it.
        Assert.Contains(message, stderr.Split('\n')[0]);
        Assert.Contains("--help", stderr);
        Assert.Equal("", stdout);
    }

    [Theory]
    [InlineData("--headless --demo-ui --no-stand-ins --frames 3", true, 3, null, null)]
    [InlineData("--demo-bundle ui/DemoWindow.resbin --screenshot out/Shot.PNG", false, 0, "ui/DemoWindow.resbin", "out/Shot.PNG")]
    [InlineData("--frames 10 --data -dir- --package pkg", false, 10, null, null)]
    public void TheDesktopFlagsParseBesideTheEnginesOwn(string line, bool demoUi, int frames, string? bundle, string? shot)
    {
        Assert.True(HostOptions.TryParse(Split(line), Program.Flags, out var o, out var error), error);
        // A flag without a value is told by its key's presence in Extra; a missing value flag
        // reads as null below, and frames not given as 0.
        Assert.Equal(demoUi, o.Extra.ContainsKey(Program.DemoUiFlag));
        Assert.Equal(frames, o.Frames);
        Assert.Equal(bundle, o.Extra.GetValueOrDefault(Program.DemoBundleFlag));
        Assert.Equal(shot, o.Screenshot);
        // Only the third row names folders; its "-dir-" shows that a value may begin with a single
        // dash.
        if (line.Contains("--data")) Assert.Equal(("-dir-", "pkg"), (o.DataPath, o.PackagePath));
    }

    [Fact]
    public void HelpPrintsTheReadmesTableOfFlagsAndExitsWithZero()
    {
        var (code, stdout, stderr) = Run("--headless --help");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);

        // "| `--headless` | no window and no native graphics |" in the README's table.
        var readme = File.ReadAllLines(RepoFile("README.md"))
            .Select(l => Regex.Match(l, @"^\| `(--[^`]+)` \| (.+) \|$"))
            .Where(m => m.Success)
            .Select(m => (Flag: m.Groups[1].Value, Meaning: m.Groups[2].Value.Replace("`", "")))
            .ToList();
        // A help line is two spaces, the flag with an optional capital placeholder, then the
        // meaning: "  --frames N  text" gives "--frames N" and "text".
        var help = stdout.Split('\n')
            .Select(l => Regex.Match(l, @"^  (--\S+(?: [A-Z]+)?) +(.+)$"))
            .Where(m => m.Success)
            .Select(m => (Flag: m.Groups[1].Value, Meaning: m.Groups[2].Value))
            .ToList();
        // The count catches a flag whose help line is missing or does not fit the pattern; the
        // list comparison after it also fixes the order.
        Assert.Equal(HostOptions.Flags.Count + Program.Flags.Count, help.Count);
        Assert.Equal(readme, help);
    }

    internal static string RepoFile(string name)
    {
        // Climbs from the test's output folder to the first folder holding Game.sln; past the root
        // dir is null and the assertion fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, name);
    }
}
