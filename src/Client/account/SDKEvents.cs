/*
 * Wraps the calls the client makes to the device and the login-and-payment SDK, so that callers
 * use typed methods while SDKProxyManager gets a method name as text and at most one argument.
 * Several values travel as one JSON text built by Json, and Purchase builds the text that both
 * purchase calls share. Some analytics calls ask AnalyticsGate first and silently do nothing when
 * it says no. The classes keep no state of their own; server, address and payment-type values are
 * read from other classes at the moment of the call.
 */
using Client.Core;
using Client.Net.Http;

namespace Client.Account;

/// <summary>The SDK's device calls: each one activity method by name.</summary>
public static class SDKCommonEvent
{
    public static void OnChannelId() => SDKProxyManager.QovSet("OnChannelId");

    public static void OnInstallApk(string mApkSavePath) => SDKProxyManager.QovSet("OnInstallApk", mApkSavePath);

    public static void TakePhotoImage() => SDKProxyManager.QovSet("TakePhotoImage");

    /// <summary>
    /// The text, not the C# name, selects the activity method, and the two can differ as they do
    /// here. Renaming the C# method is harmless to the SDK side; changing the text is not.
    /// </summary>
    public static string MonitorBatteryState() => SDKProxyManager.QovGet("OnMonitorBatteryState");

    public static string GetDeviceID() => SDKProxyManager.QovGet("OnGetDeviceID");

    public static void CopyTextToClipboard(string str) => SDKProxyManager.QovSet("CopyTextToClipboard", str);
}

/// <summary>The login-and-payment SDK's calls: each one activity method by name, with its JSON argument's members in the order given.</summary>
public static class SDKQOVEventManager
{
    /// <summary>iPhone builds skip the analytics calls while the numbered setting 123 is stored as 0 or less.</summary>
    private static bool AnalyticsGate() =>
        !SystemDefine.IS_ENG_IPHONE || !SystemSetting.Haskey(123, false) || SystemSetting.GetInt(123, false) > 0;

    /// <summary>
    /// Values go in with the type they have, so an int or bool is not turned into text here; a
    /// caller that wants text converts first, as ReportRoleInfo does with "aid". Json(("type", 2))
    /// gives an object with the single member "type" of 2.
    /// </summary>
    private static string Json(params (string Key, object? Value)[] members)
    {
        var o = new JsonObject();
        foreach (var (k, v) in members) o[k] = v;
        return o.Serialize();
    }

    public static void InitSDK() => SDKProxyManager.QovSet("InitSDK");
    public static void CloseSplash() => SDKProxyManager.QovSet("CloseSplash");
    public static void LoginReq() => SDKProxyManager.QovSet("LoginRequest");
    public static void LoginByType(int type) => SDKProxyManager.QovSend("LoginByType", Json(("type", type)));
    public static void Logout() => SDKProxyManager.QovSet("LogoutRequest");
    public static void Exit() => SDKProxyManager.QovSet("ExitRequest");
    public static void QueryMoney() => SDKProxyManager.QovSet("QueryMoney");
    public static void OpenAdminCenter() => SDKProxyManager.QovSet("OpenAdminCenter");
    public static void SetLanguage() => SDKProxyManager.QovSet("SetLanguage");

    /// <summary>
    /// Builds the argument of HandRequest and FreePurchase, so a member added here reaches both.
    /// "cpPType" is no parameter: it is read from AppConst now and must be set before the purchase
    /// starts. All eleven parameters are strings, so the compiler does not notice two swapped ones;
    /// serverName comes last, far from serverid.
    /// </summary>
    private static string Purchase(string aid, string serverid, string pid, string playername, string playerlvl, string productId, string productName, string yuan, string iosproductId, string remainCoin, string serverName) =>
        Json(("aid", aid), ("serverid", serverid), ("pid", pid), ("playername", playername), ("playerlvl", playerlvl), ("productId", productId), ("productName", productName),
            ("yuan", yuan), ("iosproductId", iosproductId), ("cpPType", AppConst.m_sCpPType), ("remainCoin", remainCoin), ("serverName", serverName));

