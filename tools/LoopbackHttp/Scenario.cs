namespace LoopbackHttp;

/// <summary>How the stand-in misbehaves for one request type: a failing status, a delay, or a garbled body.</summary>
public sealed record Scenario
{
    /// <summary>Answer with this status (and a short text) instead of the real answer.</summary>
    public int? FailStatus { get; init; }

    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Answer only once this task has ended (after any <see cref="Delay"/>): a test opens it when its client has got where the answer is to come late.</summary>
    public Task? HoldUntil { get; init; }

    /// <summary>Answer 200 with a body that is not JSON.</summary>
    public bool MalformedBody { get; init; }

    public static readonly Scenario Normal = new();
}

/// <summary>The scenario switches, by request type; safe from any thread.</summary>
public sealed class ScenarioSwitches
{
    private readonly object _gate = new();
    private readonly Dictionary<int, Scenario> _byType = new();

    public void Set(int type, Scenario scenario)
    {
        lock (_gate) _byType[type] = scenario;
    }

    public void Clear()
    {
        lock (_gate) _byType.Clear();
    }

    public Scenario For(int type)
    {
        lock (_gate) return _byType.TryGetValue(type, out var s) ? s : Scenario.Normal;
    }
}
