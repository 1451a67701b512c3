using System.Text;
using Engine.Diagnostics;

namespace Client.Core;

/// <summary>
/// The logging front of the system and the scripts. Errors go to the engine's console every time
/// and, de-duplicated (1st, 10th and 100th occurrence of a text), to this run's log file and the
/// upload callback. Progress lines go to the file and to a cache that an upload request hands on
/// as a whole. Plain logs, warnings, exceptions, assertions and debug drawing write nothing.
/// Safe from any thread: one lock guards the counts, the line number, the file and the cache.
/// </summary>
/// <remarks>
/// Secrets never reach the file, the console or the upload: values of tokens, signs, passwords
/// and keys in a logged text are masked first (<see cref="LogRedactor"/>). The repeat counts and
/// the progress cache are bounded so that a long run cannot grow them without end.
/// </remarks>
public static class Debuger
{
    /// <summary>Distinct error texts counted before the counts start again.</summary>
    public const int MaxDistinctErrors = 4096;

    /// <summary>Characters of progress lines kept for an upload; older lines make room.</summary>
    public const int MaxCacheChars = 64 * 1024;

    public static readonly object saveLogLock = new();

    private static readonly UTF8Encoding s_utf8NoBom = new(false);
    private static readonly byte[] s_bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>The state of one run; a fresh client (tests) starts a new run.</summary>
    private sealed class Run : Singleton<Run>
    {
        public bool OnOff = true;
        public string mLogSavePath = "";
        public string strFileName = "";
        public Action<string>? actionUpdown;
        public int nindex;
        public readonly StringBuilder cacheContent = new();
        public int nindexCache = 1;
        public string? userName, charName, charID;
        public int channelID;
        public readonly Dictionary<string, int> dicLogUpdown = new(StringComparer.Ordinal);
        public Func<DateTime> Now = static () => DateTime.Now;
    }

    public static bool OnOff { get => Run.Instance.OnOff; set => Run.Instance.OnOff = value; }

    [SetAtRunTime("the version answer when it asks for the error upload, or the scripts")]
    public static Action<string>? actionUpdown { get => Run.Instance.actionUpdown; set => Run.Instance.actionUpdown = value; }

    public static string? userName { get => Run.Instance.userName; set => Run.Instance.userName = value; }

    public static string? charName { get => Run.Instance.charName; set => Run.Instance.charName = value; }

    public static string? charID { get => Run.Instance.charID; set => Run.Instance.charID = value; }

    public static int channelID { get => Run.Instance.channelID; set => Run.Instance.channelID = value; }

    /// <summary>The full name of this run's log file; empty until the first line is written.</summary>
    public static string strFileName { get { lock (saveLogLock) return Run.Instance.strFileName; } }

    /// <summary>The local clock used for line times and the file name; tests replace it.</summary>
    [TestSeam("the local clock; tests fix it")]
    internal static Func<DateTime> Now { get => Run.Instance.Now; set => Run.Instance.Now = value; }

    /// <summary>The log folder: "Log" inside the data root.</summary>
    public static string LogSavePath
    {
        get
        {
            var run = Run.Instance;
            if (run.mLogSavePath.Length == 0) run.mLogSavePath = AppConst.LoaclDataPath + "Log";
            return run.mLogSavePath;
        }
    }

    // ---- errors ----

    public static void LogError(string? message) => Error(message, null);

    public static void LogError(object? message) => Error(message?.ToString(), null);

    public static void LogError(Exception? e) => Error(e?.ToString(), null);

    public static void LogError(object? message, object? context)
    {
        var text = message?.ToString();
        var ctx = context?.ToString();
        Error(ctx is null ? text : text + " (" + ctx + ")", text + ctx);
    }

    public static void LogErrorFormat(string format, params object?[] args)
    {
        string text;
        try
        {
            text = string.Format(format, args);
        }
        catch (FormatException)
        {
            text = format + " " + string.Join(", ", args);
        }
        Error(text, null);
    }

    // keyText: the text counted by the repeat filter when it differs from the console text.
    private static void Error(string? consoleText, string? keyText)
    {
        var shown = consoleText is null ? null : LogRedactor.Redact(consoleText);
        if (shown is not null) EngineLog.Error(shown);
        var valid = GetValidLog(keyText is null ? shown : LogRedactor.Redact(keyText));
        if (string.IsNullOrEmpty(valid)) return;
        SaveLogRedacted(valid);
        ErrorLogUpdown(valid);
    }

    /// <summary>
    /// The repeat filter: the text itself at its 1st occurrence, "次数：{n}  text" at its 10th and
    /// 100th, empty otherwise (and for an empty text).
    /// </summary>
    public static string GetValidLog(string? content)
    {
        if (string.IsNullOrEmpty(content)) return content ?? "";
        int count;
        lock (saveLogLock)
        {
            var dic = Run.Instance.dicLogUpdown;
            if (!dic.TryGetValue(content, out count))
            {
                if (dic.Count >= MaxDistinctErrors) dic.Clear();
                count = 0;
            }
            dic[content] = ++count;
        }
        return count switch
        {
            1 => content,
            10 or 100 => string.Format("次数：{0}  {1}", count, content),
            _ => "",
        };
    }

