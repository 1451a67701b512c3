using Client.Core;
using Engine.Platform;

namespace Client.Net.Http;

/// <summary>
/// Keeps the tracking points whose post failed, in failure order, and sends them again when
/// tracking is turned on or the retry timer ticks. Each cached point keeps its whole record.
/// </summary>
public sealed class BuryingPointMgr : Singleton<BuryingPointMgr>
{
    public const string TimerName = "CheckBurryingPointData";

    public List<BuryingPointRecord> BuryingPointCacheInfo = new();

    /// <summary>Caches a point known by its type alone (sent again with dataz 0 and cnt 1).</summary>
    public void AddCacheBuryingPointCacheInfo(int type) => AddCacheBuryingPointCacheInfo(new BuryingPointRecord(type, 0, 1, null));

    public void AddCacheBuryingPointCacheInfo(BuryingPointRecord record)
    {
        BuryingPointCacheInfo ??= new List<BuryingPointRecord>();
        BuryingPointCacheInfo.Add(record);
    }

    /// <summary>At most this many points are held while the app-package answer is awaited; later ones are dropped.</summary>
    public const int HeldLimit = 64;

    /// <summary>The points raised before the app-package answer decided the tracking switch, in raise order.</summary>
    public List<BuryingPointRecord> HeldBeforeAnswer = new();

    /// <summary>Keeps a point that the undecided tracking switch held back (up to <see cref="HeldLimit"/>).</summary>
    public void HoldUntilDecided(BuryingPointRecord record)
    {
        if (HeldBeforeAnswer.Count < HeldLimit) HeldBeforeAnswer.Add(record);
    }

    /// <summary>
    /// The app-package answer has decided the tracking switch. On: the failed points are sent
    /// again (<see cref="BeginCheck"/>), then the held ones in raise order, each as raised (review
    /// mode is asked again). Off: the held points are dropped. Either way nothing stays held.
    /// </summary>
    public void TrackingDecided(bool on)
    {
        var held = HeldBeforeAnswer.ToArray();
        HeldBeforeAnswer.Clear();
        if (!on) return;
        BeginCheck();
        foreach (var record in held) HttpMsgUtils.BuryingPointMsg(record.Type, record.Dataz, record.Cnt);
    }

    /// <summary>Sends every cached point of a positive type again, in cache order, and empties the cache.</summary>
    public void BeginCheck()
    {
        if (BuryingPointCacheInfo is not { Count: > 0 }) return;
        var cached = BuryingPointCacheInfo.ToArray();
        BuryingPointCacheInfo.Clear();
        foreach (var record in cached)
        {
            if (record.Type > 0) HttpMsgUtils.ResendBuryingPoint(record);
        }
    }

    /// <summary>One retry tick: sends the first cached point; ends the timer when offline or when nothing is cached.</summary>
    public void CheckBuryingPointData(string name, float time)
    {
        if (AppInfo.Reachability != NetworkReachability.NotReachable && BuryingPointCacheInfo is { Count: > 0 })
        {
            var first = BuryingPointCacheInfo[0];
            BuryingPointCacheInfo.RemoveAt(0);
            HttpMsgUtils.ResendBuryingPoint(first);
            return;
        }
        TimeMgr.Instance.RmvTimeInterval(TimerName);
    }
}
