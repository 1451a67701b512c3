using Client.Core;
using System.Globalization;
using Engine.Scene;

namespace Client.World;

/// <summary>
/// Turns an effect description ("Skill/fire_hit#300#RandOff4#NoRot,Skill/trail#Bounding_hitpos")
/// into one <see cref="EffectDetails"/> record per effect, in order. Entries are split on ",",
/// options on "#"; only options 1 to 254 of an entry are read, options are case-sensitive and one
/// that matches no rule is ignored; later options overwrite earlier ones. A "RandOff" or
/// "RandName" option whose rest is not a whole number fails the whole parse (a
/// <see cref="FormatException"/>), as does a missing text. Stateless.
/// </summary>
[ScriptVisible]
public static class SyntaxParser
{
    public const int MaxOptions = 254;

    /// <summary>One parsed effect; a caller may also build one without the parser.</summary>
    [ScriptVisible]
    public sealed class EffectDetails
    {
        public string name = "";
        public GameObject? owner = EffectMgr.Instance.IsAlive() ? EffectMgr.Instance.GameObject : null;
        public float deltaTime;
        public bool isBounding;
        public string boundingBone = "";
        public GameObject? bone;
        public bool isRandOff;
        public bool isRandDir;
        public bool isRandName;
        public float randOffset = 2.5f;
        public int randRange;
        public bool isIndependant;
        public bool isMove = true;
        public bool isRot = true;
        public bool isScale = true;
        public bool isShake;
        public string shakeName = "";
    }

    public static List<EffectDetails> ParseEffect(string? text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var list = new List<EffectDetails>();
        foreach (var entry in text.Split(','))
        {
            var parts = entry.Split('#');
            var d = new EffectDetails { name = parts[0] };
            for (var i = 1; i < parts.Length && i <= MaxOptions; i++) Apply(d, parts[i]);
            list.Add(d);
        }
        return list;
    }

    private static void Apply(EffectDetails d, string o)
    {
        if (int.TryParse(o, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var ms))
        {
            d.deltaTime = ms / 1000f;
            return;
        }
        if (o == "true")
        {
            d.isBounding = true;
            d.boundingBone = "";
        }
        if (o.StartsWith("RandOff", StringComparison.Ordinal))
        {
            d.isRandOff = true;
            var rest = o[7..];
            d.randOffset = rest.Length == 0 ? 2.5f : Whole(rest) * 0.25f;
        }
        if (o == "RandDir") d.isRandDir = true;
        if (o.StartsWith("RandName", StringComparison.Ordinal))
        {
            d.isRandName = true;
            var rest = o[8..];
            d.randRange = rest.Length == 0 ? 1 : Whole(rest);
        }
        if (o.StartsWith("Bounding_", StringComparison.Ordinal))
        {
            d.isBounding = true;
            d.boundingBone = o[9..];
        }
        if (o == "Ind") d.isIndependant = true;
        if (o == "NoMove") d.isMove = false;
        if (o == "NoRot") d.isRot = false;
        if (o == "NoScale") d.isScale = false;
        if (o.StartsWith("Shake_", StringComparison.Ordinal))
        {
            d.isShake = true;
            d.shakeName = o[6..];
        }
    }

    private static int Whole(string s) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var k)
            ? k
            : throw new FormatException($"\"{s}\" is not a whole number");

    /// <summary>Answers no bone: the effect manager's bone and hit-position lookups find nothing in this system.</summary>
    public static Transform? FindBone(Transform? target, string boneName, bool includeInactive, bool equalName) => null;

    /// <summary>Answers no bone, as <see cref="FindBone"/>.</summary>
    public static Transform? FindObjBone(Transform? target, string boneName, bool includeInactive, bool equalName) => null;

    /// <summary>The first of the target and its descendants (depth first; inactive ones with the flag) whose name is, or with <paramref name="equalName"/> false starts with, the bone name.</summary>
    public static Transform? FindBone_old(Transform? target, string boneName, bool includeInactive, bool equalName)
    {
        if (!target.IsAlive()) return null;
        if (!includeInactive && !target.GameObject.ActiveInHierarchy) return null;
        var name = target.GameObject.Name;
        if (equalName ? name == boneName : name.StartsWith(boneName, StringComparison.Ordinal)) return target;
        foreach (var c in target.Children)
            if (FindBone_old(c, boneName, includeInactive, equalName) is { } found) return found;
        return null;
    }
}
