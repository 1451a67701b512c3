using System.Text;

namespace Client.Core;

/// <summary>
/// The watchdog job: every 10,000th step it writes one line with the set markers and the time to
/// the current file ("0.txt", "1.txt", … in its folder), moving to the next file after 10,001
/// lines or after a failed write. Its fields are used only by the thread that runs it.
/// </summary>
public sealed class ThreadCheckInfiniteLoopEvent : BaseThreadEvent
{
    public const int StepsPerLook = 10000;
    public const int LinesPerFile = 10000;

    private static readonly UTF8Encoding s_utf8 = new(false);
    private static readonly byte[] s_bom = { 0xEF, 0xBB, 0xBF };

    private readonly string m_dir;
    private long tick;
    public string strFileName = "";
    private int fileTick;
    private int lineTick;

    public ThreadCheckInfiniteLoopEvent() : this(ThreadCheckInfiniteLoopEventHelper.DirPath) { }

    public ThreadCheckInfiniteLoopEvent(string dirPath) => m_dir = dirPath;

    public int LineTick => lineTick;

    public int FileTick => fileTick;

    /// <summary>The local time written on each line; tests replace it.</summary>
    internal Func<DateTime> Now = static () => DateTime.Now;

    public override void Begin()
    {
        base.Begin();
        CreateNewFile();
    }

    public override void OnUpdate()
    {
        if (++tick < StepsPerLook) return;
        tick = 0;
        Print();
    }

    /// <summary>The line for the markers now, or null when none is set.</summary>
    public static string? BuildItems(int[] numbers, string?[] texts)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < numbers.Length; i++)
        {
            if (numbers[i] != 0) sb.Append(i).Append(',');
        }
        for (var i = 0; i < texts.Length; i++)
        {
            if (!string.IsNullOrEmpty(texts[i])) sb.Append('[').Append(i).Append('.').Append(texts[i]).Append("],");
        }
        return sb.Length == 0 ? null : sb.ToString();
    }

    public void Print()
    {
        try
        {
            var items = BuildItems(ThreadCheckInfiniteLoopEventHelper.GetArrayInfiniteLoopTag(), ThreadCheckInfiniteLoopEventHelper.GetArrayInfiniteStr());
            if (items is null) return;
            var line = items + "\t" + Now().ToString("G") + "\r\n";
            using (var fs = new FileStream(strFileName, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                fs.Write(s_utf8.GetBytes(line));
                fs.Flush();
            }
            if (++lineTick > LinesPerFile)
            {
                lineTick = 0;
                CreateNewFile();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            CreateNewFile();
        }
    }

    public void CreateNewFile()
    {
        strFileName = m_dir + "/" + fileTick + ".txt";
        if (!File.Exists(strFileName))
        {
            using var fs = new FileStream(strFileName, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            fs.Write(s_bom);
        }
        fileTick++;
    }
}
