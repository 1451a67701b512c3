using System.Collections;
using Client.Core;
using Engine.Assets;
using Engine.Lua;
using Engine.Scene;

namespace Client.Download;

/// <summary>
/// The bundle names the package itself carries ("SpliteBase.txt" in the package, one per line),
/// which the hot-fix check sets against the split index to find the bundles the package lacks.
/// The kept action runs once after a read of more than one line.
/// </summary>
[Patchable]
[ScriptVisible]
public sealed partial class SpliteBaseLoad : Singleton<SpliteBaseLoad>
{
    public const string FileName = "SpliteBase.txt";

    private readonly List<string> baseList = new();
    private Action? action;
    private bool bCompInit;

    [Patched]
    private void InitCore(Action? onLoaded)
    {
        action = onLoaded;
        EntryObject.Get().StartRoutine(Load());
    }

    [Patched]
    private bool HasLoadedCore() => bCompInit;

    [Patched]
    private List<string> GetBaseListCore() => baseList;

    /// <summary>The read, as a routine across frames.</summary>
    [Patched]
    private IEnumerator LoadCore()
    {
        var request = LocalFileRequest.Get(AppConst.GetWWWLoadPath(AppConst.streamingPath + FileName, true));
        yield return Wait.Until(() => request.IsDone);
        if (request.Error is not null || request.Bytes is null)
        {
            Debuger.PrintLog("加载SpliteBase.txt文件失败:" + request.Error);
        }
        else
        {
            var pieces = request.Text.Split('\r', '\n');
            baseList.Clear();
            Debuger.PrintLog("开始解析基础包==>" + pieces.Length);
            baseList.AddRange(pieces);
            if (pieces.Length > 1) action?.Invoke();
            Debuger.PrintLog("解析包体内版本完成！！！");
        }
        request.Dispose();
        bCompInit = true;
    }
}
