/*
 * Passes a folder listing from a job to a callback. SetCallBack clears the previous result, the
 * job's OnUpdate lists the folder once and stores the outcome through SetResult, and OnUpdateCheck
 * hands it over when the flag is up. The result and flag are shared under s_lock.
 */
using Client.Core;

namespace Client.Startup;

/// <summary>Owner of the job that lists every file under the data folder's "hot_fix_file" folder, for the client repair.</summary>
public sealed class ThreadGetAllHotFileNumEventHelper : BaseThreadEventHelper<ThreadGetAllHotFileNumEvent, ThreadGetAllHotFileNumEventHelper>
{
    internal static readonly object s_lock = new();
    private bool isComp;
    private string[]? files;
    private Action<string[]?>? actionCallBack;

    public void SetCallBack(Action<string[]?>? callback)
    {
        lock (s_lock)
        {
            isComp = false;
            files = null;
        }
        actionCallBack = callback;
    }

    public bool IsComp { get { lock (s_lock) return isComp; } }

    public string[]? Files { get { lock (s_lock) return files; } }

    internal void SetResult(string[]? result)
    {
        lock (s_lock)
        {
            // List and flag change under one lock, so a reader that sees isComp true also finds
            // the matching files.
            files = result;
            isComp = true;
        }
    }

    public override bool OnUpdateCheck()
    {
        if (!IsComp) return true;
        actionCallBack?.Invoke(Files);
        return false;
    }
}

/// <summary>Lists the files under "hot_fix_file/" (all subfolders, full paths) once; absent when the folder is.</summary>
public sealed class ThreadGetAllHotFileNumEvent : BaseThreadEvent
{
    private bool isCheck;

    public override void OnUpdate()
    {
        if (isCheck) return;
        isCheck = true;
        // Stays null when the folder is absent or the listing fails; an existing empty folder
        // gives an empty array.
        string[]? result = null;
        var folder = AppConst.hotFixBundlePath.TrimEnd('/');
        try
        {
            if (Directory.Exists(folder)) result = Directory.GetFiles(folder, "*.*", SearchOption.AllDirectories);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ThreadEventHelperManager.Instance.AddErrorLog("hot_fix_file: not listed: " + e.Message);
        }
        // Also reached after a caught error; otherwise OnUpdateCheck would keep returning true and
        // the callback would not run.
        ThreadGetAllHotFileNumEventHelper.Instance.SetResult(result);
    }
}
