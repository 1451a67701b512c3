using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine.Graphics;
using Engine.Particles;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;
using Raylib_cs;
using EngineColor = Engine.Mathx.Color;
using RlColor = Raylib_cs.Color;
using Texture2D = Engine.Graphics.Texture2D;

namespace Desktop;

/// <summary>
/// "--draw-bench NAME": times the host's drawing in a 1280 × 720 window against a baseline drawn
/// in the same window and run, and prints one line a figure:
/// "draw-bench", the figure's name, its milliseconds a frame, the baseline's, and the target, tab
/// separated (tools/Bench reads them). Frames are timed from the start of drawing to the end of the
/// buffer swap, which waits for the picture to be finished, with no frame-rate cap; each figure is
/// the tenth percentile of five times "--frames N" frames (60 by default) taken in turns with the
/// baseline's, the frames of an empty window (cleared and swapped) taken off.
/// <list type="bullet">
/// <item>"particles": 2,000 live particles of one system drawn by a camera, and 2,000 drawn in the
/// interface's order under a canvas (the draw list built and drawn), each against raw Raylib drawing
/// the same quads from positions prepared once.</item>
/// <item>"blur": a camera whose picture is the whole window, with the login background's blur
/// (spread 5) against the same camera without it: the difference is the blur pass.</item>
/// </list>
/// </summary>
internal static class DrawBench
{
    public const string Flag = "--draw-bench";
    public const int Width = 1280, Height = 720, Particles = 2_000;
    private const int Rounds = 5;

    public static bool IsKnown(string name) => name is "particles" or "blur";

