using Client.Core;
using Engine.Timing;

namespace Client.Startup;

/// <summary>
/// Keyed timers of the start-up links on the per-frame pass of <see cref="Updater"/>, in real
/// time: the frame timers of the game come with the preload, after the links that wait here.
/// </summary>
public static class StartupTimer
{
    static StartupTimer() => StaticState.Register(typeof(StartupTimer));

    private sealed class Entry
    {
        public required float Period;
        public required bool Repeat;
        public required Action Tick;
        public double Elapsed;
        public Action? Pass;
    }

    private static readonly Dictionary<string, Entry> s_entries = new(StringComparer.Ordinal);

    /// <summary>Runs <paramref name="tick"/> after <paramref name="seconds"/> (and then every period when repeating); replaces a timer of the same key.</summary>
    public static void Start(string key, float seconds, bool repeat, Action tick)
    {
        Stop(key);
        var entry = new Entry { Period = seconds, Repeat = repeat, Tick = tick };
        entry.Pass = () => Step(key, entry);
        s_entries[key] = entry;
        Updater.Instance.AddUpdate(key, entry.Pass);
    }

    public static bool IsRunning(string key) => s_entries.ContainsKey(key);

    public static void Stop(string key)
    {
        if (!s_entries.Remove(key, out var entry) || entry.Pass is null) return;
        if (Updater.HasInstance) Updater.Instance.RemoveUpdate(key, entry.Pass);
    }

    private static void Step(string key, Entry entry)
    {
        entry.Elapsed += Time.UnscaledDeltaTime;
        if (entry.Elapsed < entry.Period) return;
        if (entry.Repeat) entry.Elapsed -= entry.Period;
        else Stop(key);
        entry.Tick();
    }
}
