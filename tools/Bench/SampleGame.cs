using Client.Core;
using Client.Net;
using Client.Net.Http;
using Client.World;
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
    /// Whether the client waits on work that takes real time (sockets, requests, background
    /// reads): everywhere but in the game, and while a request is out or a height grid is read.
    /// </summary>
    public static bool Waiting =>
        GameStateMgr.getState() is not (GameState.InGame or GameState.GameStory)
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
