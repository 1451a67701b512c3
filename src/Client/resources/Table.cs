using Client.Core;
using Engine.Assets;

namespace Client.Resources;

/// <summary>
/// Base of the text tables: one text asset in a bundle, found from the table's name like any
/// resource path, read at once (<see cref="Init"/>), over frames with the parse on the main
/// thread (<see cref="StepInit"/>) or over frames with the parse on a job (<see cref="ThreadInit"/>).
/// A load that fails ends the loading state, so the table can be asked for again.
/// </summary>
public abstract class Table<T> : Singleton<T> where T : class, new()
{
    public bool bParsed;
    public string strNewTableName = "";
    public bool IsStepLoading;
    public Action? actionStepComp;
    public bool notNeedStep;

    /// <summary>The table's bundle path without suffix.</summary>
    public abstract string tableName { get; }

    /// <summary>Whether the name is a downloadable resource path resolved through the hot-fix table.</summary>
    public virtual bool bIsHotDir => true;

    public virtual eTableParseType ThreadEventType => eTableParseType.None;

    public string GetCurTableName() => string.IsNullOrEmpty(strNewTableName) ? tableName : strNewTableName;

    /// <summary>The name of the text asset inside the table's bundle.</summary>
    public string GetTableNameInBundle()
    {
        if (bIsHotDir) return tableName;
        var name = GetCurTableName().Replace('\\', '/');
        var k = name.LastIndexOf('/');
        return k < 0 ? name : name[(k + 1)..];
    }

    /// <summary>The table text, loaded at once; "" when the table cannot be loaded.</summary>
    public virtual string Load()
    {
        var name = GetCurTableName();
        try
        {
            var asset = ResourceManager.Instance.LoadBundle<TextAsset>(name, bIsHotDir, true);
            if (asset is null)
            {
                Debuger.LogError($"项目中不存在表格{name}.orvek");
                return "";
            }
            var text = asset.Text;
            ResLoadDataManager.Instance.Unload(BundleOf(name), true);
            return text;
        }
        catch (Exception e)
        {
            Debuger.LogError(e.ToString());
            return "";
        }
    }

    public virtual void ExecuteParse(string strConent) { }

    /// <summary>Marks the table parsed and calls the stored completion; table classes parse first, then call this.</summary>
    public virtual void Parse()
    {
        bParsed = true;
        actionStepComp?.Invoke();
    }

    public virtual void Init(bool bCoerce, string newTableName)
    {
        if (!NeedsReload(bCoerce, newTableName)) return;
        strNewTableName = newTableName ?? "";
        notNeedStep = true;
        Parse();
    }

    public virtual void StepInit(Action? actionStepComp, bool bCoerce, string newTableName)
    {
        notNeedStep = false;
        if (IsStepLoading) return;
        IsStepLoading = true;
        this.actionStepComp = actionStepComp;
        if (NeedsReload(bCoerce, newTableName))
        {
            strNewTableName = newTableName ?? "";
            var handle = DataPacketPool.newDataPacket();
            DataPacketPool.SetString(handle, "");
            if (!ResourceManager.Instance.StepLoadBundle(GetCurTableName(), StepLoadComp, handle, bIsHotDir, true))
            {
                DataPacketPool.destroyDataPacket(handle);
                IsStepLoading = false;
                Debuger.LogError($"项目中不存在表格{GetCurTableName()}.txt");
            }
            return;
        }
        IsStepLoading = false;
        actionStepComp?.Invoke();
    }

    public virtual void StepLoadComp(Asset? obj, int dataPacketIdx)
    {
        DataPacketPool.destroyDataPacket(dataPacketIdx);
        if (notNeedStep)
        {
            // A synchronous Init has parsed meanwhile; the pending load is over all the same.
            IsStepLoading = false;
            return;
        }
        if (obj is not TextAsset text)
        {
            Debuger.LogError($"项目中不存在表格{GetCurTableName()}.txt");
            IsStepLoading = false;
            return;
        }
        ExecuteParse(text.Text);
        IsStepLoading = false;
        actionStepComp?.Invoke();
    }

    public virtual void ThreadInit(Action? actionStepComp, bool bCoerce, string newTableName)
    {
        notNeedStep = false;
        if (IsStepLoading) return;
        IsStepLoading = true;
        this.actionStepComp = actionStepComp;
        if (NeedsReload(bCoerce, newTableName))
        {
            strNewTableName = newTableName ?? "";
            var handle = DataPacketPool.newDataPacket();
            DataPacketPool.SetString(handle, GetCurTableName());
            if (!ResourceManager.Instance.StepLoadBundle(GetCurTableName(), ThreadStepLoadComp, handle, bIsHotDir, true))
            {
                DataPacketPool.destroyDataPacket(handle);
                Debuger.LogError($"项目中不存在表格{GetCurTableName()}.txt");
                IsStepLoading = false;
                SendStepLoaded(false);
            }
            return;
        }
        IsStepLoading = false;
        actionStepComp?.Invoke();
    }

    public virtual void ThreadStepLoadComp(Asset? obj, int dataPacketIdx)
    {
        var loadedName = DataPacketPool.GetString(dataPacketIdx, 0) ?? "";
        DataPacketPool.destroyDataPacket(dataPacketIdx);
        var queued = false;
        if (!notNeedStep)
        {
            if (obj is not TextAsset text)
            {
                Debuger.LogError($"项目中不存在表格{GetCurTableName()}.txt");
            }
            else if (GetTableNameInBundle().Length > 0)
            {
                // The job decodes the text: a large table costs the main thread no decoding.
                var bytes = text.Bytes;
                ResLoadDataManager.Instance.Unload(BundleOf(loadedName), true);
                ThreadTableParseEventHelper.Instance.Register();
                queued = ThreadTableParseEventHelper.Instance.AddParseData(GetCurTableName(), bytes, ThreadEventType, ThreadCallBack);
            }
            // A load that did not reach the parse job ends here: the table is no longer loading,
            // so the caller can ask again after the failure that event 20001 reports.
            if (!queued) IsStepLoading = false;
        }
        else IsStepLoading = false; // a synchronous Init has parsed meanwhile
        SendStepLoaded(queued);
    }

    /// <summary>Completion of the background parse, on the main thread.</summary>
    public virtual void ThreadCallBack(string strTableName, object[]? param)
    {
        IsStepLoading = false;
        bParsed = true;
        actionStepComp?.Invoke();
    }

    private bool NeedsReload(bool bCoerce, string? newTableName) =>
        bCoerce || (!string.IsNullOrEmpty(newTableName) && newTableName != strNewTableName) || !bParsed;

    private static string BundleOf(string name) => name + AppConst.ExtName;

    private static void SendStepLoaded(bool queued) =>
        EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_STEP_LOAD_TABLE_COMP, queued ? 1L : 0L);
}
