using Client.Core;
using Client.Resources;
using Client.World;
using Engine.Assets;
using Engine.Scene;

namespace Client.Tests.Resources;

/// <summary>The effect pool under a live effect manager, with effects loaded from sample bundles.</summary>
internal sealed class EffectFixture : IDisposable
{
    public EffectFixture()
    {
        Res = new ResFixture();
        Client.Tests.Core.HookedScriptBridge.Installed(); // no scripts: the path table stays empty
        Manager = new GameObject("EffectMgr").AddComponent<EffectMgr>();
        Manager.Delivered = (go, idx, ui) => Delivered.Add((go, idx, ui));
    }

    public ResFixture Res { get; }

    public EffectMgr Manager { get; }

    public EffectPool Pool => Manager.Pool;

    public List<(GameObject? Go, int Idx, bool Ui)> Delivered { get; } = new();

    /// <summary>An effect bundle "ResFile/Effect/NAME" holding its template.</summary>
    public void Effect(string name)
    {
        var bytes = new BundleWriter("ResFile/Effect/" + name + ".resbin")
            .Add(EntryKind.Template, name, System.Text.Encoding.UTF8.GetBytes($$"""{ "name": "{{name}}" }""")).ToArray();
        var path = Path.Combine(AppConst.hotFixBundlePath, "ResFile/Effect/" + name + ".resbin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Asks for the effect and runs frames until the load has answered.</summary>
    public GameObject? Create(string name, bool ui = false, int idx = 0)
    {
        var before = Delivered.Count;
        Pool.CreateEffect(false, ui, name, idx);
        for (var i = 0; i < 20 && Delivered.Count == before; i++) Res.Frame();
        return Delivered.Count > before ? Delivered[^1].Go : null;
    }

    public void Dispose() => Res.Dispose();
}
