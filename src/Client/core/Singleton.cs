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
                    // Joins while the field is still empty: a test process starts the next test from no instance.
                    StaticState.Register(typeof(Singleton<T>));
                    ms_instance = made;
                }
                return ms_instance;
            }
        }
    }

    /// <summary>Whether the instance has been made yet (does not make it).</summary>
    public static bool HasInstance => ms_instance is not null;
}