    public static void HandRequest(string aid, string serverid, string pid, string playername, string playerlvl, string productId, string productName, string yuan, string iosproductId, string remainCoin, string serverName) =>
        SDKProxyManager.QovSend("HandRequest", Purchase(aid, serverid, pid, playername, playerlvl, productId, productName, yuan, iosproductId, remainCoin, serverName));

    /// <summary>
    /// Takes the same parameters and sends the same members as HandRequest; only the activity
    /// method differs.
    /// </summary>
    public static void FreePurchase(string aid, string serverid, string pid, string playername, string playerlvl, string productId, string productName, string yuan, string iosproductId, string remainCoin, string serverName) =>
        SDKProxyManager.QovSend("FreePurchase", Purchase(aid, serverid, pid, playername, playerlvl, productId, productName, yuan, iosproductId, remainCoin, serverName));

    public static void MoreHandRequest(string serverid, string pid) => SDKProxyManager.QovSend("MoreHand", Json(("serverid", serverid), ("pid", pid)));

    public static void RegisterWithAccountID() => SDKProxyManager.QovSet("setRegisterWithAccountID");
    public static void LoginSuccessBusiness() => SDKProxyManager.QovSet("setLoginSuccessBusiness");

    public static void TouTiaoUseRegister(bool is_success)
    {
        // The gate lets the call through on other builds without reading the setting, and on
        // iPhone also when setting 123 was never stored; the stored value has to be above 0 only
        // when there is one.
        if (AnalyticsGate()) SDKProxyManager.QovSend("setTouTiaoUseRegister", Json(("method", "mobile"), ("is_success", is_success)));
    }

    public static void TouTiaoPurchase(string content_type, string content_name, string content_id, int content_num, string handment_channel, string currency, bool is_success, int currency_amount) =>
        SDKProxyManager.QovSend("setTouTiaoPurchase", Json(("content_type", content_type), ("content_name", content_name), ("content_id", content_id), ("content_num", content_num),
            ("handment_channel", handment_channel), ("currency", currency), ("is_success", is_success), ("currency_amount", currency_amount)));

    /// <summary>
    /// pushData becomes a single text member, so JSON inside it arrives as a string that the
    /// receiver has to parse again, not as a nested object.
    /// </summary>
    public static void UpLoadParam(string eventName, string pushData)
    {
        if (AnalyticsGate()) SDKProxyManager.QovSend("setUpLoadParam", Json(("eventName", eventName), ("pushData", pushData)));
    }

    public static void UserUniqueID(string id)
    {
        // The id is sent bare, without a JSON object around it.
        if (AnalyticsGate()) SDKProxyManager.QovSet("setUserUniqueID", id);
    }

    /// <summary>
    /// The text is forwarded exactly as given, so the caller must already have put it into the form
    /// the activity method expects.
    /// </summary>
    public static void CustomCommand(string data)
    {
        Engine.Diagnostics.EngineLog.Info("CustomCommand    " + data);
        SDKProxyManager.QovSend("CustomCommand", data);
    }

    public static string GetCustomCommand(string data) => SDKProxyManager.QovGet("GetCustomCommand", data);
    public static byte[] GetLogo() => SDKProxyManager.GetSDKByteData("GetLogoByte");
    /// <summary>
    /// Uses the proxy call that answers with a truth value, where the neighbouring queries return
    /// text or bytes.
    /// </summary>
    public static bool CheckHasPermission(string mManifest) => SDKProxyManager.GetData("CheckHasPermission", mManifest);
    public static string GetOfraArea() => SDKProxyManager.QovGet("GetOfraArea");

