/*
 * Fills ComponentTypes with a fixed list of engine components, one generic call per type. The list
 * goes well past interface controls: it also takes in cameras, renderers, lights, physics,
 * animation, particles and audio. RegisterAll is the one entry point, and a static flag lets the
 * list run through once per process, however often it is called.
 */
using Engine.Graphics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Registers the user-interface components by name, so templates and scripts can name them.</summary>
public static class UIControls
{
    /// <summary>
    /// 0 until a call to RegisterAll claims the work, then 1; nothing here sets it back.
    /// </summary>
    private static int s_done;

    public static void RegisterAll()
    {
        // Exchange stores 1 and returns the earlier value in one atomic step: the first caller
        // gets 0 and goes on, a later one gets 1 and leaves.
        if (Interlocked.Exchange(ref s_done, 1) == 1) return;
        // No name is passed, just the type, so renaming a component class can change what
        // templates and scripts must write.
        ComponentTypes.Register<Canvas>();
        ComponentTypes.Register<CanvasScaler>();
        ComponentTypes.Register<CanvasGroup>();
        ComponentTypes.Register<GraphicRaycaster>();
        ComponentTypes.Register<Image>();
        ComponentTypes.Register<RawImage>();
        ComponentTypes.Register<Text>();
        ComponentTypes.Register<Button>();
        ComponentTypes.Register<Toggle>();
        ComponentTypes.Register<ToggleGroup>();
        ComponentTypes.Register<InputField>();
        ComponentTypes.Register<Slider>();
        ComponentTypes.Register<ScrollRect>();
        ComponentTypes.Register<Mask>();
        ComponentTypes.Register<RectMask2D>();
        ComponentTypes.Register<GridLayoutGroup>();
        ComponentTypes.Register<VerticalLayoutGroup>();
        ComponentTypes.Register<HorizontalLayoutGroup>();
        ComponentTypes.Register<LayoutElement>();
        ComponentTypes.Register<ContentSizeFitter>();
        ComponentTypes.Register<Shadow>();
        ComponentTypes.Register<Outline>();
        ComponentTypes.Register<EventTrigger>();
        ComponentTypes.Register<Camera>();
        ComponentTypes.Register<Renderer>();
        // the media components, which templates and scripts name as well
        ComponentTypes.Register<MeshFilter>();
        ComponentTypes.Register<MeshRenderer>();
        ComponentTypes.Register<SkinnedMeshRenderer>();
        ComponentTypes.Register<SpriteRenderer>();
        ComponentTypes.Register<Light>();
        ComponentTypes.Register<LineRenderer>();
        ComponentTypes.Register<TrailRenderer>();
        // These namespaces have no using directive, so their types need the prefix, looked up from
        // Engine.UI outwards.
        ComponentTypes.Register<Physics.BoxCollider>();
        ComponentTypes.Register<Physics.SphereCollider>();
        ComponentTypes.Register<Physics.Rigidbody>();
        ComponentTypes.Register<Animations.Animation>();
        ComponentTypes.Register<Animations.Animator>();
        ComponentTypes.Register<Particles.ParticleSystem>();
        ComponentTypes.Register<Audio.AudioSource>();
        ComponentTypes.Register<Audio.AudioListener>();
        ComponentTypes.Register<Assets.ModelInstance>();
    }
}
