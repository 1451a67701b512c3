namespace Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives every line the engine's console gets.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>
/// The engine's console. Writes go to the installed sink (standard output by default);
/// tests swap the sink to capture lines. Safe from any thread.
/// </summary>
public static class EngineLog
{
    private static volatile ILogSink _sink = new ConsoleSink();

    public static ILogSink Sink
    {
        get => _sink;
        set => _sink = value ?? new ConsoleSink();
    }

    public static void Info(string text) => _sink.Write(LogLevel.Info, text);
    public static void Warning(string text) => _sink.Write(LogLevel.Warning, text);
    public static void Error(string text) => _sink.Write(LogLevel.Error, text);

    private sealed class ConsoleSink : ILogSink
    {
        private readonly object _gate = new();

        public void Write(LogLevel level, string text)
        {
            lock (_gate)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(level switch
                {
                    LogLevel.Error => "[error] " + text,
                    LogLevel.Warning => "[warn] " + text,
                    _ => text,
                });
            }
        }
    }
}

/// <summary>A sink that keeps lines in memory; for tests and tools.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public void Write(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
