using System.Security.Cryptography;
using Client.Net;
using Client.Net.Http;
using Loopback;

namespace Desktop;

/// <summary>
/// Starts the game server, account service and log endpoint stand-ins in this process so the
/// client runs end to end on one machine, and points the client's settings at them. The signing
/// salt they share is made fresh for each run, so no secret is built in.
/// </summary>
internal static class LocalStandIns
{
    public const string Flag = "--no-stand-ins";

    /// <summary>One line naming the tracking-point types the log endpoint received, in arrival order (written at the end of a run).</summary>
    public static string TrackingLine(StandIns stands)
    {
        var types = stands.Http.Log.Posts.SelectMany(p => p.InfoRecords).Select(r => r.GetValueOrDefault("type")).OfType<string>();
        return "log endpoint: tracking points " + string.Join(" ", types);
    }

    public static StandIns? Start()
    {
        try
        {
            var salt = RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 9);
            var stands = StandIns.Start(NetSettings.Current, salt);
            HttpSettings.SignSalt = salt;
            HttpSettings.ServiceAddress = stands.Http.AccountUrl;
            // The log endpoint is the run's built-in one: the start-up chain takes the built-in
            // address when the packaged configuration names none.
            HttpMsgUtils.log_url = stands.Http.LogUrl;
            Client.Resources.GameConfig.default_log_url = stands.Http.LogUrl;
            Console.WriteLine($"stand-ins: game server 127.0.0.1:{stands.Game.Port}, account service {stands.Http.AccountUrl}");
            return stands;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or System.Net.HttpListenerException or InvalidOperationException)
        {
            Console.Error.WriteLine("stand-ins: not started: " + e.Message);
            return null;
        }
    }
}
