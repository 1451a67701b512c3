using System.Security.Cryptography;
using Client.Core;
using Client.Net;
using Client.Net.Http;
using Client.Scripting;
using Client.UI;
using Client.World;
using Engine.Platform;
using Engine.Runtime;
using Loopback;

namespace Bench;

/// <summary>
/// The sample game's stand-ins and the frame pace of a run against them, shared by the soak
/// benchmark and the tests that walk the sample's road. The game server's planned cuts count the
/// client's frame time, as the client's once-a-second check does in a run of stepped frames.
/// </summary>
public static class SampleGame
{
    /// <summary>
    /// The game server and account service stand-ins of the sample game (every account with one
    /// role, the enter-game notice naming <paramref name="sceneId"/>), with the client's settings pointed at them.
    /// </summary>
    public static StandIns StartStandIns(NetSettings settings, string signSalt, Action<string>? log = null, short sceneId = StandIns.SampleSceneId)
    {
        var stands = StandIns.Start(settings, signSalt, log: log);
        stands.UseSampleGame(sceneId);
        stands.Game.Options.Clock = FrameNetClock.Instance;
        stands.PointClientHere(signSalt);
        return stands;
    }

    /// <summary>
    /// The desktop's edition over the sample content, in an engine already made: the activity
    /// scripts in the data folder, the logo road, the simulated SDK, the shared connection settings,
    /// and the stand-ins they point at (with a fresh signing salt).
    /// </summary>
    public static StandIns StartDesktopEdition(string content)
    {
        foreach (var f in Directory.GetFiles(Path.Combine(content, "data", "ActivityScript")))
            File.Copy(f, Path.Combine(AppConst.LocalActivityDir, Path.GetFileName(f)), overwrite: true);
        SystemDefine.IS_ENG_ANDROID = false;
        SystemDefine.IS_ENG_STANDALONE_LINUX = true;
        PlatformSdk.Host = new SimulatedSdk();
        NetSettings.Current = NetSettings.Load(Path.Combine(content, NetSettings.FileName));
        return StartStandIns(NetSettings.Current, RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 9));
    }

    /// <summary>One frame at 1/60 s, paced as <see cref="Pace"/> says.</summary>
    public static void Step()
    {
        EngineRuntime.Step(1.0 / 60);
        Pace();
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="frames"/> frames; whether it holds.</summary>
    public static bool StepUntil(Func<bool> done, int frames)
    {
        for (var i = 0; i < frames && !done(); i++) Step();
        return done();
    }

    /// <summary>
    /// From a new entry: until the login window shows, the road's login, then until
    /// <paramref name="inGame"/> holds (5,000 frames each). Null once in the game, else why not.
    /// </summary>
    public static string? WalkIntoTheGame(Func<bool> inGame)
    {
        if (!StepUntil(() => UIMgr.HasInstance && UIMgr.Instance.GetUIStateEx((int)UINameEnum.LoginUI), 5_000))
            return "the login window did not show";
        LuaComponent.luaEnv.DoString("LoginRoad.Login()");
        return StepUntil(inGame, 5_000) ? null : "the road did not reach the game: " + GameStateMgr.getState();
    }

    /// <summary>
    /// Whether the client waits on work that takes real time (sockets, requests, background
    /// reads): at the login and while loading, during a reconnect while a connection is made or
    /// up, and wherever a request is out or a height grid is read. The start-up chain and a
    /// reconnect's pauses count frames alone (their requests are the ones out), and the game runs.
    /// </summary>
    public static bool Waiting =>
        GameStateMgr.getState() switch
        {
            GameState.InGame or GameState.GameStory or GameState.Idle => false,
            GameState.Reconnect => NetManager.Instance?.HasLink == true,
            _ => true,
        }
        || HeightGridLoader.Pending > 0
        || (HttpManager.HasInstance && HttpManager.Instance.InFlight > 0);

    /// <summary>
    /// After a frame: a millisecond for that work while the client waits on it, so the stepped
    /// time spent on it does not hang on the machine's speed; in the game frames run flat out.
    /// </summary>
    public static void Pace()
    {
        if (Waiting) Thread.Sleep(1);
        else Thread.Yield();
    }
}
