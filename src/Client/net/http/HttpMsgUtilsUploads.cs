using Client.Core;
using Engine.Diagnostics;

namespace Client.Net.Http;

/// <summary>The form uploads: the feedback form with its pictures and the voice message.</summary>
public static partial class HttpMsgUtils
{
    public const string FeedbackPath = "/api/workorder/qyaskquestion?";

    /// <summary>
    /// The feedback form with up to three pictures, each recompressed to a bounded JPEG. A missing
    /// picture gives an empty part; a picture that cannot be decoded fails the whole upload, and
    /// the scripts get the error text through "OnSugestBackMsgSdk".
    /// </summary>
    public static void SugestBackMsgSdk(string? filePath1, string? filePath2, string? filePath3, int aid, long pid, int serverid,
        string? playername, string? connect, string? queststr, int type)
    {
        var form = new HttpForm()
            .AddField("sid", serverid)
            .AddField("cid", channel_id)
            .AddField("aid", aid)
            .AddField("pid", pid)
            .AddField("playername", playername)
            .AddField("type", type)
            .AddField("title", "")
            .AddField("content", queststr)
            .AddField("occur", "")
            .AddField("phone", "")
            .AddField("qq", connect)
            .AddField("email", "")
            .AddField("ext", "")
            .AddField("os", IsAndroid ? "3" : "1")
            .AddField("sort", "1");
        var paths = new[] { ("file1", filePath1), ("file2", filePath2), ("file3", filePath3) };
        foreach (var (key, path) in paths)
        {
            if (!TryAddSugBackFileData(form, key, path, out var error))
            {
                Debuger.LogError("feedback upload not sent: " + error);
                OnSugestBackMsgSdk(error);
                return;
            }
        }
        var baseUrl = HttpManager.GetAmsAdres();
        var url = baseUrl + FeedbackPath;
        var refused = "account-service address is not configured";
        if (baseUrl.Length == 0 || !HttpAddressGuard.IsSafeServiceAddress(url, out refused))
        {
            var text = refused;
            Debuger.LogError("feedback upload not sent: " + text);
            OnSugestBackMsgSdk(text);
            return;
        }
        HttpManager.Instance.PostFormInfo(url, form, OnSugestBackMsgSdk);
    }

    /// <summary>Adds one picture part; returns the form. A picture that cannot be decoded adds nothing (see <see cref="TryAddSugBackFileData"/>).</summary>
    public static HttpForm AddSugBackFileData(HttpForm form, string key, string? filePath)
    {
        TryAddSugBackFileData(form, key, filePath, out _);
        return form;
    }

    /// <summary>
    /// Adds the picture at filePath, recompressed, as the part key. A path that is empty, missing
    /// or unreadable adds an empty part and succeeds; a file that is not a picture fails.
    /// </summary>
    internal static bool TryAddSugBackFileData(HttpForm form, string key, string? filePath, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(filePath))
        {
            Debuger.PrintLog("AddSugBackFileData==filePath IsNullOrEmpty  | filePath=" + filePath);
            form.AddBinaryData(key, Array.Empty<byte>(), "");
            return true;
        }
        if (!File.Exists(filePath))
        {
            Debuger.PrintLog("AddSugBackFileData==File Not Exists===| filePath=" + filePath);
            form.AddBinaryData(key, Array.Empty<byte>(), "");
            return true;
        }
        var name = Path.GetFileName(filePath);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = Array.Empty<byte>();
        }
        if (bytes.Length == 0)
        {
            Debuger.PrintLog("AddSugBackFileData==byte array is null===| filePath=" + filePath);
            form.AddBinaryData(key, Array.Empty<byte>(), name);
            return true;
        }
        byte[]? jpeg = null;
        if (!JPGEncoder.ImageCompress(bytes, b => jpeg = b) || jpeg is null)
        {
            error = "the picture " + name + " could not be decoded";
            return false;
        }
        form.AddBinaryData(key, jpeg, name);
        return true;
    }

    /// <summary>
    /// Uploads a voice message to the player's voice service. Nothing is sent (and active is not
    /// called) when the path is empty, the file is missing or cannot be read.
    /// </summary>
    public static void SendSound(string? filePath, int appid, int mchattype, string mtimestamp, Action<string>? active)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            Debuger.PrintLog("====SendSound=IsNullOrEmpty==>" + filePath);
            return;
        }
        if (!File.Exists(filePath))
        {
            Debuger.PrintLog("====SendSound=Exists=null==>" + filePath);
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.PrintLog("=====SendSound=fileByte= is null====");
            return;
        }
        var name = Path.GetFileName(filePath);
        var sign = VoiceSign(appid, mchattype, name, mtimestamp, HttpSettings.GetVoiceSignSuffix());
        var form = new HttpForm()
            .AddField("appid", appid)
            .AddField("type", mchattype)
            .AddField("name", name)
            .AddField("format", "amr")
            .AddField("rate", 8000)
            .AddField("channel", 1)
            .AddField("timestamp", mtimestamp)
            .AddField("sign", sign)
            .AddBinaryData("file", bytes, name);
        var url = HttpSession.Current.VoiceUrl;
        if (string.IsNullOrEmpty(url))
        {
            Debuger.PrintLog("====SendSound=no voice address==>" + name);
            return;
        }
        EngineLog.Info("morvanGale3D=======SendSound=filename==>" + name + "   ||  " + filePath);
        EngineLog.Info("morvanGale3D=======PostFormInfo==>" + name);
        HttpManager.Instance.PostFormInfo(url, form, active);
    }

    /// <summary>The voice upload's signature: MD5 of appid, type, name, "amr80001" and the time followed by the shared suffix.</summary>
    public static string VoiceSign(int appid, int mchattype, string name, string mtimestamp, string suffix) =>
        TextDigest.Md5Hex(HttpMessage.Text(appid) + HttpMessage.Text(mchattype) + name + "amr80001" + mtimestamp + suffix);
}
