using Client.Net.Catalogue;

namespace Loopback;

/// <summary>
/// The state the game stand-in sends a role entering the game, after 1/118: world time, capitals
/// and properties, world data, a scene property and the voice address. The property ids are the
/// stand-in's own numbers; the client knows them by name from its scripts.
/// </summary>
public sealed class LoopbackWorld
{
    /// <summary>The scene the enter-game notice (1/118) names.</summary>
    public short SceneId { get; set; } = 1;

    public int NowTime { get; set; } = 1_767_000_000;
    public int TimeZone { get; set; } = 8;
    public IReadOnlyList<(short Type, long Value)> Capitals { get; set; } = [(701, 12_345), (702, 678)];
    public IReadOnlyList<(short Type, long Data)> Properties { get; set; } = [(801, 42), (802, 7)];
    public IReadOnlyList<WorldDataInfo> WorldData { get; set; } = [new WorldDataInfo { wid = 1, version = 1, datax = 3, datas = "season" }];
    public (int Prop, long Data) SceneProperty { get; set; } = (901, 1);
    public string VoiceUrl { get; set; } = "http://127.0.0.1:9/voice";
    public string RootDownUrl { get; set; } = "http://127.0.0.1:9/res";

    public static IReadOnlyList<ScriptedMessage> Sequence(LoopbackWorld w)
    {
        var list = new List<ScriptedMessage>
        {
            new(LoopbackMessages.MC_Login, LoopbackMessages.PlayerEnterGameNotify, p => p.PushShort(w.SceneId)),
            Of(new MsgSyncWorldTimeNotify { nowtime = w.NowTime, timezone = w.TimeZone }),
        };
        foreach (var (type, value) in w.Capitals) list.Add(Of(new MsgUpdPlayerCapitalNotify { type = type, value = value }));
        var props = new MsgUpdPlayerAllPropsDataNotify();
        foreach (var (type, data) in w.Properties) props.PropList.Add(new PlayerPropData { type = type, data = data });
        list.Add(Of(props));
        var world = new MsgSyncWorldDataListNotify();
        world.datas.AddRange(w.WorldData);
        list.Add(Of(world));
        list.Add(Of(new MsgUpdSceneProps64Notify { prop = w.SceneProperty.Prop, data = w.SceneProperty.Data }));
        list.Add(Of(new MsgVoiceUrlNotify { voiceUrl = w.VoiceUrl, rootDownUrl = w.RootDownUrl }));
        return list;
    }

    private static ScriptedMessage Of(ICatalogueMessage m) => new(m.MessageCategory, m.MessageId, m.Write);
}
