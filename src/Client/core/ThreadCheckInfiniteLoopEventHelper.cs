namespace Client;

/// <summary>
/// The loop watchdog's switch, markers and start. Instrumented code marks the entry and exit of
/// a watched section with one of five numbered markers or two labelled ones; once started, a
/// background job appends the set markers with the time to files in "CheckInfiniteLoop".
/// Everything is off until <see cref="isOpenCheck"/> is set; nothing in the system sets it.
/// </summary>
/// <remarks>
/// Markers are single words written whole from any thread and read by the job without a lock.
/// The job runs on its own thread until <see cref="Stop"/>, which waits a bounded time; it is
/// written so that the background-job framework can host it instead.
/// </remarks>
public sealed class ThreadCheckInfiniteLoopEventHelper
{
    public const int NumberMarkers = 5;
    public const int TextMarkers = 2;

    private static volatile bool s_isOpenCheck;
    private static readonly int[] arrayInfiniteLoopTag = new int[NumberMarkers];
    private static readonly string?[] arrayInfiniteStr = new string?[TextMarkers];
    private static int s_isPlaying;
    private static Thread? s_thread;
    private static volatile bool s_stop;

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

    private static void Register()
    {
        s_stop = false;
        var job = new ThreadCheckInfiniteLoopEvent(DirPath);
        s_thread = new Thread(() => RunJob(job)) { IsBackground = true, Name = "CheckInfiniteLoop" };
        s_thread.Start();
    }

    private static void RunJob(ThreadCheckInfiniteLoopEvent job)
    {
        var begun = false;
        while (!s_stop)
        {
            try
            {
                if (!begun)
                {
                    job.Begin();
                    begun = true;
                }
                else
                {
                    job.OnUpdate();
                }
            }
            catch (Exception e)
            {
                Debuger.LogError(e);
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Stops the job's thread, waiting at most <paramref name="timeout"/>; true when it ended.</summary>
    public static bool Stop(TimeSpan timeout)
    {
        s_stop = true;
        var t = s_thread;
        s_thread = null;
        return t is null || t.Join(timeout);
    }

    /// <summary>Back to the start state (switch off, not started, markers clear); the job is stopped first.</summary>
    internal static void ResetForTests()
    {
        Stop(TimeSpan.FromSeconds(2));
        s_isOpenCheck = false;
        Volatile.Write(ref s_isPlaying, 0);
        Array.Clear(arrayInfiniteLoopTag);
        Array.Clear(arrayInfiniteStr);
    }
}