    // ---- the file ----

    /// <summary>Writes one numbered line to this run's log file (no console, no de-duplication).</summary>
    public static void SaveLog(string? message)
    {
        if (string.IsNullOrEmpty(message)) return;
        SaveLogRedacted(LogRedactor.Redact(message));
    }

    private static void SaveLogRedacted(string message)
    {
        lock (saveLogLock)
        {
            var run = Run.Instance;
            if (!run.OnOff || message.Length == 0) return;
            try
            {
                var dir = LogSavePath;
                Directory.CreateDirectory(dir);
                var now = run.Now();
                run.nindex++;
                var line = string.Format("{0}.{1}{2}\r\n", run.nindex, now.ToString("G"), message);
                if (run.strFileName.Length == 0 || !File.Exists(run.strFileName))
                {
                    CreateFile(run, dir, now, line);
                    return;
                }
                using var fs = new FileStream(run.strFileName, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                fs.Write(s_utf8NoBom.GetBytes(line));
                fs.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                EngineLog.Error(e.ToString());
            }
        }
    }

    // Picks this run's file: named by the time of its first line, never one another run already made.
    private static void CreateFile(Run run, string dir, DateTime now, string line)
    {
        var head = string.Format("user_name:{0}\r\nchar_name:{1}\r\nchar_id:{2}\r\nchannel_id:{3}\r\n\r\n",
            run.userName ?? "", run.charName ?? "", run.charID ?? "", run.channelID);
        var bytes = s_utf8NoBom.GetBytes(head + line);
        var stem = dir + string.Format("/{0}.{1}_{2:D2}.{3:D2}.{4:D2}", now.Month, now.Day, now.Hour, now.Minute, now.Second);
        if (run.strFileName.Length > 0)
        {
            // Our own file went away meanwhile: make it again under the same name.
            WriteNew(run.strFileName, bytes, FileMode.Create);
            return;
        }
        for (var n = 0; ; n++)
        {
            var name = n == 0 ? stem + ".txt" : stem + "_" + n + ".txt";
            try
            {
                WriteNew(name, bytes, FileMode.CreateNew);
                run.strFileName = name;
                return;
            }
            catch (IOException) when (File.Exists(name) && n < 1000)
            {
                // Another run took this name in the same second; try the next one.
            }
        }
    }

    private static void WriteNew(string name, byte[] bytes, FileMode mode)
    {
        using var fs = new FileStream(name, mode, FileAccess.Write, FileShare.ReadWrite);
        fs.Write(s_bom);
        fs.Write(bytes);
        fs.Flush();
    }

    // ---- progress lines and the upload ----

    /// <summary>A progress line: to the file and the cache; with <paramref name="isUpdown"/> the cache is uploaded and emptied.</summary>
    public static void PrintLog(string? message, bool isPrint = false, bool isUpdown = false)
    {
        var text = string.IsNullOrEmpty(message) ? message : LogRedactor.Redact(message);
        if (!string.IsNullOrEmpty(text)) SaveLogRedacted(text);
        string? upload = null;
        lock (saveLogLock)
        {
            var run = Run.Instance;
            run.cacheContent.Append(run.nindexCache).Append('.').Append(text).Append("\r\n");
            run.nindexCache++;
            TrimCache(run.cacheContent);
            if (isUpdown && run.cacheContent.Length > 0)
            {
                upload = run.cacheContent.ToString();
                run.nindexCache = 1;
                run.cacheContent.Clear();
            }
        }
        if (upload is not null) ErrorLogUpdown(upload);
    }

    private static void TrimCache(StringBuilder cache)
    {
        if (cache.Length <= MaxCacheChars) return;
        var over = cache.Length - MaxCacheChars;
        var cut = over;
        while (cut < cache.Length && cache[cut - 1] != '\n') cut++;
        cache.Remove(0, cut);
    }

    /// <summary>Hands a text and the current call stack to the upload callback, when one is installed.</summary>
    public static void ErrorLogUpdown(string? content)
    {
        if (string.IsNullOrEmpty(content)) return;
        var up = Run.Instance.actionUpdown;
        if (up is null) return;
        up(LogRedactor.Redact(content) + "\r\n" + Environment.StackTrace);
    }

    // ---- accepted and ignored ----

    public static void Log(string? message) { }
    public static void Log(object? message) { }
    public static void LogFormat(string format, params object?[] args) { }
    public static void LogWarning(string? message) { }
    public static void LogWarning(object? message) { }
    public static void LogWarning(string? message, object? context) { }
    public static void LogWarning(object? message, object? context) { }
    public static void LogWarningFormat(string format, params object?[] args) { }
    public static void LogException(Exception? e) { }
    public static void Break() { }
    public static void Assert(bool condition) { }
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end) { }
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Engine.Mathx.Color color) { }
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Engine.Mathx.Color color, float duration) { }
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Engine.Mathx.Color color, float duration, bool depthTest) { }
    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 dir) { }
    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 dir, Engine.Mathx.Color color) { }
    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 dir, Engine.Mathx.Color color, float duration) { }
    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 dir, Engine.Mathx.Color color, float duration, bool depthTest) { }
}
