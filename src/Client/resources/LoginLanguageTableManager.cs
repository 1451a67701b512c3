using System.Globalization;
using Client.Core;
using Engine.Assets;

namespace Client.Resources;

/// <summary>The start-up texts by number, read once from the start-up bundle before the scripts run.</summary>
public sealed class LoginLanguageTableManager : Singleton<LoginLanguageTableManager>
{
    public const string TablePath = "InternalRes/Text/login_language_data";

    private readonly Dictionary<int, string> dicData = new();
    private bool bInit;

    public void Init()
    {
        if (bInit) return;
        bInit = true;
        var path = TablePath;
        if (AppConst.GetIsInternation() == 1 && AppConst.GetLanguage().Length > 0) path += "_" + AppConst.GetLanguage();
        var asset = InternalResManager.Instance.LoadBundle(path, 0, false, true) as TextAsset;
        if (asset is not null) ParseText(asset.Text);
    }

    /// <summary>Lines of an id and a text separated by a tab; "\n" written as two characters is a line break.</summary>
    public void ParseText(string text)
    {
        foreach (var line in text.Split('\r', '\n'))
        {
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            if (f.Length != 2 || !int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) continue;
            dicData.TryAdd(id, f[1].Replace("\\n", "\n", StringComparison.Ordinal));
        }
    }

    public string Get(int id) => dicData.TryGetValue(id, out var t) ? t : id.ToString(CultureInfo.InvariantCulture);
}
