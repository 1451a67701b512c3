namespace Engine.Graphics;

/// <summary>Asks the host for a picture of the next drawn frame.</summary>
public static class ScreenCapture
{
    private static readonly Queue<string> s_pending = new();

    /// <summary>Saves the next frame as PNG at <paramref name="path"/>. Headless hosts have no picture and drop the request.</summary>
    public static void CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a file name is needed", nameof(path));
        lock (s_pending) s_pending.Enqueue(path);
    }

    /// <summary>For hosts: the next waiting request.</summary>
    public static bool TryTake(out string path)
    {
        lock (s_pending)
        {
            if (s_pending.Count > 0) { path = s_pending.Dequeue(); return true; }
        }
        path = "";
        return false;
    }

    internal static void Reset()
    {
        lock (s_pending) s_pending.Clear();
    }
}
