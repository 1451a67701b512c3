using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Desktop;

/// <summary>
/// The sample 3-D scene of "--demo-scene FILE": the bundle's "Scene" template (a lit, animated
/// character, a weapon, the ground, particles, a line, a second camera, a looping sound), then what
/// only code can set: the line's points, the second camera drawing into a render texture shown on
/// a raw image, and a post-render hook on the main camera copying each picture at a quarter of its
/// width and height (a sixteenth of its area) into a texture shown on a second raw image.
/// </summary>
internal static class DemoScene
{
    public const string TemplateName = "Scene";

    public static GameObject? Show(string bundlePath)
    {
        var bundle = AssetBundle.LoadFromFile(bundlePath);
        var template = bundle?.LoadAsset<ObjectTemplate>(TemplateName);
        if (template is null)
        {
            EngineLog.Error($"{bundlePath}: no scene template \"{TemplateName}\"");
            return null;
        }
        var scene = template.Instantiate();
        if (scene is null) return null;

        if (scene.GetComponentInChildren<LineRenderer>() is { } line)
        {
            var points = new Vector3[24];
            for (var i = 0; i < points.Length; i++)
            {
                var a = i / (float)(points.Length - 1) * MathF.PI;
                points[i] = new Vector3(-2.2f + i * 0.19f, 2.3f + MathF.Sin(a * 3) * 0.25f, 0.5f);
            }
            line.SetPositions(points);
        }

        var root = UIFactory.CreateRoot("DemoSceneUI", new Vector2(1280, 720), 0.5f);
        var second = scene.Transform.Find("Second Camera")?.GameObject.GetComponent<Camera>();
        if (second is not null)
        {
            var rt = new RenderTexture(320, 200) { Name = "SecondCamera" };
            second.TargetTexture = rt;
            Picture(root, "Monitor", rt, new Vector2(1, 0), new Vector2(-20, 20), new Vector2(320, 200));
        }
        var main = scene.Transform.Find("Main Camera")?.GameObject.GetComponent<Camera>();
        if (main is not null)
        {
            RenderTexture? thumb = null;
            var image = Picture(root, "Thumb", null, new Vector2(0, 1), new Vector2(20, -20), new Vector2(320, 180));
            main.PostRender = (cam, source, _) =>
            {
                var w = Math.Max(1, source.Width / 4);
                var h = Math.Max(1, source.Height / 4);
                if (thumb is null || thumb.Width != w || thumb.Height != h) thumb = new RenderTexture(w, h) { Name = "Thumb" };
                TextureBlit.Blit(source, thumb);
                image.Texture = thumb;
            };
        }
        scene.Transform.Find("Hum")?.GameObject.GetComponent<AudioSource>()?.Play();
        return scene;
    }

    private static RawImage Picture(GameObject root, string name, Texture2D? texture, Vector2 corner, Vector2 offset, Vector2 size)
    {
        var go = UIFactory.Create(name, root.Transform);
        UIFactory.Place(go, corner, corner, corner, offset, size);
        var raw = go.AddComponent<RawImage>();
        raw.Texture = texture;
        return raw;
    }
}
