using System.Diagnostics;
using System.Globalization;
using Client.Core;
using Engine.Platform;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// "Bench steady-game PACKAGE FRAMES": the desktop host, headless, in a process of its own, runs
/// the sample's road with its stand-ins (the login window walks it by itself) into the sample map;
/// once the game has been in the map for <see cref="Settle"/> frames, the next FRAMES frames are
/// measured: the bytes the main thread allocates and the time they take. Prints one line,
/// "steady game: BYTES bytes TICKS ticks FRAMES frames", then the host quits.
/// </summary>
internal static class SteadyGameProcess
{
    public const string Line = "steady game:";

    /// <summary>Frames in the map before the measured ones: the map's own settling (its first effects, the first timers).</summary>
    public const int Settle = 600;

    public static int Run(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
        {
            Console.Error.WriteLine("usage: Bench steady-game PACKAGE FRAMES");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "bench-steady-game-" + Guid.NewGuid().ToString("N"));
        var inGame = 0;
        long bytes = 0, ticks = 0;
        var measured = false;
        void OnFrameEnded()
        {
            if (measured || GameStateMgr.getState() != GameState.InGame) return;
            inGame++;
            if (inGame == Settle)
            {
                bytes = GC.GetAllocatedBytesForCurrentThread();
                ticks = Stopwatch.GetTimestamp();
            }
            else if (inGame == Settle + frames)
            {
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                ticks = Stopwatch.GetTimestamp() - ticks;
                measured = true;
                AppInfo.Quit();
            }
        }
        EngineRuntime.FrameEnded += OnFrameEnded;
        try
        {
            var code = Desktop.Program.Run(["--headless", "--package", args[0], "--frames", "1000000", "--data", data], TextWriter.Null, Console.Error);
            if (code != 0 || !measured)
            {
                Console.Error.WriteLine($"steady game: the road did not reach the map for {Settle + frames} frames (exit {code}, state {GameStateMgr.getState()})");
                return 1;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Line} {bytes} bytes {ticks} ticks {frames} frames"));
            return 0;
        }
        finally
        {
            EngineRuntime.FrameEnded -= OnFrameEnded;
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
