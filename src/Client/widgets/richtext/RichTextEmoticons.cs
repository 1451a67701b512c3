using Client.Core;
using Client.Resources;
using Engine.Assets;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Plays the emoticons of the rich texts: an image tag's "anim=" path names a template carrying a
/// <see cref="FrameAnimator"/>, whose frames and rate are copied into a frame animator on the
/// tag's image, which then plays. Each path is loaded once; what it gave (frames and rate, or
/// nothing) is kept for the run, so a steady update loads and instantiates nothing. A path that
/// loads nothing, or a template without a frame animator, leaves the image still.
/// </summary>
public static class RichTextEmoticons
{
    static RichTextEmoticons() => StaticState.Register(typeof(RichTextEmoticons));

    /// <summary>
    /// Loads the resource at an animation path (a test hands in its own), its bundle released
    /// after the load: the template keeps the sprites of that bundle it names, so its instance
    /// still finds its frames.
    /// </summary>
    [TestSeam("the resource loader; tests hand their own templates")]
    internal static Func<string, Asset?> Load = static path => ResourceManager.Instance.LoadBundle(path, true, true, false);

    private sealed class Known : Singleton<Known>
    {
        // What each path gave: the template's frames and rate, or null for nothing to play.
        public readonly Dictionary<string, (Sprite?[] Frames, float Rate)?> byPath = new(StringComparer.Ordinal);
    }

    /// <summary>Plays the frames of the template at <paramref name="path"/> on the image (true), or stops what played there (false).</summary>
    public static bool Play(Image image, string path)
    {
        if (!image.IsAlive()) return false;
        var known = Known.Instance.byPath;
        // A kept answer whose sprites went with their bundle is read again.
        if (!known.TryGetValue(path, out var anim) || (anim is { } kept && kept.Frames[0] is { } first && !first.IsAlive()))
        {
            anim = Read(path);
            known[path] = anim;
        }
        if (anim is not { } a)
        {
            Stop(image);
            return false;
        }
        var animator = image.GameObject.GetOrAddComponent<FrameAnimator>();
        if (!ReferenceEquals(animator.Frames, a.Frames))
        {
            animator.Frames = a.Frames;
            animator.Reset();
        }
        animator.Framerate = a.Rate;
        if (!animator.Enabled || !image.GameObject.ActiveSelf) animator.Play();
        return true;
    }

    /// <summary>Disables the frame animator of the image's object, when it has one.</summary>
    public static void Stop(Image image)
    {
        if (!image.IsAlive()) return;
        if (image.GameObject.GetComponent<FrameAnimator>() is { Enabled: true } animator) animator.Enabled = false;
    }

    private static (Sprite?[] Frames, float Rate)? Read(string path)
    {
        if (Load(path) is not ObjectTemplate template)
        {
            Debuger.LogError("rich text: the emoticon animation " + path + " loads no template");
            return null;
        }
        // The frames are asset references of the template: an instance resolves them.
        var made = template.Instantiate();
        if (made is null) return null;
        try
        {
            if (made.GetComponent<FrameAnimator>() is not { } source || source.Frames is not { Length: > 0 } frames)
            {
                Debuger.LogError("rich text: the emoticon template " + path + " has no frame animator with frames");
                return null;
            }
            return ((Sprite?[])frames.Clone(), source.Framerate);
        }
        finally
        {
            EngineObject.DestroyImmediate(made);
        }
    }
}
