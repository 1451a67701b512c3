using Engine.Graphics;
using Engine.Scene;

namespace Client.Core;

/// <summary>Scene-object tags, the count of shown effects and greying a model; the scripts read and write them.</summary>
public static class GameDefine
{
    static GameDefine() => StaticState.Register(typeof(GameDefine));

    public static string TagOfOtherPlayer = "OtherPlayer";
    public static string TagOfEnemy = "Enemy";
    public static string TagOfNPC = "NPC";
    public static string TagOfItem = "Item";
    public static string TagOfPet = "Pet";
    public static string TagOfSummon = "Summon";
    public static string TagOfShenqi = "Shenqi";
    public static string TagOfCloned = "Cloned";

    /// <summary>Timed effects currently shown.</summary>
    public static int ShowEffectCount;

    /// <summary>The material number that greys a model.</summary>
    public const string GreyProperty = "_IsGrey";

    /// <summary>
    /// Sets "_IsGrey" to 1 (grey) or 0 on every material that has it, of every renderer of the
    /// object and its active descendants. The renderers' own materials change, so others sharing
    /// the material keep their look; a renderer without such a material is left as it is. An absent
    /// object does nothing.
    /// </summary>
    public static void SetTargetGrey(GameObject? obj, bool isGrey)
    {
        if (!obj.IsAlive()) return;
        var value = isGrey ? 1f : 0f;
        foreach (var r in obj.GetComponentsInChildren<Renderer>(includeInactive: false))
        {
            // a renderer with no such material keeps its shared ones
            if (!Array.Exists(r.SharedMaterials, m => m.HasProperty(GreyProperty))) continue;
            foreach (var m in r.Materials)
                if (m.HasProperty(GreyProperty)) m.SetFloat(GreyProperty, value);
        }
    }
}
