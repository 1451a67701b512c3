using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Client.Core;
using Client.Net;
using Client.Net.Catalogue;
using Client.Net.Http;
using Client.Scripting;

namespace Client.Account;

/// <summary>
/// The account side of the login: turns the account service's replies into the session's account
/// id and token, the server and history lists and the anti-addiction answer, calls the login
/// scripts and raises their events; answers the game server's encryption confirmation with the
/// enter-server request and reports the role answers (category 1).
/// </summary>
/// <remarks>
/// An error reply of the login carries no account id or token: the error code is read first and
/// the two are required only when it is 0. Ports travel in 16 bits: a list entry keeps the bit
/// pattern of its port (40000 is stored as −25536) and <see cref="PortOf"/> reads it back
/// unsigned to connect. Main thread only.
/// </remarks>
[ScriptVisible]
public sealed partial class LoginManager : Singleton<LoginManager>
{
    static LoginManager() => StaticState.Register(typeof(LoginManager));

    public const string OwnerName = "LoginManager";
    public const byte MC_Login = 1;
    public const int EVENT_LOGIN_RESULT = 100000, EVENT_LOGIN_SERVER_LIST = 100001, EVENT_LOGIN_RECENT_SERVER_LIST = 100002;
    public const int EVENT_LOGIN_CHARACTER_COUNT = 100004, EVENT_ANTIADDICT_DATA = 50435, EVENT_CONNECT_SOCKET_RESULT = 105006;
    public const short ErrSwitchAccount = 20001;

    /// <summary>The handled reply types; every other finished request goes to "OnLoginHttpMessageError".</summary>
    private static readonly int[] s_handled = [(int)HttpEventType.HET_Login, (int)HttpEventType.HET_Update, (int)HttpEventType.HET_Svrlist, (int)HttpEventType.HET_HistroySvrList, (int)HttpEventType.HET_FCM, (int)HttpEventType.NET_WYLECheck];

    public static string mCurVersion = "";
    public static int mFcm, mSecondes;

    public readonly List<SvrInfo> m_ServerList = new();
    public readonly List<HistoryInfo> m_RecentServerList = new();

    /// <summary>How a named login script function is called: the caller fills <see cref="GameDataLoad.Data"/> first.</summary>
    [TestSeam("the scripts' call-by-name module; tests answer for it")]
    public static Func<string, DataPacket?> CallLua { get; set; } = static name => GameDataLoad.Instance.GetDataForLua(name);

    public List<SvrInfo> GetServerList() => m_ServerList;

    public List<HistoryInfo> GetRecentServerList() => m_RecentServerList;

    /// <summary>A list entry's port as the socket takes it: the stored 16-bit pattern read unsigned.</summary>
    public static int PortOf(short stored) => (ushort)stored;

    /// <summary>Login state and the category-1 handler, once for the run.</summary>
    public void Start()
    {
        GameStateMgr.setState(GameState.Login);
        NetMsgEventManager.Instance.RegistEvent(MC_Login, OwnerName, HandleMessage_MC_Login);
    }

