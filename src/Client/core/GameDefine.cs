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

    public static void SetTargetGrey(GameObject? obj, bool isGrey)
    {
        if (!obj.IsAlive()) return;
        CoreHooks.GreyHook?.Invoke(obj, isGrey);
    }
}
