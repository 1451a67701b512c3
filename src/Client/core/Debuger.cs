using Engine.Diagnostics;

namespace Client;

/// <summary>The system's logging front. Errors reach the engine's console; plain and warning logs write nothing.</summary>
public static class Debuger
{
    public static void LogError(string text) => EngineLog.Error(text);

    public static void LogError(Exception e) => EngineLog.Error(e.ToString());

    public static void Log(string text) { }

    public static void LogWarning(string text) { }

    /// <summary>A progress line.</summary>
    public static void PrintLog(string text) { }
}