    /// <summary>
    /// "aid" comes from the current session, and without a session it is sent as "0". The JSON
    /// members are in another order than the parameters, so match them by name when editing.
    /// </summary>
    public static void ReportRoleInfo(string serverId, string serverName, string roleId, string roleName, string roleLevel, string remainCoin, string roleCtiem, string reportType) =>
        SDKProxyManager.QovSet("ReportRoleInfo", Json(("aid", (GameMain.Instance?.mLoginSvrAid ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("serverId", serverId), ("serverName", serverName), ("roleLevel", roleLevel), ("roleId", roleId), ("roleName", roleName), ("remainCoin", remainCoin),
            ("roleCtiem", roleCtiem), ("reportType", reportType)));

    /// <summary>
    /// Passes the address as it is at this moment; a later change needs another call.
    /// </summary>
    public static void SetAmsRoot() => SDKProxyManager.QovSet("SetAmsRoot", HttpManager.GetAmsAdres());

    /// <summary>iPhone builds only: the account-service address's expiry in Unix seconds.</summary>
    public static void SetAmsExpireTime()
    {
        if (!SystemDefine.IS_ENG_IPHONE) return;
        var stored = Engine.Storage.Prefs.GetString("ams_expire_time");
        // A stored text wins over the configured value, which is read only when nothing is stored.
        // A stored text that is no number counts as 0 and does not fall back to the configuration.
        var ms = stored.Length > 0 ? (long.TryParse(stored, out var v) ? v : 0) : Resources.GameConfig.Instance.GetLongValue("ams_expire_time");
        // The source value is in milliseconds, and whole-number division drops the rest: 90999 is
        // sent as "90".
        SDKProxyManager.QovSet("SetAmsExpireTime", (ms / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void RefreshPhoto(string filePath) => SDKProxyManager.QovSet("RefreshPhoto", filePath);
    /// <summary>
    /// JSON has no byte type, so the picture travels as Base64 text, four characters for every
    /// three bytes. A null array throws in the conversion, before the SDK is called.
    /// </summary>
    public static void WBShare(byte[] bytes, string mess) => SDKProxyManager.QovSet("WBShare", Json(("byte", Convert.ToBase64String(bytes)), ("mess", mess)));
    /// <summary>
    /// The picture is given by path here, not as bytes, and the member is spelled "filepath",
    /// unlike the parameter.
    /// </summary>
    public static void QQShare(string type, string mess, string filePath) => SDKProxyManager.QovSet("QQShare", Json(("type", type), ("filepath", filePath), ("mess", mess)));
    public static void WXShare(string type, string mess, byte[] bytes) => SDKProxyManager.QovSet("WXShare", Json(("type", type), ("byte", Convert.ToBase64String(bytes)), ("mess", mess)));
    public static void SaveImageByBitMap(byte[] bytes) => SDKProxyManager.QovSet("SaveImageByBitMap", Json(("byte", Convert.ToBase64String(bytes))));
    public static void ReportCPInfo(string jsonData) => SDKProxyManager.QovSend("ReportCPInfo", jsonData);
    public static void LoadingComple(string products) => SDKProxyManager.QovSend("LoadingComple", products);
    public static void ShowFanWindow() => SDKProxyManager.QovSet("ShowFanWindow");
    public static void ShowKFWindow() => SDKProxyManager.QovSet("ShowKFWindow");
    public static void ShowUserCenter() => SDKProxyManager.QovSet("ShowUserCenter");
    public static void GoToAppstore() => SDKProxyManager.QovSet("GoToAppstore");
    /// <summary>
    /// The overloads reach different activity methods: an int code without platid goes to "loadAd",
    /// a text code with platid to "loadAdEx".
    /// </summary>
    public static void PlayAD(string key, int code, int count) => SDKProxyManager.QovSend("loadAd", Json(("key", key), ("code", code), ("count", count)));
    public static void PlayAD(string key, string code, int count, int platid) => SDKProxyManager.QovSend("loadAdEx", Json(("key", key), ("code", code), ("count", count), ("platid", platid)));
    /// <summary>
    /// Like the two calls below, it forwards ready-made text without passing it through Json.
    /// </summary>
    public static void OnPayResult(string data) => SDKProxyManager.QovSend("OnPayJson", data);
    public static void SetAccountInfo(string data) => SDKProxyManager.QovSend("SetAccountInfo", data);
    public static void GetTranslate(string data) => SDKProxyManager.QovSend("GetTranslate", data);
}
