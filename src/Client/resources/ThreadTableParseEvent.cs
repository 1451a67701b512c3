using Client.Core;

namespace Client.Resources;

/// <summary>The table-parse job: takes one waiting table at a time and runs its parse routine on the job thread.</summary>
public sealed class ThreadTableParseEvent : BaseThreadEvent
{
    static ThreadTableParseEvent() => StaticState.Register(typeof(ThreadTableParseEvent));

    public delegate void ParseAction();

    /// <summary>The managed thread of the last parse run (diagnostics).</summary>
    internal static volatile int LastParseThreadId;

    public bool IsPlay;
    public TableParseEventData? data;
    private Dictionary<eTableParseType, ParseAction>? dicAction;

    public override void OnUpdate()
    {
        var helper = ThreadTableParseEventHelper.Instance;
        if (IsPlay || !helper.HasWaitData()) return;
        var item = helper.GetParseData();
        if (item is null) return;
        data = item;
        dicAction ??= new Dictionary<eTableParseType, ParseAction>
        {
            [eTableParseType.HotFix] = HotFixParse,
            [eTableParseType.eBundleRely] = BundleRely,
        };
        if (!dicAction.TryGetValue(item.type, out var routine))
        {
            // Not a background table: hand it back unparsed so its entry does not stay tracked.
            helper.AddCompData(item);
            return;
        }
        IsPlay = true;
        LastParseThreadId = Environment.CurrentManagedThreadId;
        try
        {
            if (item.contentBytes is { } bytes)
            {
                var span = bytes.AsSpan();
                if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
                item.content = System.Text.Encoding.UTF8.GetString(span);
                item.contentBytes = null;
            }
            routine();
        }
        finally
        {
            helper.AddCompData(item);
            IsPlay = false;
        }
    }

    private void HotFixParse()
    {
        var d = data!;
        // The maps are sized from the line count inside the parse; the table already loaded
        // (the local one, when this is the server's copy) lends its equal names and hashes.
        var bundles = new Dictionary<string, string>(StringComparer.Ordinal);
        var memory = new Dictionary<string, int>(StringComparer.Ordinal);
        var zipIds = new Dictionary<string, int>(StringComparer.Ordinal);
        var zipData = new Dictionary<int, List<string>>();
        HotFixFileTableManager.ParseCourse(d.content, bundles, memory, zipIds, zipData, out var maxZipID,
            static rejected => ThreadEventHelperManager.Instance.AddErrorLog(rejected), HotFixFileTableManager.Instance.LocalInfo);
        d.param = [bundles, memory, zipIds, zipData, maxZipID];
    }

    private void BundleRely()
    {
        var d = data!;
        var map = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        AssetBundleRelyTableManager.ParseCourse(d.content, map, BundleRelyUpdateProgress,
            static rejected => ThreadEventHelperManager.Instance.AddErrorLog(rejected));
        d.param = [map];
    }

    private void BundleRelyUpdateProgress(float value)
    {
        var name = data?.strName;
        if (!string.IsNullOrEmpty(name)) ThreadTableParseEventHelper.Instance.SetProgress(name, value);
    }
}
