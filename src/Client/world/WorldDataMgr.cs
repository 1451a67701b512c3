using Client.Core;
using Client.Net;
using Client.Net.Catalogue;

namespace Client.World;

/// <summary>
/// The world data records the game server pushes in category 19, the latest per id, each announced
/// with event 13011 on <see cref="EventManager"/>; also reads the world's floating notices and
/// boss list, which the scripts present. Main thread only.
/// </summary>
[ScriptVisible]
public sealed class WorldDataMgr : Singleton<WorldDataMgr>
{
    public const string OwnerName = "WorldDataMgr";
    public const byte MC_World = 19;
    public const int EVENT_WORLD_DATA_UPDATE_NOTIFY = 13011;

    public readonly Dictionary<int, WorldDataInfo> mWorldDataDic = new();
    public int mChartVersion;

    /// <summary>True once <see cref="Init"/> connected the handler.</summary>
    public bool IsInit { get; private set; }

    /// <summary>Connects the category-19 handler (start-up's preload calls it once).</summary>
    public void Init()
    {
        IsInit = true;
        NetMsgEventManager.Instance.RegistEvent(MC_World, OwnerName, HandleMessage_MC_World);
    }

    public void UnInit()
    {
        IsInit = false;
        NetMsgEventManager.Instance.RemoveEvent(MC_World, OwnerName, HandleMessage_MC_World);
    }

    public void clear() => mWorldDataDic.Clear();

    public void SetWorldData(WorldDataInfo data)
    {
        mWorldDataDic[data.wid] = data;
        EventManager.Instance.SendEvent(EVENT_WORLD_DATA_UPDATE_NOTIFY, (long)data.wid);
    }

    // The notice's text as it would show (translated, cut before its first "[func:"); the scripts show it.
    private static string FloatNotice(string text)
    {
        var shown = Client.UI.NotifyMgr.Instance.GetLanguageText(text);
        var at = shown.IndexOf("[func:", StringComparison.Ordinal);
        return at >= 0 ? shown[..at] : shown;
    }

    public void HandleMessage_MC_World(MsgPacket p)
    {
        switch (p.msgID)
        {
            case 100:
                SetWorldData(new WorldDataInfo { wid = p.PopInt(), version = 0, datax = p.PopInt64(), datay = p.PopInt64(), dataz = p.PopInt64(), datas = p.PopString() ?? "" });
                break;
            case 106:
            {
                var count = p.PopShort();
                for (var k = 0; k < count; k++)
                    SetWorldData(new WorldDataInfo { wid = p.PopInt(), version = p.PopShort(), datax = p.PopInt64(), datay = p.PopInt64(), dataz = p.PopInt64(), datas = p.PopString() ?? "" });
                break;
            }
            case 111:
                if (GameStateMgr.getState() != GameState.InGame) break;
                p.PopShort();
                p.PopShort();
                FloatNotice(p.PopString() ?? "");
                break;
            case 121:
            {
                var count = p.PopShort();
                for (var k = 0; k < count; k++)
                {
                    p.PopShort(); p.PopShort(); p.PopInt();
                    var killers = p.PopShort();
                    for (var n = 0; n < killers; n++) { p.PopInt64(); p.PopString(); p.PopInt(); p.PopInt(); p.PopInt(); }
                }
                break;
            }
        }
    }
}