    public static int Run(string name, int framesPerBlock, TextWriter stdout)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "draw-bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened");
            return 4;
        }
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var ui = new UiRenderer();
        var scene = new SceneRenderer(ui);
        TextureBlit.Host = scene.Blit;
        ImageBlur.Host = scene.Blur;
        var frames = framesPerBlock > 0 ? framesPerBlock : 60;
        try
        {
            var rows = name == "particles" ? ParticleRows(ui, scene, frames) : BlurRows(scene, frames);
            foreach (var (row, value, baseline, target) in rows)
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"draw-bench\t{row}\t{value:0.0000}\t{baseline:0.0000}\t{target}"));
            return 0;
        }
        finally
        {
            TextureBlit.Host = null;
            ImageBlur.Host = null;
            ui.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static IEnumerable<(string, double, double, string)> ParticleRows(UiRenderer ui, SceneRenderer scene, int frames)
    {
        var rows = new List<(string, double, double, string)>();
        var camera = new GameObject("BenchCamera").AddComponent<Camera>();
        camera.Orthographic = false;
        camera.FieldOfView = 60;
        camera.BackgroundColor = new EngineColor(0.1f, 0.1f, 0.15f);
        camera.Transform.Position = new Vector3(0, 0, -10);
        var world = Spread(null, Vector3.Zero, speed: (0.5f, 3), size: 0.15f);
        var quads = Quads(world, flipHeight: null);
        var raw = new Camera3D(new Vector3(0, 0, -10), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        var (ours, theirs, empty) = Time(frames,
            () => scene.Draw(Width, Height),
            () =>
            {
                // the camera's clear, then the same quads facing it
                Raylib.ClearBackground(new RlColor(26, 26, 38, 255));
                // looking along +z with +y up, Raylib's camera has -x on its right: the quads turn their front to it
                // (the same state as the camera's see-through pass: depth tested, not written, no culling)
                Raylib.BeginMode3D(raw);
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                DrawQuads(quads, -Vector3.UnitX, Vector3.UnitY, flat: false);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
                Rlgl.EnableDepthMask();
                Raylib.EndMode3D();
            });
        rows.Add(($"{Particles} live particles drawn by a camera", ours - empty, theirs - empty, "1.5x baseline"));
        EngineObject.DestroyImmediate(world.GameObject);
        EngineObject.DestroyImmediate(camera.GameObject);

        var root = UIFactory.CreateRoot("BenchUI", new Vector2(Width, Height));
        var iface = Spread(root.Transform, new Vector3(Width / 2f, Height / 2f, 0), speed: (40, 280), size: 10);
        quads = Quads(iface, flipHeight: Height);
        (ours, theirs, empty) = Time(frames,
            () =>
            {
                UISystem.Rebuild();
                ui.Draw(UISystem.DrawList, Height);
            },
            () => DrawQuads(quads, Vector3.UnitX, Vector3.UnitY, flat: true));
        rows.Add(($"{Particles} live particles drawn in the interface", ours - empty, theirs - empty, "1.5x baseline"));
        EngineObject.DestroyImmediate(root);
        return rows;
    }

    private static IEnumerable<(string, double, double, string)> BlurRows(SceneRenderer scene, int frames)
    {
        var camera = new GameObject("BenchCamera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.6f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var blur = camera.GameObject.AddComponent<Client.World.BlurImageEffect>();
        blur.BlurSize = 5;
        // a picture with fine detail over the whole view: a grid of small coloured squares
        var px = new byte[320 * 180 * 4];
        for (var y = 0; y < 180; y++)
            for (var x = 0; x < 320; x++)
            {
                var i = (y * 320 + x) * 4;
                var on = ((x / 4) + (y / 4)) % 2 == 0;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = on ? ((byte)(x * 255 / 320), (byte)200, (byte)(y * 255 / 180), (byte)255) : ((byte)20, (byte)24, (byte)40, (byte)255);
            }
        var picture = new GameObject("Picture").AddComponent<SpriteRenderer>();
        picture.Sprite = Sprite.Whole(new Texture2D("BenchPicture", 320, 180, px));
        picture.Transform.LocalScale = new Vector3(4, 4, 1); // 320 pixels at 100 a unit: 12.8 × 7.2 units
        var rows = new List<(string, double, double, string)>();
        var (blurred, sharp, empty) = Time(frames,
            () => scene.Draw(Width, Height),
            () =>
            {
                blur.Enabled = false;
                scene.Draw(Width, Height);
                blur.Enabled = true;
            });
        rows.Add(($"blur pass (spread 5) at {Width} x {Height}", blurred - sharp, sharp - empty, "2 ms"));
        EngineObject.DestroyImmediate(picture.GameObject);
        EngineObject.DestroyImmediate(camera.GameObject);
        return rows;
    }

    /// <summary>A system with <see cref="Particles"/> particles sent out at once from <paramref name="at"/> and moved 1.5 s, then paused there.</summary>
    private static ParticleSystem Spread(Engine.Scene.Transform? parent, Vector3 at, (float Min, float Max) speed, float size)
    {
        var go = parent is null ? new GameObject("BenchParticles") : UIFactory.Create("BenchParticles", parent);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.MaxParticles = Particles;
        ps.RateOverTime = 0;
        ps.StartLifetime = 1e6f;
        ps.StartSpeed = new MinMax(speed.Min, speed.Max);
        ps.StartSize = size;
        ps.StartColor = new EngineColor(1, 0.7f, 0.3f, 1);
        ps.RandomSeed = 7;
        go.SetActive(true);
        go.Transform.Position = at;
        ps.Emit(Particles);
        ParticleSystems.Update(1.5f);
        ps.Pause();
        if (ps.ParticleCount != Particles) throw new InvalidOperationException($"{ps.ParticleCount} particles live");
        return ps;
    }

    private struct Quad
    {
        public Vector3 Centre;
        public float Half;
        public RlColor Color;
    }

    /// <summary>The system's particles as quads; with <paramref name="flipHeight"/>, in screen pixels from the top of a screen that high.</summary>
    private static Quad[] Quads(ParticleSystem ps, int? flipHeight)
    {
        var parts = new Particle[ps.ParticleCount];
        ps.GetParticles(parts);
        var tint = ps.SharedMaterial?.Color ?? EngineColor.White;
        return parts.Select(p => new Quad
        {
            Centre = flipHeight is { } h ? p.Position with { Y = h - p.Position.Y } : p.Position,
            Half = p.Size / 2,
            Color = new RlColor(Byte(p.Color.R * tint.R), Byte(p.Color.G * tint.G), Byte(p.Color.B * tint.B), Byte(p.Color.A * tint.A)),
        }).ToArray();
    }

    private static void DrawQuads(Quad[] quads, Vector3 right, Vector3 up, bool flat)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (ref readonly var q in quads.AsSpan())
        {
            var (r, u) = (right * q.Half, up * (flat ? -q.Half : q.Half));
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            Corner(q.Centre - r - u, 0, 0, flat);
            Corner(q.Centre + r - u, 1, 0, flat);
            Corner(q.Centre + r + u, 1, 1, flat);
            Corner(q.Centre - r + u, 0, 1, flat);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector3 p, float u, float v, bool flat)
    {
        Rlgl.TexCoord2f(u, v);
        if (flat) Rlgl.Vertex2f(p.X, p.Y);
        else Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Milliseconds a frame of each body and of an empty frame: the tenth percentile over
    /// <see cref="Rounds"/> times <paramref name="frames"/> frames of each, after a warm-up. The bodies
    /// take turns frame by frame, so a busy machine slows each of them alike, and the low percentile
    /// keeps the frames another process did not hold up (as the best of several rounds does elsewhere).
    /// </summary>
    private static (double A, double B, double Empty) Time(int frames, Action a, Action b)
    {
        Action empty = static () => { };
        var bodies = new[] { a, b, empty };
        for (var f = 0; f < Math.Min(frames, 30); f++)
            foreach (var body in bodies) Frame(body);
        var n = frames * Rounds;
        var times = new double[bodies.Length][];
        for (var i = 0; i < bodies.Length; i++) times[i] = new double[n];
        for (var f = 0; f < n; f++)
            for (var i = 0; i < bodies.Length; i++) times[i][f] = Frame(bodies[i]);
        return (Low(times[0]), Low(times[1]), Low(times[2]));
    }

    private static double Frame(Action body)
    {
        var start = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RlColor(10, 12, 20, 255));
        body();
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Low(double[] values)
    {
        Array.Sort(values);
        return values[values.Length / 10];
    }

    private static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);
}
