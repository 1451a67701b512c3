using System.Globalization;
using Client.Net;
using Loopback;

namespace LoopbackHost;

/// <summary>Runs every stand-in (game server, account service, log endpoint) on 127.0.0.1 until Enter or Ctrl+C.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int gamePort = 27500, accountPort = 27600, logPort = 27601;
        var settingsPath = Path.Combine("content", NetSettings.FileName);
        var salt = Environment.GetEnvironmentVariable("DAP_SIGN_SALT") ?? "";
        var gmAccounts = new HashSet<int>();
        for (var i = 0; i < args.Length; i++)
        {
            // A missing or invalid value fails its case's guard and lands in default: "--port 0"
            // prints the usage and exits with 2. A repeated port option keeps the last value,
            // while --gm-account accumulates.
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && TryPort(args[i + 1], out var p):
                    gamePort = p;
                    i++;
                    break;
                case "--account-port" when i + 1 < args.Length && TryPort(args[i + 1], out var a):
                    accountPort = a;
                    i++;
                    break;
                case "--log-port" when i + 1 < args.Length && TryPort(args[i + 1], out var l):
                    logPort = l;
                    i++;
                    break;
                case "--settings" when i + 1 < args.Length:
                    settingsPath = args[++i];
                    break;
                case "--gm-account" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var gm) && gm > 0:
                    gmAccounts.Add(gm);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("usage: LoopbackHost [--port N] [--account-port N] [--log-port N] [--settings content/net-settings.json] [--gm-account AID]...");
                    Console.Error.WriteLine("--gm-account gives that account the GM right (none has it otherwise)");
                    Console.Error.WriteLine("the signing salt shared with the client comes from DAP_SIGN_SALT (9 characters)");
                    return 2;
            }
        }
        if (salt.Length == 0)
        {
            Console.Error.WriteLine("set DAP_SIGN_SALT to the signing salt the client uses (the setting \"http_sign_salt\")");
            return 2;
        }

        var settings = NetSettings.Load(settingsPath, line => Console.Error.WriteLine(line));
        using var stands = StandIns.Start(settings, salt, gamePort, accountPort, logPort, line => Console.Error.WriteLine("[game] " + line));
        // Can be set after the start because a session calls HasGmRight for each GM line; until
        // then the default grants nobody.
        stands.Game.Options.HasGmRight = gmAccounts.Contains;
        Console.WriteLine($"game server 127.0.0.1:{stands.Game.Port}, account service {stands.Http.AccountUrl}, log endpoint {stands.Http.LogUrl}; Enter or Ctrl+C stops them");
        using var stop = new ManualResetEventSlim(false);
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        // Must be a background thread: after Ctrl+C it is still blocked in ReadLine and would
        // otherwise keep the process alive. End of input also returns from ReadLine, so a closed
        // stdin stops the host.
        var reader = new Thread(() => { Console.ReadLine(); stop.Set(); }) { IsBackground = true };
        reader.Start();
        while (!stop.Wait(TimeSpan.FromSeconds(1))) { }
        return 0;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+80" and " 80" fail, and 65536 parses but is out
    /// of range.
    /// </summary>
    private static bool TryPort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;
}
