/*
 * Takes the one README line that starts the client and runs it in a real bash whose PATH holds a
 * single folder of scripted commands. RunReadmeLine writes those commands through Stub, runs the
 * line and returns the exit code, the recorded calls and the output, which the two tests then
 * judge. The folder belongs to one test instance and its bash link can be created only once, so an
 * instance can call RunReadmeLine a single time.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The README's set-up and run line, run as written on machines made of stand-in commands (the
/// user's id, sudo or none, the package database and apt-get, dotnet), each of which notes how it
/// was called: it installs what is missing, as root without sudo and as a user through it, and
/// then starts the client.
/// </summary>
public sealed class ReadmeSetupTest : IDisposable
{
    /// <summary>
    /// Serves twice: as the text that finds the line in the README, and as the note the dotnet
    /// command leaves, so the line must pass dotnet exactly these arguments.
    /// </summary>
    private const string Run = "dotnet run --project src/Desktop";
    private readonly string _bin = Path.Combine(Path.GetTempPath(), "readme-setup-" + Guid.NewGuid().ToString("N"));

    public ReadmeSetupTest() => Directory.CreateDirectory(_bin);

    public void Dispose() => Directory.Delete(_bin, recursive: true);

    [Theory]
    [InlineData("root without sudo, nothing missing", 0, false, "", new[] { Run })]
    [InlineData("root without sudo, a font missing", 0, false, "fonts-droid-fallback",
        new[] { "apt-get update -qq", "apt-get install -y -qq fonts-droid-fallback", Run })]
    [InlineData("a user with sudo, the display missing", 1000, true, "xvfb xauth",
        new[] { "sudo apt-get update -qq", "apt-get update -qq", "sudo apt-get install -y -qq xvfb xauth", "apt-get install -y -qq xvfb xauth", Run })]
    [InlineData("a user with sudo, nothing missing", 1000, true, "", new[] { Run })]
    public void TheSetUpLineInstallsWhatIsMissingAndStartsTheClient(string machine, int uid, bool sudo, string missing, string[] calls)
    {
        var (code, called, output) = RunReadmeLine(uid, sudo, missing);
        Assert.True(code == 0, $"{machine}: exit {code}\n{output}");
        Assert.Equal(calls, called);
    }

    [Fact]
    public void AUserWithoutSudoIsToldWhatIsNeededAndTheClientIsNotStarted()
    {
        var (code, called, output) = RunReadmeLine(1000, sudo: false, "xvfb");
        Assert.NotEqual(0, code);
        // No note at all means that neither apt-get nor dotnet was reached.
        Assert.Empty(called);
        Assert.Contains("installing xvfb needs root", output);
    }

    private (int Code, string[] Called, string Output) RunReadmeLine(int uid, bool sudo, string missing)
    {
        // Single throws when no line or more than one line matches, so a second plain run line in
        // the README needs another exclusion here.
        var line = File.ReadAllLines(CommandLineTest.RepoFile("README.md"))
            .Single(l => l.Contains(Run, StringComparison.Ordinal) && !l.TrimStart().StartsWith('#') && !l.Contains("--package") && !l.Contains("--headless"));
        var calls = Path.Combine(_bin, "calls");
        File.CreateSymbolicLink(Path.Combine(_bin, "bash"), "/bin/bash");
        Stub("id", $"echo {uid}");
        // Answers by the last argument, the package asked about: exit 1 if it is in the missing
        // list, otherwise "installed". With "xvfb xauth" both names fail; with an empty list the
        // loop has no rounds.
        Stub("dpkg-query", $$"""for p in {{missing}}; do [ "$p" = "${@: -1}" ] && exit 1; done; echo installed""");
        Stub("apt-get", "echo \"apt-get $*\" >> \"$CALLS\"");
        Stub("dotnet", "echo \"dotnet $*\" >> \"$CALLS\"");
        // Notes the call and then executes its arguments, so one install through sudo leaves two
        // notes, first sudo's and then apt-get's. Without this command the line finds no sudo,
        // even if the real machine has one.
        if (sudo) Stub("sudo", "echo \"sudo $*\" >> \"$CALLS\"; exec \"$@\"");

        var psi = new ProcessStartInfo("/bin/bash")
        {
            WorkingDirectory = Path.GetDirectoryName(CommandLineTest.RepoFile("README.md"))!,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(line);
        psi.Environment.Clear();
        // The only folder searched, so the line cannot reach the real apt-get or dotnet by name.
        psi.Environment["PATH"] = _bin;
        psi.Environment["CALLS"] = calls;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the set-up line did not finish");
        // The calls file is created by the first note, so its absence means that nothing was
        // called.
        return (p.ExitCode, File.Exists(calls) ? File.ReadAllLines(calls) : [], output);
    }

    private void Stub(string name, string body)
    {
        var path = Path.Combine(_bin, name);
        File.WriteAllText(path, "#!/bin/bash\n" + body + "\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
