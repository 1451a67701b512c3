using Engine.Scene;

namespace Client.Core;

/// <summary>Scene-object tags, the count of shown effects and greying a model; the scripts read and write them.</summary>
public static class GameDefine
{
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

    /// <summary>Hook that greys or restores the materials of an object and its active descendants; the renderer fills it.</summary>
    public static Action<GameObject, bool>? GreyHook;

    public static void SetTargetGrey(GameObject? obj, bool isGrey)
    {
        if (!obj.IsAlive()) return;
        GreyHook?.Invoke(obj, isGrey);
    }
}
