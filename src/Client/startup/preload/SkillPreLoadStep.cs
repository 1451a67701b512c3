/*
 * Preloads skill resources chosen by role class and a quality setting, outside the chain of steps
 * that the manager polls. Init reads four name sets from the scripts and has to run before
 * AddPreSkill, which takes the sets as they stand and does its work only once. SetsFor picks the
 * sets and their order, and OnLoaded puts each arriving asset into the forever cache.
 */
using Client.Account;
using Client.Core;
using Client.Resources;
using Engine.Assets;

namespace Client.Startup;

/// <summary>The skill resources of the scripts, preloaded for the logged-in role's class on request (no caller in the system).</summary>
[ScriptVisible]
public sealed class SkillPreLoadStep : Singleton<SkillPreLoadStep>
{
    public readonly HashSet<string> setSkillResZS = new(StringComparer.Ordinal);
    public readonly HashSet<string> setSkillResFS = new(StringComparer.Ordinal);
    public readonly HashSet<string> setSkillResDZ = new(StringComparer.Ordinal);
    public readonly HashSet<string> setSkillResCommon = new(StringComparer.Ordinal);
    public bool isInit, isAddPreQue;

    /// <summary>The names handed to the loader, in order (the last <see cref="AddPreSkill"/>).</summary>
    public readonly List<string> Requested = new();

    public void Init()
    {
        if (isInit) return;
        isInit = true;
        setSkillResZS.UnionWith(ResList.FromLua("getPreSkillResZS"));
        setSkillResFS.UnionWith(ResList.FromLua("getPreSkillResFS"));
        setSkillResDZ.UnionWith(ResList.FromLua("getPreSkillResDZ"));
        setSkillResCommon.UnionWith(ResList.FromLua("getPreSkillResCommon"));
    }

    /// <summary>The sets to load for a role class and quality setting, in order.</summary>
    public IEnumerable<HashSet<string>> SetsFor(int roleClass, int quality)
    {
        // Quality 0 limits the result to the role's own set plus the common one. For class 2,
        // quality 0 yields FS, Common, while any other value yields FS, ZS, DZ, Common. A class
        // outside 1 to 3 yields only Common.
        var all = quality != 0;
        switch (roleClass)
        {
            case 1:
                yield return setSkillResZS;
                if (all) { yield return setSkillResFS; yield return setSkillResDZ; }
                break;
            case 2:
                yield return setSkillResFS;
                if (all) { yield return setSkillResZS; yield return setSkillResDZ; }
                break;
            case 3:
                yield return setSkillResDZ;
                if (all) { yield return setSkillResZS; yield return setSkillResFS; }
                break;
        }
        yield return setSkillResCommon;
    }

    public void AddPreSkill()
    {
        // Returning before the flag is set means a call made too early, with the table not yet
        // parsed, can be repeated later.
        if (isAddPreQue || !AssetBundleRelyTableStep.Instance.isCompParse) return;
        isAddPreQue = true;
        // Without a logged-in role the class falls back to 0, so only the common set is loaded.
        var roleClass = GameMain.Instance?.mLoginCharInfo?.mclass ?? 0;
        foreach (var set in SetsFor(roleClass, SystemSetting.GetConfigInt(1, false)))
        {
            foreach (var name in set)
            {
                Requested.Add(name);
                var handle = DataPacketPool.newDataPacket();
                DataPacketPool.SetString(handle, name);
                // A load that does not start only gives its packet back; the loop goes on, no
                // failure box is shown, and the name stays in Requested.
                if (!ResourceManager.Instance.StepLoadBundle("ResFile/" + name, OnLoaded, handle, true, false)) DataPacketPool.destroyDataPacket(handle);
            }
        }
    }

    private static void OnLoaded(Asset? asset, int handle)
    {
        // The packet carries the name across the asynchronous load, so it must be read before the
        // packet is destroyed.
        var name = DataPacketPool.GetString(handle, 0) ?? "";
        DataPacketPool.destroyDataPacket(handle);
        CacheObjects.PushForeverCache(name, asset);
    }
}
