using Client.Core;
using Client.Net;
using Client.Scripting;
using Client.Tests.Net;
using Client.Tests.Net.Http;
using Client.Tests.Startup;
using Client.UI;
using Engine.Scene;
using Loopback;

namespace Client.Tests.Account;

/// <summary>
/// The whole client over the sample package, as the headless desktop host runs it: the start-up
/// chain, the sample's login window and its road, against the game server and account service
/// stand-ins (<see cref="Bench.SampleGame"/>). The once-a-second check of the connection counts
/// stepped frames, so the road's pauses and a loss's notice land after the same frames on every
/// machine; only the sockets and the background reads take real time.
/// </summary>
internal sealed class SampleGameFixture : IDisposable
{
    public readonly StartupFixture F = new(services: false, logoRoad: true);
    public readonly StandIns Stands;
    public readonly List<string> StandLog = new();
    public readonly List<GameState> States = new();

    public SampleGameFixture(short sceneId = StandIns.SampleSceneId)
    {
        var settings = NetSettings.Load(NetManagerTestRig.SettingsFile());
        NetSettings.Current = settings;
        Stands = Bench.SampleGame.StartStandIns(settings, HttpTestKit.Salt, l => { lock (StandLog) StandLog.Add(l); }, sceneId);
        EventConnLua.Instance.RegistEvent(GameStateMgr.EVENT_GAME_STATE_CHANGED, "SampleGame", p => States.Add((GameState)p!.GetInt(0)));
        F.Start(steppedFrames: true);
    }

    public LoopbackServer Game => Stands.Game;

    public GameState State => GameStateMgr.getState();

    public bool Shown(int window) => UIMgr.HasInstance && UIMgr.Instance.GetUIStateEx(window);

    /// <summary>The windows shown, in number order.</summary>
    public int[] ShownWindows => UIMgr.Instance.mShownDicUIEx.Where(w => w.Value.IsAlive() && w.Value.IsShow).Select(w => w.Key).Order().ToArray();

    /// <summary>Runs frames, paced as a sample run is (<see cref="Bench.SampleGame.Pace"/>), until the condition holds; false after <paramref name="frames"/>.</summary>
    public bool Until(Func<bool> condition, int frames = 5000)
    {
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            F.Frame();
            Bench.SampleGame.Pace();
        }
        return condition();
    }

    public void Frames(int n) => Until(() => false, n);

    /// <summary>The lines of the run log so far.</summary>
    public string[] RunLog()
    {
        using var stream = new FileStream(Debuger.strFileName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
    }

    /// <summary>The run-log lines with "login road: " or "reconnect: " written by the sample scripts, without their frame.</summary>
    public string[] RoadLines(string head) =>
        RunLog().Select(l => l.IndexOf(head + ": ", StringComparison.Ordinal) is var at and >= 0 ? l[(at + head.Length + 2)..] : null)
            .OfType<string>().ToArray();

    /// <summary>The frame a road line names at its end ("... (frame F)").</summary>
    public static int FrameOf(string line) => int.Parse(line[(line.LastIndexOf("(frame ", StringComparison.Ordinal) + 7)..^1], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The login window's button, pressed once it shows; then the road into the game.</summary>
    public void PressLogin()
    {
        Assert.True(Until(() => Shown(1)), "no login window: " + string.Join("\n", F.Errors));
        F.Lua.DoString("LoginRoad.Login()");
    }

    /// <summary>Logs in and goes into the sample map; gives the game server's session.</summary>
    public LoopbackSession IntoTheGame()
    {
        PressLogin();
        Assert.True(Until(() => State == GameState.InGame && RoadLines("login road").Any(l => l.StartsWith("in game:", StringComparison.Ordinal))),
            "not in game: " + State + "\n" + string.Join("\n", RoadLines("login road")) + "\n" + string.Join("\n", F.Errors));
        return Game.Latest!;
    }

    public static IEnumerable<ReceivedFrame> Frames(LoopbackSession s, short id) => s.Received.Where(f => f.Category == 1 && f.Id == id);

    public void Dispose()
    {
        Stands.Dispose();
        F.Dispose();
        NetSettings.Current = new NetSettings();
    }
}
