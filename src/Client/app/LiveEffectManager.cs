using Client.Resources;
using Client.World;
using Engine.Scene;

namespace Client.App;

/// <summary>
/// The effect pool's host as the composition root installs it: the effect manager that is awake
/// (<see cref="EffectMgr.Instance"/>) answers, and while there is none the neutral host does.
/// </summary>
internal sealed class LiveEffectManager : IEffectPoolHost
{
    public static readonly LiveEffectManager Host = new();

    private LiveEffectManager() { }

    private static IEffectPoolHost Live => EffectMgr.Instance is { } manager && manager.IsAlive() ? manager : EffectPool.Neutral;

    public Transform? Root => Live.Root;

    public void EchoToHostEffectReady(GameObject? effect, int idx, bool isUIEffect) => Live.EchoToHostEffectReady(effect, idx, isUIEffect);

    public string EffectPath(string name, int lod) => Live.EffectPath(name, lod);

    public void Prepare(GameObject effect) => Live.Prepare(effect);

    public Component? TimedDestroyOf(GameObject effect) => Live.TimedDestroyOf(effect);

    public Component? DetailOf(GameObject effect) => Live.DetailOf(effect);

    public void Restart(Component timedDestroy) => Live.Restart(timedDestroy);

    public void DestroyWithoutCallback(Component timedDestroy) => Live.DestroyWithoutCallback(timedDestroy);
}
