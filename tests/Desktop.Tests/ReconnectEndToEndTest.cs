using System.Text.RegularExpressions;
using Tests.Shared;

namespace Desktop.Tests;

/// <summary>
/// The headless road into the map with the game server stand-in cutting its first session a few
/// seconds of frame time after the enter-game notice: the client notices, the sample's reconnect
/// road waits its first pause and connects again, the system logs back in with the session's
/// account and token (1/112 answered by 1/1), the role list enters the role again (1/7), and the
/// enter-game notice brings it back into the map in play, which the run ends in. The sockets take
/// real time, which a headless run spends in frames far faster: the run lasts until its log says
/// it is back in game.
/// </summary>
[Collection(nameof(ReconnectEndToEndTest))]
public sealed class ReconnectEndToEndTest : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "reconnect-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task ASessionCutInGameIsReconnectedAndTheRunEndsInGame()
    {
        // until the road is back in game: the cut comes five real seconds after the enter-game
        // notice, and frames without a window pass far faster than that
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet");
        foreach (var a in new[] { DesktopRun.Assembly(), "--headless", "--frames", "100000000", "--data", _data, "--stand-in-drop", "1/118+5000" })
            psi.ArgumentList.Add(a);
        var output = await DesktopRun.FinishOkWhen(psi, () => DesktopRun.RunLogsHold(_data, "reconnect: back in game after "));
        var log = LoginRoadEndToEndTest.Lines(File.ReadAllText(new DirectoryInfo(Path.Combine(_data, "Log")).GetFiles("*.txt").Single().FullName));

        var found = LoginRoadEndToEndTest.InOrder(log,
        [
            "1/112 confirmation (kind 2): 1/1 enter-server request sent enciphered",
            "login road: enter game with role ", "1/7 enter-game request sent",
            "login road: in game: scene 1001, state InGame",
            // the cut: announced once, then the road's one try after its pause
            "CS Reconnect=========。",
            "reconnect: connection lost in InGame: up to 5 tries", "reconnect: try 1 of 5 in 0.5 s", "reconnect: try 1: connect to 127.0.0.1:",
            // logged back in and the role entered again, into the map in play
            "1/112 confirmation (kind 2): 1/1 enter-server request sent enciphered",
            "(entered again)", "1/7 enter-game request sent",
            "login road: enter game notice: scene 1001",
            "reconnect: back in game after 1 tries: scene 1001, state InGame",
        ]);
        Assert.Single(log, l => l.EndsWith("CS Reconnect=========。", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("login road: map 1001 loaded", StringComparison.Ordinal)); // the map was not loaded again
        Assert.Equal("InGame", LoginRoadEndToEndTest.Line(output, "game state:"));
        Assert.Equal("not shown", LoginRoadEndToEndTest.Line(output, "login window:"));
        Assert.DoesNotContain(LoginRoadEndToEndTest.Lines(output), l => l.StartsWith("[error]", StringComparison.Ordinal) && !l.Contains("ActivityScript/Activity.lua", StringComparison.Ordinal));

        // the stand-in cut the first session as planned; the second entered with the same account and token, and the same role
        var standIns = LoginRoadEndToEndTest.Lines(output).Where(l => l.StartsWith("stand-in: game server: ", StringComparison.Ordinal)).ToArray();
        var lines = LoginRoadEndToEndTest.InOrder(standIns,
        [
            "session 1: 1/1 enter server, enciphered, account ", "session 1: 1/7 enter game, pid ",
            "session 1: cut as planned (5000 ms after 1/118 sent)",
            "session 2: 1/1 enter server, enciphered, account ", "session 2: 1/7 enter game, pid ",
        ]);
        string Login(string line) => Regex.Match(line, @"account (\d+), token (\d+) accepted").Value;
        Assert.NotEqual("", Login(lines[0]));
        Assert.Equal(Login(lines[0]), Login(lines[3]));
        string Pid(string line) => Regex.Match(line, @"pid (\d+) accepted").Groups[1].Value;
        Assert.Equal(Pid(lines[1]), Pid(lines[4]));
        Assert.Contains(found, l => l.Contains($"enter game with role {Pid(lines[4])} (entered again)", StringComparison.Ordinal));
        Assert.DoesNotContain(standIns, l => l.Contains("session 3", StringComparison.Ordinal));
    }
}
