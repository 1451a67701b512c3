using System.Diagnostics;
using System.Globalization;
using Client.App;
using Client.Core;
using Engine.Runtime;
using Tools.ResBuilder;

namespace Bench;

/// <summary>
/// "Bench steady-game PACKAGE FRAMES": the whole client over the sample package in a process of
/// its own, against the sample game's stand-ins, through the start-up chain and the login road
/// into the sample map at a fixed step; once it has been in the map for <see cref="Settle"/>
/// frames, the next FRAMES frames are measured: the bytes the main thread allocates over them and
/// the time their steps take. Prints one line, "steady game: BYTES bytes TICKS ticks FRAMES frames".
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
        var content = SampleContent.Root(AppContext.BaseDirectory);
        var data = Path.Combine(Path.GetTempPath(), "bench-steady-game-" + Guid.NewGuid().ToString("N"));
        EngineRuntime.Init(new EngineOptions { DataPath = data, PackagePath = args[0], Headless = true, InMemoryStore = true });
        Loopback.StandIns? stands = null;
        try
        {
            stands = SampleGame.StartDesktopEdition(content);
            ClientRuntime.CreateEntry(steppedFrames: true);
            if (SampleGame.WalkIntoTheGame(() => GameStateMgr.getState() == GameState.InGame) is { } why) return Fail(why);
            for (var i = 0; i < Settle; i++) SampleGame.Step();

            long ticks = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++)
            {
                var t = Stopwatch.GetTimestamp();
                EngineRuntime.Step(1.0 / 60);
                ticks += Stopwatch.GetTimestamp() - t;
                SampleGame.Pace();
            }
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GameStateMgr.getState() != GameState.InGame) return Fail("the game was left while it was measured: " + GameStateMgr.getState());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Line} {bytes} bytes {ticks} ticks {frames} frames"));
            return 0;
        }
        finally
        {
            stands?.Dispose();
            EngineRuntime.Shutdown();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        static int Fail(string why)
        {
            Console.Error.WriteLine("steady game: " + why);
            return 1;
        }
    }
}
