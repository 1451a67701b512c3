using Client.Core;

namespace Client.Resources;

/// <summary>One job that reads bundle files and unscrambles them (plain files come back unchanged).</summary>
public sealed class ThreadResStepLoadEvent : BaseThreadEvent
{
    public override void OnUpdate()
    {
        var path = ThreadResStepLoadEventHelper.Instance.GetPath();
        if (path.Length > 0) LoadFile(path);
    }

    /// <summary>Reads one file; a file that cannot be read is delivered as a failure so its request goes on.</summary>
    public void LoadFile(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = FileDecrypt.ReadBundleFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ThreadEventHelperManager.Instance.AddErrorLog($"cannot read bundle file {path}: {e.Message}");
            bytes = null;
        }
        ThreadResStepLoadEventHelper.Instance.SetCompData(path, bytes);
    }
}
