namespace Client.Core;

/// <summary>
/// The single instance of <typeparamref name="T"/>, made by its argument-less constructor on
/// first use, exactly once even when several threads ask at the same moment, and kept for the run.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static readonly object s_gate = new();
    private static volatile T? ms_instance;

    public static T Instance
    {
        get
        {
            var existing = ms_instance;
            if (existing is not null) return existing;
            lock (s_gate)
            {
                if (ms_instance is null)
                {
                    var made = new T();
                    SingletonRegistry.Track(() => ms_instance = null);
                    ms_instance = made;
                }
                return ms_instance;
            }
        }
    }

    /// <summary>Whether the instance has been made yet (does not make it).</summary>
    public static bool HasInstance => ms_instance is not null;
}

/// <summary>Lets a test process start again from no instances; the running game never uses it.</summary>
internal static class SingletonRegistry
{
    private static readonly List<Action> s_resets = new();

    internal static void Track(Action reset)
    {
        lock (s_resets) s_resets.Add(reset);
    }

    internal static void ResetAllForTests()
    {
        Action[] resets;
        lock (s_resets)
        {
            resets = s_resets.ToArray();
            s_resets.Clear();
        }
        foreach (var r in resets) r();
    }
}