    public void HandleHttpMessage_Event(HttpEvent msgEvent)
    {
        var t = msgEvent.m_type;
        Debuger.PrintLog("======morvanGale3D HandleHttpMessage_Event msgType === " + msgEvent);
        if (Array.IndexOf(s_handled, t) < 0)
        {
            GameDataLoad.Data.SetInt(t).SetObject(msgEvent.m_www);
            CallLua("OnLoginHttpMessageError");
            return;
        }
        var www = msgEvent.m_www;
        if (www.error is not null)
        {
            Debuger.LogError(www.error);
            // The script gets an empty packet, never what an earlier call left in it.
            GameDataLoad.Data.Clear();
            CallLua("onSetLoginSvrInfo");
            return;
        }
        var text = www.text ?? "";
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException)
        {
            Debuger.PrintLog("======morvanGale3D HandleHttpMessage_Event jsonData is null === ");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object && t != (int)HttpEventType.NET_WYLECheck)
            {
                Debuger.PrintLog("======morvanGale3D HandleHttpMessage_Event jsonData is null === ");
                return;
            }
            Debuger.PrintLog("======morvanGale3D HandleHttpMessage_Event jsonData === " + LogRedactor.Redact(Clip(text)));
            switch ((HttpEventType)t)
            {
                case HttpEventType.HET_Login: OnLogin(root, text); break;
                case HttpEventType.HET_Svrlist: OnServerList(root); break;
                case HttpEventType.HET_HistroySvrList: OnHistoryList(root); break;
                case HttpEventType.HET_FCM: OnAntiAddiction(root); break;
                case HttpEventType.NET_WYLECheck:
                    Debuger.PrintLog("======morvanGale3D HandleHttpMessage_Event NET_WYLECheck == " + LogRedactor.Redact(Clip(text)));
                    SdkCalls.OnPayResult(text);
                    break;
            }
        }
    }

    /// <summary>The longest reply text a progress line carries; a longer one (a big server list) is cut and its length noted.</summary>
    public const int MaxLoggedReply = 2048;

    private static string Clip(string text) =>
        text.Length <= MaxLoggedReply ? text : string.Concat(text.AsSpan(0, MaxLoggedReply), "… (" + text.Length + " chars)");

    private static void OnLogin(JsonElement root, string text)
    {
        var errcode = short.Parse(TextOf(root, "errcode"), CultureInfo.InvariantCulture);
        var session = GameMain.Instance;
        // An error reply may lack both: they are read when given and required only for success.
        var hasAid = Has(root, "aid");
        var hasToken = Has(root, "token");
        if (errcode == 0 && (!hasAid || !hasToken)) throw new FormatException("login reply without \"aid\" or \"token\"");
        var aid = hasAid ? int.Parse(TextOf(root, "aid"), CultureInfo.InvariantCulture) : HttpMsgUtils.AccountID;
        if (hasAid)
        {
            HttpMsgUtils.AccountID = aid;
            session?.mLoginSvrAid = aid;
        }
        var token = hasToken ? int.Parse(TextOf(root, "token"), CultureInfo.InvariantCulture) : 0;
        if (hasToken) session?.mLoginSvrToken = token;
        if (NonNull(root, "openid") is { } openid) SdkCalls.SetLogin(openid);
        HttpMsgUtils.BuryingPointMsg(240, 0, 1);
        Debuger.PrintLog("======morvanGale3D HttpEventType HET_Login=======" + errcode + " " + aid + " " + LogRedactor.Mask);

        bool result;
        if (errcode != 0)
        {
            GameDataLoad.Data.SetShort(errcode);
            CallLua("ShowMessageByErrcode");
            if (errcode == ErrSwitchAccount)
            {
                Debuger.PrintLog("morvanGale3D ReceiveMsg===errcode 20001====");
                SdkCalls.SwitchReq();
            }
            else Debuger.LogError("登陆出错, errcode: " + errcode);
            result = false;
        }
        else
        {
            if (HttpMsgUtils.AccountID == 0 || token == 0)
            {
                SdkCalls.SwitchReq();
                return;
            }
            if (NonNull(root, "msg") is { } msg)
            {
                HttpMsgUtils.AccountInfo = msg;
                SdkCalls.SetAccountInfo(msg);
            }
            GameDataLoad.Data.SetString(text);
            CallLua("onSetLoginSvrInfo");
            if (NonNull(root, "version") is { } version) Instance.SetVersion(version);
            SdkCalls.CheckUserRegister(AppConst.Uid);
            result = true;
        }
        EventConnLua.Instance.PopDataPacket().SetBool(result);
        EventConnLua.Instance.SendEvent(EVENT_LOGIN_RESULT);
    }

    private void OnServerList(JsonElement root)
    {
        m_ServerList.Clear();
        if (!root.TryGetProperty("servers", out var servers) || servers.ValueKind != JsonValueKind.Array) return;
        var english = AppConst.GetIsInternation() == 1 && AppConst.GetLanguage() == "en";
        foreach (var s in servers.EnumerateArray())
            if (ReadServer(s, english) is { } info) m_ServerList.Add(info);
        SortServers(m_ServerList);
        EventConnLua.Instance.SendEvent(EVENT_LOGIN_SERVER_LIST);
    }

    /// <summary>
    /// One entry of a server list, read in one pass over its members; a member of the wrong kind
    /// throws, a missing required one too. Its numbers keep their low 16 bits; an entry whose port
    /// is no port (outside 0 to 65535) is left out, logged, and null comes back. The older login
    /// window's form (<paramref name="windowForm"/>) requires "region" and reads neither the
    /// maintenance state, the region name nor the English names.
    /// </summary>
    public static SvrInfo? ReadServer(JsonElement s, bool english, bool windowForm = false)
    {
        var info = new SvrInfo();
        var required = windowForm ? 0b1_0111_1111 : 0b111_1111;
        var seen = 0;
        string? nameEng = null, regionEng = null;
        long port = 0;
        foreach (var m in s.EnumerateObject())
        {
            var v = m.Value;
            var member = MemberOf(m);
            if (windowForm && member is 7 or 9 or 10 or 11) continue;
            // The required members are read whatever their kind (a null one fails); the others skip a null.
            if (member >= RequiredMembers && !(windowForm && member == 8) && v.ValueKind == JsonValueKind.Null) continue;
            switch (member)
            {
                case 0: info.serverId = Int16Bits(v); break;
                case 1: info.playerCount = Int16Bits(v); break;
                case 2: info.status = Int16Bits(v); break;
                case 3: port = v.GetInt64(); break;
                case 4: info.serverName = v.GetString() ?? ""; break;
                case 5: info.serverIp = v.GetString() ?? ""; break;
                case 6: info.startdate = StampOf(v); break;
                case 7: info.maintainStatus = Int16Bits(v); break;
                case 8: info.region = Int16Bits(v); break;
                case 9: info.regionName = v.GetString() ?? ""; break;
                case 10: nameEng = v.GetString(); break;
                case 11: regionEng = v.GetString(); break;
            }
            if (member >= 0) seen |= 1 << member;
        }
        if ((seen & required) != required) throw new KeyNotFoundException("server entry without a required member");
        if (port is < 0 or > ushort.MaxValue)
        {
            Debuger.LogError("server list: server " + info.serverId + " left out, its port " + port + " is no port");
            return null;
        }
        info.serverPort = unchecked((short)port);
        if (english)
        {
            if (nameEng is { Length: > 0 }) info.serverName = nameEng;
            if (regionEng is { Length: > 0 }) info.regionName = regionEng;
        }
        return info;
    }

    /// <summary>A JSON integer kept in 16 bits: its low 16 bits (40000 is −25536); a number that is no integer throws.</summary>
    public static short Int16Bits(JsonElement v) => unchecked((short)v.GetInt64());

    /// <summary>The members of a list entry, the required ones first; the index is what <see cref="MemberOf"/> answers.</summary>
    private static readonly byte[][] s_members =
    [
        "serverId"u8.ToArray(), "playerCount"u8.ToArray(), "status"u8.ToArray(), "serverPort"u8.ToArray(),
        "serverName"u8.ToArray(), "serverIp"u8.ToArray(), "startdate"u8.ToArray(),
        "maintainStatus"u8.ToArray(), "region"u8.ToArray(), "regionName"u8.ToArray(), "serverNameEng"u8.ToArray(), "regionNameEng"u8.ToArray(),
    ];

    private const int RequiredMembers = 7;

    /// <summary>
    /// The index of a member's name in <see cref="s_members"/>, −1 for any other. A name written
    /// without escapes is compared as its raw bytes, picked by length first; one with escapes is
    /// unescaped by the parser and compared against each.
    /// </summary>
    private static int MemberOf(JsonProperty m)
    {
        var raw = JsonMarshal.GetRawUtf8PropertyName(m);
        if (raw.IndexOf((byte)'\\') >= 0)
        {
            for (var i = 0; i < s_members.Length; i++)
                if (m.NameEquals(s_members[i])) return i;
            return -1;
        }
        return raw.Length switch
        {
            6 => Is(raw, 2) ? 2 : Is(raw, 8) ? 8 : -1,
            8 => Is(raw, 0) ? 0 : Is(raw, 5) ? 5 : -1,
            9 => Is(raw, 6) ? 6 : -1,
            10 => Is(raw, 3) ? 3 : Is(raw, 4) ? 4 : Is(raw, 9) ? 9 : -1,
            11 => Is(raw, 1) ? 1 : -1,
            13 => Is(raw, 10) ? 10 : Is(raw, 11) ? 11 : -1,
            14 => Is(raw, 7) ? 7 : -1,
            _ => -1,
        };

        static bool Is(ReadOnlySpan<byte> name, int member) => name.SequenceEqual(s_members[member]);
    }

    /// <summary>
    /// Seconds from 1970 of an opening date: the usual "yyyy-MM-dd HH:mm:ss" read directly, any
    /// other text through <see cref="TimerManager.DateTimeToStamp"/> (0, logged, when it is no date).
    /// </summary>
    public static uint StampOf(string? text)
    {
        if (text is { Length: 19 })
        {
            Span<byte> ascii = stackalloc byte[19];
            var plain = true;
            for (var i = 0; i < 19 && plain; i++)
            {
                plain = text[i] < 128;
                ascii[i] = (byte)text[i];
            }
            if (plain && TryStamp(ascii, out var stamp)) return stamp;
        }
        return TimerManager.Instance.DateTimeToStamp(text);
    }

    /// <summary>The opening date of a list entry from its JSON token: the usual form read from the bytes in place, any other through <see cref="StampOf(string)"/>.</summary>
    private static uint StampOf(JsonElement v)
    {
        // The raw token of a plain date is the 19 characters between their quotes.
        var raw = JsonMarshal.GetRawUtf8Value(v);
        if (v.ValueKind == JsonValueKind.String && raw.Length == 21 && TryStamp(raw[1..20], out var stamp)) return stamp;
        return StampOf(v.GetString());
    }

    /// <summary>"yyyy-MM-dd HH:mm:ss" as seconds from 1970, when the text is one (a real date, not before 1970).</summary>
    private static bool TryStamp(ReadOnlySpan<byte> t, out uint stamp)
    {
        stamp = 0;
        if (t.Length != 19 || t[4] != '-' || t[7] != '-' || t[10] != ' ' || t[13] != ':' || t[16] != ':') return false;
        if (!Digits(t, 0, 4, out var y) || !Digits(t, 5, 2, out var mo) || !Digits(t, 8, 2, out var d)
            || !Digits(t, 11, 2, out var h) || !Digits(t, 14, 2, out var mi) || !Digits(t, 17, 2, out var sec)) return false;
        if (y < 1970 || mo is < 1 or > 12 || d < 1 || d > DateTime.DaysInMonth(y, mo) || h >= 24 || mi >= 60 || sec >= 60) return false;
        var seconds = (new DateTime(y, mo, d, h, mi, sec).Ticks - s_epochTicks) / TimeSpan.TicksPerSecond;
        if (seconds is < 0 or > uint.MaxValue) return false;
        stamp = (uint)seconds;
        return true;
    }

    private static readonly long s_epochTicks = new DateTime(1970, 1, 1).Ticks;

    private static bool Digits(ReadOnlySpan<byte> t, int at, int n, out int value)
    {
        value = 0;
        for (var i = at; i < at + n; i++)
        {
            var c = t[i];
            if (c is < (byte)'0' or > (byte)'9') return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }

    /// <summary>The later opening date first; on equal dates the higher id first.</summary>
    public static int CompareSvrSortFunc(SvrInfo s, SvrInfo other) =>
        s.startdate != other.startdate ? -s.startdate.CompareTo(other.startdate) : -s.serverId.CompareTo(other.serverId);

    /// <summary>
    /// Sorts by <see cref="CompareSvrSortFunc"/>'s order through one 64-bit key an entry (the date
    /// above the id, both inverted so that ascending keys are the later and higher first): a sort
    /// of plain numbers rather than of records through a comparison.
    /// </summary>
    public static void SortServers(List<SvrInfo> list)
    {
        var n = list.Count;
        if (n < 2) return;
        var keys = ArrayPool<ulong>.Shared.Rent(n);
        var items = ArrayPool<SvrInfo>.Shared.Rent(n);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var s = list[i];
                items[i] = s;
                keys[i] = ~(((ulong)s.startdate << 16) | (ushort)(s.serverId ^ short.MinValue));
            }
            Array.Sort(keys, items, 0, n);
            for (var i = 0; i < n; i++) list[i] = items[i];
        }
        finally
        {
            Array.Clear(items, 0, n);
            ArrayPool<ulong>.Shared.Return(keys);
            ArrayPool<SvrInfo>.Shared.Return(items);
        }
    }

    private void OnHistoryList(JsonElement root)
    {
        m_RecentServerList.Clear();
        if (!root.TryGetProperty("servers", out var servers) || servers.ValueKind != JsonValueKind.Array) return;
        var english = AppConst.GetIsInternation() == 1 && AppConst.GetLanguage() == "en";
        foreach (var s in servers.EnumerateArray()) m_RecentServerList.Add(ReadHistory(s, english));
        EventConnLua.Instance.SendEvent(EVENT_LOGIN_RECENT_SERVER_LIST);
    }

    /// <summary>One entry of a history list, each member read from its text form; a missing one throws.</summary>
    public static HistoryInfo ReadHistory(JsonElement s, bool english)
    {
        var h = new HistoryInfo
        {
            serverId = short.Parse(TextOf(s, "serverId"), CultureInfo.InvariantCulture),
            serverName = TextOf(s, "serverName"),
            status = short.Parse(TextOf(s, "status"), CultureInfo.InvariantCulture),
            serverIp = TextOf(s, "serverIp"),
            serverPort = PortBits(int.Parse(TextOf(s, "serverPort"), CultureInfo.InvariantCulture)),
            region = short.Parse(TextOf(s, "region"), CultureInfo.InvariantCulture),
            pid = long.Parse(TextOf(s, "pid"), CultureInfo.InvariantCulture),
            playerName = TextOf(s, "playerName"),
            reborn = int.Parse(TextOf(s, "reborn"), CultureInfo.InvariantCulture),
            level = int.Parse(TextOf(s, "level"), CultureInfo.InvariantCulture),
            job = int.Parse(TextOf(s, "job"), CultureInfo.InvariantCulture),
            gender = int.Parse(TextOf(s, "gender"), CultureInfo.InvariantCulture),
        };
        if (english && NonNull(s, "serverNameEng") is { Length: > 0 } en) h.serverName = en;
        return h;
    }

    private static void OnAntiAddiction(JsonElement root)
    {
        mFcm = int.Parse(TextOf(root, "fcm"), CultureInfo.InvariantCulture);
        mSecondes = int.Parse(TextOf(root, "seconds"), CultureInfo.InvariantCulture);
        EventConnLua.Instance.PopDataPacket();
        EventConnLua.Instance.SendEvent(EVENT_ANTIADDICT_DATA);
    }

    // ---- reading members ----

    /// <summary>A port of 0 to 65535 as its 16-bit pattern; anything outside that range is refused.</summary>
    private static short PortBits(int port) =>
        port is >= 0 and <= ushort.MaxValue ? unchecked((short)port) : throw new FormatException("port out of range: " + port);

    private static short Int16Of(JsonElement e, string key) => e.GetProperty(key).GetInt16();

    private static bool Has(JsonElement e, string key) => e.TryGetProperty(key, out _);

    /// <summary>A member's text form: a string's value, a number's digits; a missing member throws.</summary>
    internal static string TextOf(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) throw new KeyNotFoundException("reply without \"" + key + "\"");
        return v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText();
    }

    private static JsonElement? NonNullElement(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

    private static string? NonNull(JsonElement e, string key) =>
        NonNullElement(e, key) is { } v ? (v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText()) : null;
}
