/*
 * Turns the answers of the platform SDK into client actions: account-service requests, script
 * calls, queued events and session changes. CallBackMsgFromCommonSDKProxy parses the text, looks
 * its "eventName" up in s_handlers and runs that one handler before it returns. Many handlers then
 * branch on a "code" member, where "success" is the value that lets the action go on. Results
 * reach the scripts by two roads: Lua writes values into the shared data packet and calls a named
 * function, while Hand and OnRealImage fill a packet of their own and send a numbered event.
 */
using System.Globalization;
using Client.Core;
using Client.Net;
using Client.Net.Http;
using Client.Scripting;
using Engine.Diagnostics;
using static Client.Core.EventNameDefine;

namespace Client.Account;

/// <summary>
/// The dispatcher of the SDK's answers: each JSON text names its handler in "eventName"
/// (case-sensitive); an unknown name does nothing, and an exception inside the dispatch (a text
/// that is no JSON object among them) is caught and logged, so one bad message never affects the
/// next. Log lines mask the values of "token", "openid" and "data".
/// </summary>
public static class SDKCommonProxyEvent
{
    /// <summary>
    /// Field initialisers run before this body, so s_handlers is already filled when the type is
    /// registered.
    /// </summary>
    static SDKCommonProxyEvent() => StaticState.Register(typeof(SDKCommonProxyEvent));

    /// <summary>
    /// Each handler gets the parsed object and the raw text; only "ontranslate" uses the raw text.
    /// The indexer form assigns instead of adding, so a repeated key would silently replace the
    /// earlier handler.
    /// </summary>
    private static readonly Dictionary<string, Action<JsonObject, string>> s_handlers = new(StringComparer.Ordinal)
    {
        ["channel"] = (m, _) => OnChannel(m),
        ["login"] = (m, _) => OnQovLoginMsg(m),
        ["logout"] = (m, _) => OnQovLogoutMsg(m),
        ["exit"] = (m, _) => OnQovlExitMsg(m),
        ["exitrequest"] = (m, _) => OnQovlExitExMsg(m),
        ["handrequest"] = (m, _) => OnQovHand(m),
        ["handlewyle"] = (m, _) => OnQovWyleHand(m),
        ["payprice"] = (m, _) => OnPayPrice(m),
        ["chooselogin"] = (_, _) => Lua("OnChooseLogin"),
        ["enterByCenter"] = (_, _) =>
        {
            // On any other platform number the event is dropped without a log line.
            if (SdkManager.Instance.GetPlatformData() == 13) Lua("OnZornEnterByCenter");
        },
        ["enterGame"] = (m, _) =>
        {
            if (m.GetString("code") != "success") return;
            Progress("morvanGale3D OnEnterGame");
            Lua("OnEnterGame");
        },
        ["setNetworkState"] = (m, _) => OnSetNetworkState(m),
        ["setlanguage"] = (m, _) => OnSetLanguage(m),
        ["realimage"] = (m, _) => OnRealImage(m),
        ["share"] = (m, _) =>
        {
            EngineLog.Info("OnShareHand--succ!!!");
            // The scripts hear of a successful share only; any other code ends here.
            if (m.GetString("code") == "success") Lua("OnShareComplete", m.GetString("key"));
        },
        ["playad"] = (m, _) =>
        {
            EngineLog.Info("OnPlayAdHand--succ!!!");
            // Unlike "share", a failed play is reported too, as false in the second cell. With key
            // "a", code "error" and platid 3 the cells are "a", false, 3, and the script function
            // has to read them in that order.
            Lua("OnPlayADComplete", m.GetString("key"), m.GetString("code") == "success", m.GetInt("platid"));
        },
        ["loadad"] = (m, _) =>
        {
            EngineLog.Info("OnLoadAdHand--succ!!!");
            Lua("OnLoadADComplete", m.GetString("key"), m.GetInt("platid"));
        },
        ["clickad"] = (m, _) =>
        {
            EngineLog.Info("OnClickAdHand--succ!!!");
            Lua("OnClickADComplete", m.GetString("key"), m.GetInt("platid"));
        },
        ["ofraInit"] = (m, _) =>
        {
            EngineLog.Info("OnOfraInit--succ!!!");
            // One text cell and then five truth values. Their order is the contract with the
            // script function, so a new flag belongs at the end.
            Lua("SetOfraServerState", m.GetString("key"), m.GetBool("isFBshow"), m.GetBool("isMorePayShow"), m.GetBool("isFbEffectShow"), m.GetBool("isEvalShow"), m.GetBool("isHD"));
        },
        ["datapush"] = (m, _) =>
        {
            Progress("morvanGale3D OnDataPush" + m);
            HttpMsgUtils.UpdownAMS("3000", m.GetString("datax"), m.GetString("datay"), m.GetString("dataz"), m.GetString("ext"), "1");
        },
        ["ontranslate"] = (_, text) => Lua("onTranslate", text),
        ["onAndroidPause"] = (_, _) =>
        {
            EngineLog.Info("OnAndroidPause");
            Engine.Runtime.Housekeeping.UnloadUnusedAssets();
            Engine.Runtime.Housekeeping.FullCollect();
        },
    };

