using System.Globalization;
using Client;
using Loopback;

namespace LoopbackHost;

/// <summary>Runs the test game server on 127.0.0.1 until Enter or Ctrl+C.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var port = 27500;
        var settingsPath = Path.Combine("content", NetSettings.FileName);
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and <= 65535:
                    port = p;
                    i++;
                    break;
                case "--settings" when i + 1 < args.Length:
                    settingsPath = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("usage: LoopbackHost [--port 1-65535] [--settings content/net-settings.json]");
                    return 2;
            }
        }

        var settings = NetSettings.Load(settingsPath, line => Console.Error.WriteLine(line));
        using var server = new LoopbackServer(new LoopbackOptions { Port = port, Settings = settings });
        Console.WriteLine($"loopback game server on 127.0.0.1:{server.Port} ({settings.KeyTable.Count} keys); Enter or Ctrl+C stops it");
        using var stop = new ManualResetEventSlim(false);
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
        var reader = new Thread(() => { Console.ReadLine(); stop.Set(); }) { IsBackground = true };
        reader.Start();
        while (!stop.Wait(TimeSpan.FromSeconds(1))) { }
        return 0;
    }
}
