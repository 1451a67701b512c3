using System.Collections;
using Engine.Diagnostics;
using Engine.Timing;

namespace Engine.Scene;

/// <summary>What a routine may yield to wait. Yielding null waits one frame; yielding an
/// <see cref="IEnumerator"/> runs it as a nested routine; yielding a <see cref="Routine"/> waits for it.</summary>
public abstract class Wait
{
    private Wait() { }

    /// <summary>Waits <paramref name="n"/> frames (at least one).</summary>
    public static Wait Frames(int n) => new FramesWait(Math.Max(1, n));

    /// <summary>Waits scaled game seconds.</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds, real: false);

    /// <summary>Waits real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new SecondsWait(seconds, real: true);

    /// <summary>Waits until the end of the current frame.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Waits until the condition holds, checked once a frame.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class FramesWait(int n) : Wait { public readonly int N = n; }
    internal sealed class SecondsWait(double s, bool real) : Wait { public readonly double S = s; public readonly bool Real = real; }
    internal sealed class EndOfFrameWait : Wait;
    internal sealed class UntilWait(Func<bool> c) : Wait { public readonly Func<bool> Condition = c; }
}

/// <summary>A running routine started by <see cref="Behaviour.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal int ResumeFrame;
    internal double ResumeAt;
    internal bool ResumeReal;
    internal bool AtEndOfFrame;
    internal Func<bool>? Until;
    internal Routine? Awaited;

    internal Routine(Behaviour host) => Host = host;

    /// <summary>A routine of <paramref name="host"/> that never runs (it is done from the start): the handle a caller hands back when it chose not to start one.</summary>
    public static Routine NotStarted(Behaviour host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var r = new Routine(host);
        r.Stop();
        return r;
    }

    public Behaviour Host { get; }

    /// <summary>True once the routine has finished, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Stop()
    {
        IsDone = true;
        Stack.Clear();
    }

    internal bool Ready(bool endOfFrame)
    {
        if (AtEndOfFrame) return endOfFrame;
        if (endOfFrame) return false;
        if (Time.FrameCount < ResumeFrame) return false;
        if (ResumeAt > 0 && (ResumeReal ? Time.RealTimeSinceStartup : Time.GameTime) < ResumeAt) return false;
        if (Awaited is not null && !Awaited.IsDone) return false;
        if (Until is not null)
        {
            try
            {
                if (!Until()) return false;
            }
            catch (Exception e)
            {
                EngineLog.Error($"routine condition on \"{Host.GameObject.Name}\" failed: {e}");
                Stop();
                return false;
            }
        }
        return true;
    }

    /// <summary>Runs the routine to its next wait.</summary>
    internal void Step()
    {
        ResumeAt = 0;
        AtEndOfFrame = false;
        Until = null;
        Awaited = null;
        try
        {
            while (Stack.Count > 0)
            {
                var top = Stack.Peek();
                var more = top.MoveNext();
                // The step may have ended the routine itself (it disabled, deactivated or destroyed
                // its host, or stopped its routines): nothing of it is left to run.
                if (IsDone) return;
                if (!more)
                {
                    Stack.Pop();
                    continue;
                }
                switch (top.Current)
                {
                    case null:
                        ResumeFrame = Time.FrameCount + 1;
                        return;
                    case IEnumerator nested:
                        Stack.Push(nested);
                        continue;
                    case Routine other:
                        Awaited = other;
                        ResumeFrame = Time.FrameCount + (other.IsDone ? 1 : 0);
                        return;
                    case Wait.FramesWait f:
                        ResumeFrame = Time.FrameCount + f.N;
                        return;
                    case Wait.SecondsWait s:
                        ResumeReal = s.Real;
                        ResumeAt = (s.Real ? Time.RealTimeSinceStartup : Time.GameTime) + Math.Max(0, s.S);
                        ResumeFrame = Time.FrameCount + 1;
                        if (ResumeAt == 0) ResumeAt = double.Epsilon;
                        return;
                    case Wait.EndOfFrameWait:
                        AtEndOfFrame = true;
                        return;
                    case Wait.UntilWait u:
                        Until = u.Condition;
                        ResumeFrame = Time.FrameCount;
                        return;
                    default:
                        ResumeFrame = Time.FrameCount + 1;
                        return;
                }
            }
            Stop();
        }
        catch (Exception e)
        {
            EngineLog.Error($"routine on \"{Host.GameObject.Name}\" failed: {e}");
            Stop();
        }
    }
}

/// <summary>Runs every live routine; a pass steps the routines that existed when it began.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> s_routines = new();

    public static Routine Start(Behaviour host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(host);
        if (!host.IsAlive() || !host.Live)
        {
            EngineLog.Warning($"routine not started: {host.GetType().Name} on \"{host.GameObject?.Name}\" is not active");
            r.Stop();
            return r;
        }
        r.Stack.Push(body);
        (host.Routines ??= new()).Add(r);
        r.Step();
        if (!r.IsDone) s_routines.Add(r);
        else host.Routines.Remove(r);
        return r;
    }

    public static void StopAll(Behaviour host) => host.StopAllRoutines();

    public static void Run(bool endOfFrame)
    {
        var n = s_routines.Count;
        if (n == 0) return;
        var removed = false;
        for (var i = 0; i < n; i++)
        {
            var r = s_routines[i];
            if (!r.IsDone && r.Ready(endOfFrame)) r.Step();
            if (r.IsDone) removed = true;
        }
        if (!removed) return;
        s_routines.RemoveAll(static r =>
        {
            if (!r.IsDone) return false;
            r.Host.Routines?.Remove(r);
            return true;
        });
    }

    public static void Reset() => s_routines.Clear();

    public static int Count => s_routines.Count;
}