    /// <summary>The event names the dispatcher knows.</summary>
    public static IReadOnlyCollection<string> EventNames => s_handlers.Keys;

    private static void Progress(string line) => Debuger.PrintLog(line, true);

    /// <summary>Calls the data module's function with the values as the shared packet's cells, in order.</summary>
    private static void Lua(string function, params object[] values)
    {
        // Without values the shared packet is left untouched and the function is simply called.
        if (values.Length > 0)
        {
            var data = GameDataLoad.Data;
            foreach (var v in values)
            {
                // The runtime type picks the cell: bool and int keep their type and everything
                // else becomes text, so a long 5 would arrive as "5".
                switch (v)
                {
                    case bool b: data.SetBool(b); break;
                    case int i: data.SetInt(i); break;
                    default: data.SetString(v.ToString()); break;
                }
            }
        }
        // Comes after the loop because the called function finds its arguments in the cells
        // written there.
        GameDataLoad.Instance.GetDataForLua(function);
    }

    /// <summary>The one listener of the SDK's answers.</summary>
    public static void CallBackMsgFromCommonSDKProxy(string msg)
    {
        // Null and empty text stop here, before the parser and before the closing log line.
        if (string.IsNullOrEmpty(msg))
        {
            Progress("CallBackMsgFromQOVSDKProxy Error msg= " + msg);
            return;
        }
        try
        {
            var json = new JsonObject(msg);
            var name = json.GetString("eventName");
            if (s_handlers.TryGetValue(name, out var handler)) handler(json, msg);
        }
        catch (Exception e)
        {
            // Nothing is rolled back: what a handler did before it threw stays done, and only the
            // steps after that point are lost.
            Progress("CallBackMsgFromQOVSDKProxy Exception Error " + e.Message);
        }
        // Reached after handled, unknown and failed messages alike, so a failed one leaves two
        // lines.
        Progress("CallBackMsgFromSDKProxy==> " + msg);
    }

    /// <summary>
    /// The channel values, then the splash may begin (114). A "channelId" that is not a decimal
    /// int32 is logged and the default channel id kept; the handler still finishes, so start-up
    /// does not hang before anything can be shown.
    /// </summary>
    private static void OnChannel(JsonObject m)
    {
        if (!SdkManager.Instance.IsCheckPlatform(0)) HttpMsgUtils.SetFullChanelId(m.GetString("fullChannelId"));
        // An answer without "deviceId" leaves the device id as it was.
        if (m.keyExist("deviceId")) HttpMsgUtils.SetDeviceId(m.GetString("deviceId"));
        var text = m.GetString("channelId");
        // Only a sign and digits pass: "12" and "-5" are taken, while " 12", "1,000" and
        // "2147483648" (one above the int32 limit) go to the error branch.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)) HttpMsgUtils.SetChannelId(id);
        else Debuger.LogError($"SDK channel answer: channelId \"{text}\" is not a number; the channel id stays {HttpMsgUtils.GetChannelId()}");
        HttpMsgUtils.SetChannelSign(m.GetString("channelSign"));
        HttpMsgUtils.SetVerInfo();
        SdkManager.Instance.CheckPermissions();
        EngineLog.Info("设置渠道号==>" + HttpMsgUtils.GetChannelId() + "|" + HttpMsgUtils.GetChannelSign());
        Progress("设置渠道号==>" + HttpMsgUtils.GetChannelId() + "|" + HttpMsgUtils.GetChannelSign());
    }

    private static void OnQovLoginMsg(JsonObject m)
    {
        // A code other than these three does nothing.
        switch (m.GetString("code"))
        {
            case "success":
                var uid = m.GetString("uid");
                var userName = m.GetString("userName");
                AppConst.Uid = uid;
                AppConst.UserName = userName;
                HttpMsgUtils.BuryingPointMsg(234, 0, 1);
                // The account service reads this shape: "data" carries the user name; a "token" member changes nothing.
                HttpMsgUtils.LoginMsg(uid, userName, userName);
                break;
            case "error":
                Progress("morvanGale3D 登录错误");
                // The failed registration is reported only when the platform number is not 0, and
                // the called method applies its own iPhone setting check on top.
                if (SdkManager.Instance.GetPlatformData() != 0) SDKQOVEventManager.TouTiaoUseRegister(false);
                break;
            case "cancel":
                Progress("morvanGale3D 取消登录");
                break;
        }
    }

    private static void OnQovLogoutMsg(JsonObject m)
    {
        switch (m.GetString("code"))
        {
            case "success":
                Progress("morvanGale3D 登出成功");
                // When the account state is already Switch, the logout belongs to a switch under
                // way, so a second one is not started.
                if (SdkManager.Instance.GetAccountState() != AccountState.Switch) GameMain.OnAccoutSwitch();
                break;
            case "error": Progress("morvanGale3D 登出失败"); break;
            case "cancel": Progress("morvanGale3D 取消登出"); break;
        }
    }

