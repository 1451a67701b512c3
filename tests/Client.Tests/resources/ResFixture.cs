using Client.App;
using Client.Core;
using Client.Resources;
using Engine.Assets;
using Engine.Platform;
using Engine.Storage;

namespace Client.Tests.Resources;

/// <summary>
/// A running client with the entry object (so the frame passes run) and small helpers to lay
/// out bundles in the data folder or the package, a local hot-fix table and a dependency table.
/// </summary>
public sealed class ResFixture : IDisposable
{
    public ResFixture()
    {
        Client = new TestClient();
        ClientRuntime.CreateEntry();
        StaticState.Reset(typeof(LoadBundleMediator));
        AppInfo.PackagePath = Path.Combine(Client.Engine.DataPath, "..", Path.GetFileName(Client.Engine.DataPath) + "-package");
        AppInfo.PackagePath = Path.GetFullPath(AppInfo.PackagePath);
        Directory.CreateDirectory(AppInfo.PackagePath);
    }

    public TestClient Client { get; }

    public IEnumerable<string> Errors => Client.Errors;

    public void Frame(int n = 1) => Client.Frame(n);

    /// <summary>Writes a bundle holding one text asset per name (its text is the asset name unless given) into the data folder's bundle folder.</summary>
    public string Downloaded(string bundle, params string[] assets) => Write(AppConst.hotFixBundlePath, bundle, assets);

    /// <summary>The same into the package's bundle folder.</summary>
    public string Packaged(string bundle, params string[] assets) => Write(Path.Combine(AppInfo.PackagePath, "hot_fix_file"), bundle, assets);

    public static byte[] BundleBytes(string bundle, params string[] assets)
    {
        var w = new BundleWriter(bundle);
        foreach (var a in assets)
        {
            var eq = a.IndexOf('=');
            if (eq < 0) w.AddText(a, a);
            else w.AddText(a[..eq], a[(eq + 1)..]);
        }
        return w.ToArray();
    }

    private static string Write(string root, string bundle, string[] assets)
    {
        var path = Path.Combine(root, bundle);
        AtomicFile.WriteAllBytes(path, BundleBytes(bundle, assets));
        return path;
    }

    /// <summary>Installs a local hot-fix table listing the bundles, with their pack ids (null for none).</summary>
    public static HotFixFileTableInfo LocalTable(params (string Name, int? Pack)[] bundles) =>
        Install(bundles.Select(b => (b.Name, b.Pack, 1)));

    /// <summary>Installs a local hot-fix table listing the bundles with their pack ids and sizes.</summary>
    public static HotFixFileTableInfo LocalTableWithSizes(params (string Name, int Pack, int Size)[] bundles) =>
        Install(bundles.Select(b => (b.Name, (int?)b.Pack, b.Size)));

    private static HotFixFileTableInfo Install(IEnumerable<(string Name, int? Pack, int Size)> bundles)
    {
        var info = new HotFixFileTableInfo();
        foreach (var (name, pack, size) in bundles)
        {
            info.Bundles[name] = "h";
            info.Memory[name] = size;
            if (pack is { } p)
            {
                info.ZipID[name] = p;
                if (!info.ZipData.TryGetValue(p, out var list)) info.ZipData[p] = list = new();
                list.Add(name);
                info.MaxZipID = Math.Max(info.MaxZipID, p);
            }
        }
        HotFixFileTableManager.Instance.LocalInfo = info;
        return info;
    }

    /// <summary>Installs a dependency table: "a.resbin:b.resbin;c.resbin" per entry.</summary>
    public static void Rely(params string[] lines)
    {
        var map = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var l in lines)
        {
            var colon = l.IndexOf(':');
            map[l[..colon]] = l[(colon + 1)..].Split(';').ToList();
        }
        AssetBundleRelyTableManager.Instance.SetAllRelyPath(map);
    }

    public void Dispose()
    {
        AssetBundle.LatencyFrames = 0;
        ResourceHooks.ShowConfigFailureBox = null;
        ResourceHooks.LuaGameConfigField = null;
        StaticState.Reset(typeof(LoadBundleMediator));
        var package = AppInfo.PackagePath;
        Client.Dispose();
        AppInfo.PackagePath = AppInfo.DefaultPackagePath();
        try { Directory.Delete(package, true); } catch (IOException) { }
    }
}
