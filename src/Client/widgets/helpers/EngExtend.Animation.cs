using System.Globalization;
using System.Numerics;
using System.Text;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Engine.Animations;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>Queries and plays of animators and animation players, and the numbered sprite series.</summary>
public static partial class EngExtend
{
    /// <summary>The size of a frame-animation cell.</summary>
    internal static readonly Vector2 FrameAnimCellSize = new(65, 65);

    /// <summary>The local depth of a frame-animation cell, in front of the window.</summary>
    internal const float FrameAnimCellDepth = -1100;

    private static AnimationClip[]? ClipsOf(Animator? animator) => animator.IsAlive() ? animator.Controller?.AnimationClips : null;

    /// <summary>Whether the animator's controller lists a clip of exactly that name.</summary>
    public static bool Ex_HasAnimClip(this Animator? animator, string? clipName)
    {
        var clips = ClipsOf(animator);
        if (clips is null) return false;
        foreach (var c in clips)
            if (string.Equals(c.Name, clipName, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The length in seconds of the controller's first clip of that name; 0 when there is none.</summary>
    public static float Ex_HasAnimClipLength(this Animator? animator, string? clipName)
    {
        var clips = ClipsOf(animator);
        if (clips is null) return 0;
        foreach (var c in clips)
            if (string.Equals(c.Name, clipName, StringComparison.Ordinal)) return c.Length;
        return 0;
    }

    /// <summary>Sets the culling mode by the engine's numbering when the animator has a controller and clips.</summary>
    public static void Ex_CullingType(this Animator? animator, int val)
    {
        if (ClipsOf(animator) is null) return;
        animator!.CullingMode = (AnimatorCullingMode)val;
    }

    public static void Ex_PlayAction(this GameObject? go, string stateName)
    {
        if (go.IsAlive() && go.GetComponent<Animator>() is { } a) a.Play(stateName);
    }

    /// <summary>Freezes the object's animator (speed 0).</summary>
    public static void Ex_StopAnim(this GameObject? go)
    {
        if (go.IsAlive() && go.GetComponent<Animator>() is { } a) a.Speed = 0;
    }

    public static void Ex_ContinueAnim(this GameObject? go)
    {
        if (go.IsAlive() && go.GetComponent<Animator>() is { } a) a.Speed = 1;
    }

    /// <summary>Plays a clip by name on the object's animation player, loading it from "ResFile/" + name the first time.</summary>
    public static void EX_PlayAnimationClip(this GameObject? go, string? clipName)
    {
        if (string.IsNullOrEmpty(clipName) || !go.IsAlive()) return;
        var player = go.GetOrAddComponent<Animation>();
        if (player[clipName] is null)
        {
            var clip = ResourceManager.Instance.LoadBundle<AnimationClip>("ResFile/" + clipName, true, false);
            if (clip is null) return;
            MakeDefault(player, clip, clipName);
        }
        player.Play(clipName);
    }

    /// <summary>Plays a clip the player already holds, made its default; nothing for an unknown name.</summary>
    public static void EX_PlayAnimationClipByName(this Animation? player, string? clipName)
    {
        if (!player.IsAlive() || clipName is null || player[clipName] is not { } state) return;
        MakeDefault(player, state.Clip, clipName);
        player.Play(clipName);
    }

    private static void MakeDefault(Animation player, AnimationClip clip, string name)
    {
        player.AddClip(clip, name);
        player.Clip = clip;
        player.PlayAutomatically = false;
    }

    /// <summary>The length of the player's clip of that name; 0 when the player or the clip is missing.</summary>
    public static float Ex_HasAnimationClipLength(Animation? player, string? clipName)
    {
        if (!player.IsAlive() || clipName is null || player[clipName] is not { } state) return 0;
        Debuger.Log("clip===" + clipName + "   " + state.Length.ToString(CultureInfo.InvariantCulture));
        return state.Length;
    }

    /// <summary>The names of the player's clips in its order, each followed by ","; "" for an absent player.</summary>
    public static string Ex_GetClipNames(this Animation? player)
    {
        if (!player.IsAlive()) return "";
        var sb = new StringBuilder();
        foreach (var s in player.States) sb.Append(s.Name).Append(',');
        return sb.ToString();
    }

    /// <summary>
    /// Makes the transform a frame-animation cell "xulie_" + id under <paramref name="parent"/>
    /// (65 × 65, centred, at depth −1100) and starts the series; its frame count and speed come from
    /// the scripts' "getFrameAnimData", which is not asked for id 0.
    /// </summary>
    public static GameObject Ex_PlayFrameAnim(this Transform t, Transform? parent, int id, int mode)
    {
        var go = t.GameObject;
        go.EX_SetLayer("UI", true, false);
        t.SetParent(parent, true);
        go.Name = PlayFrameAnimation.SeriesPrefix + id.ToString(CultureInfo.InvariantCulture);
        var count = 0;
        var speed = 0f;
        if (id != 0)
        {
            GameDataLoad.Data.SetInt(id);
            if (GameDataLoad.Instance.GetDataForLua("getFrameAnimData") is { } answer)
            {
                count = answer.GetInt(0);
                speed = answer.GetFloat(1);
            }
        }
        if (go.RectTransform is { } rt)
        {
            rt.SizeDelta = FrameAnimCellSize;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        }
        t.LocalScale = Vector3.One;
        t.LocalPosition = new Vector3(0, 0, FrameAnimCellDepth);
        PlayFrameAnimation.Get(go).InitAnim(id, count, speed, (PlayFrameAnimation.PLAYMODE)mode);
        return go;
    }

    /// <summary>Hides the transform's series; a transform without one fails.</summary>
    public static void Ex_StopFrameAnim(this Transform t) =>
        (t.GameObject.GetComponent<PlayFrameAnimation>() ?? throw new InvalidOperationException($"{t.GameObject.Name} has no frame animation")).HideAnim();
}
