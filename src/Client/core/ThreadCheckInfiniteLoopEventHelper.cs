namespace Client.Core;

/// <summary>
/// The loop watchdog's switch, markers and start. Instrumented code marks the entry and exit of
/// a watched section with one of five numbered markers or two labelled ones; once started, a
/// background job appends the set markers with the time to files in "CheckInfiniteLoop".
/// Everything is off until <see cref="isOpenCheck"/> is set; nothing in the system sets it.
/// </summary>
/// <remarks>
/// Markers are single words written whole from any thread and read by the job without a lock.
/// The job runs on one of the background-job workers until <see cref="Stop"/> or the quit event.
/// </remarks>
public sealed class ThreadCheckInfiniteLoopEventHelper
{
    static ThreadCheckInfiniteLoopEventHelper() => StaticState.Register(typeof(ThreadCheckInfiniteLoopEventHelper));

    public const int NumberMarkers = 5;
    public const int TextMarkers = 2;

    private static volatile bool s_isOpenCheck;
    private static readonly int[] arrayInfiniteLoopTag = new int[NumberMarkers];
    private static readonly string?[] arrayInfiniteStr = new string?[TextMarkers];
    private static int s_isPlaying;

    public static bool isOpenCheck { get => s_isOpenCheck; set => s_isOpenCheck = value; }

    public static bool isPlaying => Volatile.Read(ref s_isPlaying) != 0;

    /// <summary>The watchdog's folder in the data root.</summary>
    public static string DirPath => AppConst.LoaclDataPath + "CheckInfiniteLoop";

    public static void EnterCheck(int nindex)
    {
        if (!s_isOpenCheck || (uint)nindex >= NumberMarkers) return;
        Volatile.Write(ref arrayInfiniteLoopTag[nindex], 1);
    }

    public static void ExitCheck(int nindex)
    {
        if (!s_isOpenCheck || (uint)nindex >= NumberMarkers) return;
        Volatile.Write(ref arrayInfiniteLoopTag[nindex], 0);
    }

    public static void EnterCheckStr(int nindex, string? strContent)
    {
        if (!s_isOpenCheck || (uint)nindex >= TextMarkers) return;
        Volatile.Write(ref arrayInfiniteStr[nindex], strContent);
    }

    public static void ExitCheckStr(int nindex)
    {
        if (!s_isOpenCheck || (uint)nindex >= TextMarkers) return;
        Volatile.Write(ref arrayInfiniteStr[nindex], "");
    }

    public static int[] GetArrayInfiniteLoopTag()
    {
        var copy = new int[NumberMarkers];
        for (var i = 0; i < NumberMarkers; i++) copy[i] = Volatile.Read(ref arrayInfiniteLoopTag[i]);
        return copy;
    }

    public static string?[] GetArrayInfiniteStr()
    {
        var copy = new string?[TextMarkers];
        for (var i = 0; i < TextMarkers; i++) copy[i] = Volatile.Read(ref arrayInfiniteStr[i]);
        return copy;
    }

    /// <summary>Starts the watchdog once per run: clears the markers, wipes the folder and starts the job.</summary>
    public static void OpenCheck() => OpenCheck(startJob: true);

    internal static bool OpenCheck(bool startJob)
    {
        if (!s_isOpenCheck) return false;
        if (Interlocked.CompareExchange(ref s_isPlaying, 1, 0) != 0) return false;
        for (var i = 0; i < NumberMarkers; i++) Volatile.Write(ref arrayInfiniteLoopTag[i], 0);
        for (var i = 0; i < TextMarkers; i++) Volatile.Write(ref arrayInfiniteStr[i], "");
        var dir = DirPath;
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        if (startJob) Register();
        return true;
    }

    private static void Register() => ThreadManager.Instance.AddEvent(new ThreadCheckInfiniteLoopEvent(DirPath));

    /// <summary>Stops the watchdog job (its worker leaves within the job framework's bounded wait).</summary>
    public static void Stop() => ThreadManager.Instance.StopEvent(typeof(ThreadCheckInfiniteLoopEvent));

    /// <summary>Back to the start state (switch off, not started, markers clear); the job is stopped first.</summary>
    internal static void ResetForTests()
    {
        if (ThreadManager.HasInstance) Stop();
        s_isOpenCheck = false;
        Volatile.Write(ref s_isPlaying, 0);
        Array.Clear(arrayInfiniteLoopTag);
        Array.Clear(arrayInfiniteStr);
    }
}