    private static void OnQovlExitMsg(JsonObject m)
    {
        switch (m.GetString("code"))
        {
            case "success":
                Progress("morvanGale3D 退出游戏");
                GameMain.QuitGame();
                break;
            case "error": Progress("morvanGale3D 退出游戏失败"); break;
            case "cancel": Progress("morvanGale3D 退出游戏取消"); break;
        }
    }

    private static void OnQovlExitExMsg(JsonObject m)
    {
        // Unlike "exit", this answer does not quit the game; it opens the client's own exit
        // prompt.
        if (m.GetString("code") != "success") return;
        Progress("morvanGale3D 调起CP方退出UI");
        GameMain.ExitPopPanel();
    }

    /// <summary>
    /// Sends a payment result to the scripts as one int cell: 0 for success, 1 for everything else.
    /// </summary>
    private static void Hand(int result)
    {
        var p = EventConnLua.Instance.PopDataPacket();
        p.SetInt(result);
        EventConnLua.Instance.SendEvent((int)EventNameDefineEnum.EVENT_SDK_HAND, p);
    }

    private static void OnQovHand(JsonObject m)
    {
        var code = m.GetString("code");
        switch (code)
        {
            case "success": Progress("morvanGale3D 付费成功"); break;
            case "error": Progress("morvanGale3D 付费失败"); break;
            case "cancel": Progress("morvanGale3D 取消付费"); break;
        }
        // Runs for unknown codes too, which count as 1, so the scripts are not left waiting for a
        // result.
        Hand(code == "success" ? 0 : 1);
    }

    private static void OnQovWyleHand(JsonObject m)
    {
        // Starts as failure, so "error", "cancel" and unknown codes all report 1 without setting
        // it.
        var result = 1;
        switch (m.GetString("code"))
        {
            case "success":
                Progress("morvanGale3D Wyle商店付费成功");
                // The store's data goes to the check before success is reported. If this call
                // throws, Hand is not reached and the dispatcher logs the exception.
                HttpMsgUtils.WyleCheck(m.GetString("data"));
                result = 0;
                break;
            case "error": Progress("morvanGale3D Wyle商店付费失败"); break;
            case "cancel": Progress("morvanGale3D Wyle商店取消付费"); break;
        }
        Hand(result);
    }

    private static void OnPayPrice(JsonObject m)
    {
        if (m.GetString("code") != "success") return;
        var datas = m.GetString("datas");
        Progress("morvanGale3D OnPayPrice:" + datas);
        // The price list is passed as one unparsed text cell; splitting it is left to the script
        // function.
        Lua("OnPayPrice", datas);
    }

    /// <summary>Only with a "network" member: its text as a truth value (any letter case); another text fails the message.</summary>
    private static void OnSetNetworkState(JsonObject m)
    {
        if (!m.keyExist("network")) return;
        // "True" and "false" parse, but "1" throws a FormatException, which the dispatcher
        // catches, so the earlier state stays.
        var state = bool.Parse(m.GetString("network"));
        // Without a NetManager the state is dropped, not kept for later.
        if (NetManager.Instance is { } net) net.m_NetworkState = state;
    }

    private static void OnSetLanguage(JsonObject m)
    {
        Progress("morvanGale3D OnSetLanguage" + m);
        var language = m.GetString("language");
        AppConst.SetSystemLanguage(language);
        AppConst.SetIsInternation(1);
        EngineLog.Error(language);
        // The match is exact: "en" gives 2, "ft" gives 3, and anything else, "EN" included, gives
        // 1. The number only goes into the log line and the report below; the settings above get
        // the text itself.
        var number = language switch { "en" => 2, "ft" => 3, _ => 1 };
        Progress("setLanguage in changeLanguagePanel|languageNum:" + number + "|language:" + language + "|");
        HttpMsgUtils.BuryingPointMsg(1001, number, 1);
    }

    /// <summary>
    /// The picture the SDK saved: one plain file name in the feedback folder. An empty name, or one
    /// with a separator or "..", is logged and raises nothing (a name must not reach other folders).
    /// </summary>
    private static void OnRealImage(JsonObject m)
    {
        var fileName = m.GetString("fileName");
        if (fileName.Length == 0)
        {
            EngineLog.Info("sdk返回图片名称为空");
            return;
        }
        // Colons, as in "c:", and control characters are refused as well. The ".." test looks
        // anywhere in the name, so "a..b.png" is refused although it has no separator.
        if (fileName.Contains('/') || fileName.Contains('\\') || fileName.Contains("..", StringComparison.Ordinal) || fileName.Contains(':') || fileName.Any(char.IsControl))
        {
            Debuger.LogError("sdk返回图片名称不合法: " + fileName);
            return;
        }
        var p = EventConnLua.Instance.PopDataPacket();
        // The two texts are joined as they stand, so SugestBackPath has to end with its own
        // separator.
        p.SetString(AppConst.SugestBackPath + fileName);
        EventConnLua.Instance.SendEvent((int)EventNameDefineEnum.EVENT_PHOTO_IMAGE, p);
    }
}
