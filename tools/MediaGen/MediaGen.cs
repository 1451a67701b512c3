/*
 * Computes each media file as a byte array and writes the set to disk. Generate maps relative
 * paths to bytes in ordinal order, and Main saves each one under the chosen root. Models go
 * through GlbWriter and MeshData, the controller and clip through MediaJson, and other JSON
 * through Utf8, while Wav and Png write their formats byte by byte. Materials and templates refer
 * to other assets by name, such as "Quad" for Quad.glb, so renaming a file means changing those
 * references too.
 */
using System.Numerics;
using System.Text;
using Engine.Animations;
using Engine.Assets;

namespace Tools.MediaGen;

/// <summary>
/// Makes the sample media of content/media: box-built models (a character with two joints and an
/// "idle" clip, a weapon, a ground) as glb files with embedded PNGs, a controller, a clip, a
/// material, WAV sounds and the demo scene template; and for the package the sample world effect
/// (a quad model, its pictures, materials and template) and sound clips. Everything is computed, nothing downloaded,
/// and the same run gives the same bytes.
/// </summary>
public static class MediaGen
{
    /// <summary>The folder under the content root that the demo scene's files go to.</summary>
    public const string Folder = "media/Demo.bundle";

    /// <summary>The sample world effect of the package: the bundle "ResFile/Effect/Sample/Burst".</summary>
    public const string EffectFolder = "package/ResFile/Effect/Sample/Burst.bundle";

    /// <summary>The package's sample sound clips, one bundle each ("ResFile/Sound/Sample/NAME").</summary>
    public const string SoundFolder = "package/ResFile/Sound/Sample";

    /// <summary>The folders whose every file the generator makes.</summary>
    public static readonly string[] Folders = [Folder, EffectFolder, SoundFolder];

    public static void Main(string[] args)
    {
        // Without an argument the root is "content" under the current directory.
        var root = args.Length > 0 ? args[0] : "content";
        foreach (var (rel, bytes) in Generate())
        {
            var path = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Overwrites a file that is already there; files that Generate no longer lists are not
            // removed.
            File.WriteAllBytes(path, bytes);
            Console.WriteLine(path);
        }
    }

    /// <summary>Every file, by its path under the content root.</summary>
    public static SortedDictionary<string, byte[]> Generate() => new(StringComparer.Ordinal)
    {
        [Folder + "/Character.glb"] = Character(),
        [Folder + "/Weapon.glb"] = Weapon(),
        [Folder + "/Ground.glb"] = Ground(),
        [Folder + "/CharacterController.controller.json"] = MediaJson.WriteController("Idle", [("Idle", "idle", 1f)]),
        [Folder + "/Spin.clip.json"] = SpinClip(),
        [Folder + "/Sparks.material.json"] = Utf8("""
            {
              "shader": "Engine/Particle",
              "renderQueue": 3000,
              "colors": { "_Color": [1, 0.8, 0.3, 1] },
              "floats": { "_Glow": 2 }
            }
            """),
        [Folder + "/Hit.wav"] = Wav(0.25, t => MathF.Sin(2 * MathF.PI * 660 * t) * MathF.Exp(-12 * t)),
        [Folder + "/Hum.wav"] = Wav(1.0, t => 0.4f * MathF.Sin(2 * MathF.PI * 110 * t) + 0.2f * MathF.Sin(2 * MathF.PI * 165 * t)),
        [Folder + "/Scene.template.json"] = Utf8(SceneTemplate),
        [EffectFolder + "/Quad.glb"] = Quad(),
        [EffectFolder + "/FlareTex.png"] = Png(16, 16, Flare),
        [EffectFolder + "/StripeTex.png"] = Png(32, 8, (x, _) => Stripe(x)),
        [EffectFolder + "/Flare.material.json"] = TexturedMaterial("FlareTex", 1, 1),
        [EffectFolder + "/Stripe.material.json"] = TexturedMaterial("StripeTex", 2, 1),
        [EffectFolder + "/Sparks.material.json"] = Utf8("""
            {
              "shader": "Engine/Particle",
              "renderQueue": 3000,
              "colors": { "_Color": [1, 0.7, 0.25, 1] }
            }
            """),
        [EffectFolder + "/Glow.material.json"] = Utf8("""
            {
              "shader": "Engine/Particle",
              "renderQueue": 3000,
              "colors": { "_Color": [0.4, 0.9, 1, 1] }
            }
            """),
        [EffectFolder + "/EmblemSheet.png"] = Png(32, 32, Emblem),
        [EffectFolder + "/EmblemSheet.sprites.json"] = Utf8("""[{"name": "Emblem", "x": 0, "y": 0, "w": 32, "h": 32}]"""),
        [EffectFolder + "/Burst.template.json"] = Utf8(BurstTemplate),
        [SoundFolder + "/Chime.wav"] = Wav(0.4, t => (0.5f * MathF.Sin(2 * MathF.PI * 880 * t) + 0.3f * MathF.Sin(2 * MathF.PI * 1320 * t)) * MathF.Exp(-8 * t)),
        [SoundFolder + "/Drone.wav"] = Wav(1.0, t => 0.35f * MathF.Sin(2 * MathF.PI * 220 * t) + 0.15f * MathF.Sin(2 * MathF.PI * 330 * t)),
    };

    /// <summary>
    /// Raw string literals take the line endings of the source file, so they are made "\n" here;
    /// otherwise a checkout with other line endings would give different bytes.
    /// </summary>
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s.ReplaceLineEndings("\n"));

    // ---- models ----

    private static byte[] Character()
    {
        var g = new GlbWriter();
        // A checkerboard: red alternates between 220 and 170 as x + y is even or odd, while green
        // and blue stay the same.
        var skin = g.Image("skin", Png(8, 8, (x, y) => ((x + y) % 2 == 0 ? (byte)220 : (byte)170, 140, 110)));
        // The colour multiplies the texture, so white leaves the picture as it is.
        var mat = g.Material("Skin", new Vector4(1, 1, 1, 1), skin);
        // joint 0 "Hips" at 0.9 m, joint 1 "Spine" 0.5 m above it; the legs follow the hips, the chest and head the spine
        var mesh = new MeshData()
            .Box(new Vector3(-0.18f, 0.45f, 0), new Vector3(0.25f, 0.9f, 0.3f), 0)
            .Box(new Vector3(0.18f, 0.45f, 0), new Vector3(0.25f, 0.9f, 0.3f), 0)
            .Box(new Vector3(0, 1.2f, 0), new Vector3(0.7f, 0.7f, 0.4f), 1)
            .Box(new Vector3(0, 1.8f, 0), new Vector3(0.4f, 0.4f, 0.4f), 1);
        // The boxes stack up from the ground: legs 0 to 0.9, chest 0.85 to 1.55, head 1.6 to 2.0.
        // The scene's box collider for the character, centre 1 and height 2, spans the same range.
        var m = g.Mesh("Body", mesh, mat);
        // The spine comes before the hips because a parent needs its child's index.
        var spine = g.Node("Spine", new Vector3(0, 0.5f, 0));
        var hips = g.Node("Hips", new Vector3(0, 0.9f, 0), children: [spine]);
        // Each matrix undoes its joint's rest position in model space: the hips stand at 0.9 and
        // the spine at 0.9 + 0.5 = 1.4. If a joint node moves, its matrix must change with it, or
        // the mesh is deformed at rest. The order of joints here is what the numbers 0 and 1 given
        // to Box mean.
        var skinIndex = g.Skin([hips, spine], [Matrix4x4.CreateTranslation(0, -0.9f, 0), Matrix4x4.CreateTranslation(0, -1.4f, 0)]);
        // The body sits beside the hips and not below them, since the skin already carries the
        // joints' movement to its vertices.
        var body = g.Node("Body", Vector3.Zero, mesh: m, skin: skinIndex);
        var character = g.Node("Character", Vector3.Zero, children: [hips, body]);
        // Both channels share these key times, and their last key equals the first, so the clip
        // repeats without a jump. The translation replaces the node's own, so its keys hold the
        // full height: 0.9, down to 0.86 and back.
        float[] times = [0, 1, 2];
        g.Animation("idle",
            (hips, "translation", times, [0, 0.9f, 0, 0, 0.86f, 0, 0, 0.9f, 0]),
            (spine, "rotation", times, Rotations(Vector3.UnitZ, 0, 6, 0)));
        return g.ToArray([character]);
    }

    /// <summary>
    /// Turns angles in degrees about a unit axis into quaternions, four floats a key in the x, y,
    /// z, w order glTF uses. For 6 degrees about z this gives about (0, 0, 0.052, 0.999), the sine
    /// and cosine of the half angle.
    /// </summary>
    private static float[] Rotations(Vector3 axis, params float[] degrees) =>
        degrees.SelectMany(d =>
        {
            var q = Quaternion.CreateFromAxisAngle(axis, d * MathF.PI / 180);
            return new[] { q.X, q.Y, q.Z, q.W };
        }).ToArray();

    private static byte[] Weapon()
    {
        // Blade and handle are separate meshes because each mesh carries one material.
        var g = new GlbWriter();
        var steel = g.Material("Steel", new Vector4(0.75f, 0.78f, 0.85f, 1));
        var grip = g.Material("Grip", new Vector4(0.35f, 0.2f, 0.1f, 1));
        // The blade spans 0.1 to 1.0 in height and the guard 0.075 to 0.125. The handle below
        // reaches from -0.175 to 0.075, so it ends where the guard begins, and the model's origin
        // lies inside the grip.
        var blade = g.Mesh("Blade", new MeshData().Box(new Vector3(0, 0.55f, 0), new Vector3(0.08f, 0.9f, 0.02f)).Box(new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.05f, 0.05f)), steel);
        var handle = g.Mesh("Handle", new MeshData().Box(new Vector3(0, -0.05f, 0), new Vector3(0.05f, 0.25f, 0.05f)), grip);
        var h = g.Node("Handle", Vector3.Zero, mesh: handle);
        var b = g.Node("Blade", Vector3.Zero, mesh: blade);
        var root = g.Node("Weapon", Vector3.Zero, children: [b, h]);
        return g.ToArray([root]);
    }

    private static byte[] Ground()
    {
        var g = new GlbWriter();
        // Green varies from 120 to 159 in a fixed pattern instead of random noise, so the bytes
        // repeat from run to run: pixel (15, 15) gives 300 % 40 = 20, so 140.
        var grass = g.Image("grass", Png(16, 16, (x, y) => (40, (byte)(120 + (x * 7 + y * 13) % 40), 50)));
        var mat = g.Material("Grass", new Vector4(1, 1, 1, 1), grass);
        // A box 0.1 thick centred at -0.05 has its top at height 0, where the character's feet
        // are.
        var mesh = g.Mesh("Ground", new MeshData().Box(new Vector3(0, -0.05f, 0), new Vector3(10, 0.1f, 10)), mat);
        return g.ToArray([g.Node("Ground", Vector3.Zero, mesh: mesh)]);
    }

    private static byte[] SpinClip()
    {
        var clip = new AnimationClip("Spin") { WrapMode = WrapMode.Loop };
        // 360 degrees in 2 seconds is a slope of 180, given at both keys, so the turn keeps its
        // speed where the loop starts again.
        var spin = new AnimationCurve(new Keyframe(0, 0, 180, 180), new Keyframe(2, 360, 180, 180));
        // Starts and ends at 0.8, the height the scene template gives the weapon, and rises to 1.0
        // halfway.
        var bob = new AnimationCurve(new Keyframe(0, 0.8f), new Keyframe(1, 1.0f), new Keyframe(2, 0.8f));
        clip.SetCurve("", "localEulerAngles.y", spin);
        clip.SetCurve("", "localPosition.y", bob);
        // The curves are listed again beside the clip, so keep this list in step with the SetCurve
        // calls.
        return MediaJson.WriteClip(clip, [("", "localEulerAngles.y", spin), ("", "localPosition.y", bob)]);
    }

    // ---- the sample effect ----

    /// <summary>A unit quad facing -z, without a material of its own (the renderers give theirs).</summary>
    private static byte[] Quad()
    {
        var g = new GlbWriter();
        // Mesh writes a material index into each primitive, so the quad gets a plain white
        // material here.
        var white = g.Material("White", new Vector4(1, 1, 1, 1));
        var mesh = g.Mesh("Quad", new MeshData().Quad(Vector3.Zero, new Vector2(1, 1)), white);
        return g.ToArray([g.Node("Quad", Vector3.Zero, mesh: mesh)]);
    }

    /// <summary>
    /// A four-pointed star, white at the heart through yellow to orange, on a red ground, with a
    /// blue mark in one corner, so no turn short of a whole one looks the same.
    /// </summary>
    private static (byte, byte, byte) Flare(int x, int y)
    {
        // The mark covers the top left 3 x 3 pixels, as row 0 is the top of the picture; it is
        // tested first so that the star cannot cover it.
        if (x < 3 && y < 3) return (40, 160, 255);
        // 7.5 is the middle of pixels 0 to 15, so both distances run from near 0 at the centre to
        // 1 at the edge.
        var (dx, dy) = (MathF.Abs(x - 7.5f) / 7.5f, MathF.Abs(y - 7.5f) / 7.5f);
        // The root of dx * dy is small near the axes and large on the diagonals, which draws out
        // the four points; the sum makes them fade outwards. Pixel (11, 7), near an axis, gets
        // about 0.28, while (11, 11) on the diagonal gets 0.
        var star = 1 - MathF.Min(1, MathF.Sqrt(dx * dy) * 3 + (dx + dy) * 0.35f);
        // The higher powers make blue fall off first, then green, then red, which gives the run of
        // colours. At star = 0.5 the result is (217, 93, 45); at 1 no channel goes over 255, so
        // the casts do not wrap.
        return ((byte)(180 + 75 * star), (byte)(40 + 215 * star * star), (byte)(20 + 200 * star * star * star));
    }

    /// <summary>A green badge: a bright ring on a dark ground around a white diamond, framed in white.</summary>
    private static (byte, byte, byte) Emblem(int x, int y)
    {
        // The tests go from the outside in by priority: the one-pixel frame wins, then the
        // diamond, and the ring and ground share what is left.
        if (x is 0 or 31 || y is 0 or 31) return (235, 250, 240);
        var (dx, dy) = (x - 15.5f, y - 15.5f);
        // The sum of the two distances, not the straight-line one, gives the diamond its shape.
        if (MathF.Abs(dx) + MathF.Abs(dy) < 6) return (250, 255, 250);
        var r = MathF.Sqrt(dx * dx + dy * dy);
        return r is > 9 and < 13 ? ((byte)60, (byte)210, (byte)120) : ((byte)20, (byte)90, (byte)60);
    }

    /// <summary>Bands across the strip, sky blue brightening to white, so a scroll shows; bright everywhere, so the whole strip stands out.</summary>
    private static (byte, byte, byte) Stripe(int x)
    {
        // Dividing by 31 makes t run from 0 to 1 over the 32 columns, from (60, 150, 255) to pure
        // white. Where the picture repeats, white meets blue in a hard edge.
        var t = x / 31f;
        return ((byte)(60 + 195 * t * t), (byte)(150 + 105 * t), 255);
    }

    /// <summary>
    /// Two dollar signs make double braces the placeholders, so the single braces of the JSON stay
    /// as text. The tiling of 2 given for the stripe matches m_fTilingX in the effect template.
    /// </summary>
    private static byte[] TexturedMaterial(string texture, int tilingX, int tilingY) => Utf8($$"""
        {
          "shader": "Engine/Unlit",
          "colors": { "_Color": [1, 1, 1, 1] },
          "textures": { "_MainTex": { "name": "{{texture}}", "tiling": [{{tilingX}}, {{tilingY}}] } }
        }
        """);

    /// <summary>
    /// The world effect "Sample/Burst": sparks, a turning billboard, a scrolling strip, a glow that
    /// appears 0.5 s after the effect, a trail along the ground behind it and a sprite badge beside it
    /// as its base, embers as its first detail level. It lives until something ends it (the effect
    /// manager's lifetime, a clean-up or its owner's end).
    /// </summary>
    private const string BurstTemplate = """
        {
          "name": "Burst",
          "components": [
            { "type": "DestroyForTime", "fields": { "time": 100000,
                "EffectBase": [ { "$object": "Sparks" }, { "$object": "Flare" }, { "$object": "Stripe" }, { "$object": "Delayed" }, { "$object": "Trail" }, { "$object": "Emblem" } ],
                "EffectLevel1": [ { "$object": "Embers" } ] } } ],
          "children": [
            { "name": "Sparks", "components": [
                { "type": "Transform", "fields": { "LocalPosition": [0, 0.3, 0] } },
                { "type": "ParticleSystem", "fields": { "SharedMaterial": { "$asset": "Sparks" }, "RateOverTime": 50, "StartLifetime": 1.2,
                    "StartSpeed": 1.4, "StartSize": 0.16, "MaxParticles": 200, "RandomSeed": 11 } } ] },
            { "name": "Flare", "components": [
                { "type": "Transform", "fields": { "LocalPosition": [0, 1.6, 0], "LocalScale": [0.9, 0.9, 1] } },
                { "type": "MeshFilter", "fields": { "Mesh": { "$asset": "Quad" } } },
                { "type": "MeshRenderer", "fields": { "SharedMaterial": { "$asset": "Flare" } } },
                { "type": "NcBillboard", "fields": { "m_RatationMode": "ROTATE", "m_fRotationValue": 120 } } ] },
            { "name": "Stripe", "components": [
                { "type": "Transform", "fields": { "LocalPosition": [0, 0.7, 0.8], "LocalScale": [3.2, 0.4, 1] } },
                { "type": "MeshFilter", "fields": { "Mesh": { "$asset": "Quad" } } },
                { "type": "MeshRenderer", "fields": { "SharedMaterial": { "$asset": "Stripe" } } },
                { "type": "NewNcUvAnimation", "fields": { "animDatas": [ { "$fields": { "propertyName": "_MainTex", "m_fScrollSpeedX": -0.8, "m_fTilingX": 2 } } ] } } ] },
            { "name": "Delayed", "components": [
                { "type": "NcDelayActive", "fields": { "m_fDelayTime": 0.5 } } ],
              "children": [
                { "name": "Glow", "components": [
                    { "type": "Transform", "fields": { "LocalPosition": [0, 2.4, 0] } },
                    { "type": "ParticleSystem", "fields": { "SharedMaterial": { "$asset": "Glow" }, "RateOverTime": 40, "StartLifetime": 0.8,
                        "StartSpeed": 0.4, "StartSize": 0.12, "MaxParticles": 100, "RandomSeed": 5 } } ] } ] },
            { "name": "Trail", "components": [
                { "type": "Transform", "fields": { "LocalPosition": [0, 0.12, 0] } },
                { "type": "TrailRenderer", "fields": { "Time": 3, "StartWidth": 0.35, "EndWidth": 0.02, "MinVertexDistance": 0.05,
                    "StartColor": [1, 0.4, 0.85, 1], "EndColor": [0.45, 0.25, 1, 0] } } ] },
            { "name": "Emblem", "components": [
                { "type": "Transform", "fields": { "LocalPosition": [-1.6, 1.5, 0], "LocalScale": [2.2, 2.2, 1] } },
                { "type": "SpriteRenderer", "fields": { "Sprite": { "$asset": "Emblem" } } } ] },
            { "name": "Embers", "components": [
                { "type": "Transform", "fields": { "LocalPosition": [0, 0.1, -0.3] } },
                { "type": "ParticleSystem", "fields": { "SharedMaterial": { "$asset": "Sparks" }, "RateOverTime": 15, "StartLifetime": 0.6,
                    "StartSpeed": 0.5, "StartSize": 0.08, "MaxParticles": 40, "RandomSeed": 3 } } ] }
          ]
        }
        """;

    // ---- the scene ----

    private const string SceneTemplate = """
        {
          "name": "DemoScene",
          "children": [
            { "name": "Main Camera", "tag": "MainCamera", "components": [
                { "type": "Transform", "fields": { "LocalPosition": [0, 1.6, -5.5], "LocalRotation": [0.0697565, 0, 0, 0.9975641] } },
                { "type": "Camera", "fields": { "Orthographic": false, "FieldOfView": 50, "NearClipPlane": 0.1, "FarClipPlane": 60, "BackgroundColor": [0.16, 0.2, 0.3, 1], "Depth": 0 } } ] },
            { "name": "Second Camera", "components": [
                { "type": "Transform", "fields": { "LocalPosition": [3.5, 2.2, -1], "LocalRotation": [0.1305262, -0.4829629, 0.0753593, 0.8627299] } },
                { "type": "Camera", "fields": { "Orthographic": false, "FieldOfView": 45, "BackgroundColor": [0.35, 0.12, 0.12, 1], "Depth": -1 } } ] },
            { "name": "Sun", "components": [
                { "type": "Transform", "fields": { "LocalRotation": [0.4082483, -0.4082483, 0, 0.8164966] } },
                { "type": "Light", "fields": { "Color": [1, 0.96, 0.88, 1], "Intensity": 1.1, "ShadowStrength": 0.6 } } ] },
            { "name": "Ground", "components": [ { "type": "ModelInstance", "fields": { "Model": { "$asset": "Ground" } } } ] },
            { "name": "Character", "components": [
                { "type": "ModelInstance", "fields": { "Model": { "$asset": "Character" }, "Controller": { "$asset": "CharacterController" } } },
                { "type": "BoxCollider", "fields": { "Center": [0, 1, 0], "Size": [0.8, 2, 0.5] } } ] },
            { "name": "Weapon", "components": [
                { "type": "Transform", "fields": { "LocalPosition": [1.3, 0.8, 0] } },
                { "type": "ModelInstance", "fields": { "Model": { "$asset": "Weapon" } } },
                { "type": "Animation", "fields": { "Clip": { "$asset": "Spin" }, "PlayAutomatically": true } } ] },
            { "name": "Sparks", "components": [
                { "type": "Transform", "fields": { "LocalPosition": [-1.6, 0.3, 0] } },
                { "type": "ParticleSystem", "fields": { "SharedMaterial": { "$asset": "Sparks" }, "RateOverTime": 60, "StartLifetime": 1.6,
                    "StartSpeed": 1.8, "StartSize": 0.18, "MaxParticles": 300, "RandomSeed": 7 } } ] },
            { "name": "Line", "components": [
                { "type": "LineRenderer", "fields": { "StartWidth": 0.06, "EndWidth": 0.02, "StartColor": [0.2, 0.9, 1, 1], "EndColor": [1, 0.3, 0.9, 1] } } ] },
            { "name": "Hum", "components": [ { "type": "AudioSource", "fields": { "Clip": { "$asset": "Hum" }, "Loop": true, "Volume": 0.3 } } ] }
          ]
        }
        """;

    // ---- sounds ----

    /// <summary>A 16-bit mono PCM WAV at 8 kHz.</summary>
    private static byte[] Wav(double seconds, Func<float, float> signal)
    {
        const int rate = 8000;
        // Whole samples only: 0.25 s gives 2000. The one-second sounds use whole-number
        // frequencies, so each wave ends on a full period and can loop without a click.
        var n = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The size field leaves out the first 8 bytes: 4 for "WAVE", 24 for the format chunk and 8
        // for the data chunk's head make 36, plus two bytes a sample. The u8 literals write bare
        // bytes, where a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        // The casts to short matter, as they choose the two-byte overload of Write. In order:
        // chunk size, PCM, one channel, samples a second, bytes a second, bytes a sample, bits a
        // sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        // A signal of 1 becomes 30000, a little below the 16-bit limit of 32767; the clamp stops
        // louder sums from wrapping round to the other sign. Hum peaks at no more than 0.6, so
        // 18000.
        for (var i = 0; i < n; i++) w.Write((short)Math.Clamp(MathF.Round(signal(i / (float)rate) * 30000), short.MinValue, short.MaxValue));
        w.Flush();
        return ms.ToArray();
    }

    // ---- pictures ----

    /// <summary>An RGB PNG with stored (uncompressed) deflate blocks, so the bytes never depend on a compressor.</summary>
    internal static byte[] Png(int w, int h, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        // Holds the uncompressed picture, top row first, with 1 + 3 * w bytes a row: an 8 x 8
        // picture takes 8 * 25 = 200.
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Each row starts with its filter type; 0 means the pixels follow unchanged.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = pixel(x, y);
                raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b);
            }
        }
        var data = raw.ToArray();
        var z = new MemoryStream();
        // The zlib header. Read as one big-endian number, the two bytes must divide by 31: 0x7801
        // is 30721, or 31 * 991.
        z.WriteByte(0x78); z.WriteByte(0x01);
        // A stored block has a 16-bit length, so data is cut at 65535 bytes: 70000 bytes make
        // blocks of 65535 and 4465. The test for off == 0 gives empty data one block too, as the
        // stream needs a final one.
        for (var off = 0; off < data.Length || off == 0; off += 65535)
        {
            var len = Math.Min(65535, data.Length - off);
            // The lowest bit marks the last block, and the zero bits above it mean "stored", so
            // the whole byte is 0 or 1.
            z.WriteByte((byte)(off + len >= data.Length ? 1 : 0));
            // The length and then its complement, low byte first, unlike the big-endian numbers
            // elsewhere in a PNG. A length of 200 is written as C8 00 37 FF.
            z.WriteByte((byte)len); z.WriteByte((byte)(len >> 8));
            z.WriteByte((byte)~len); z.WriteByte((byte)(~len >> 8));
            z.Write(data, off, len);
            if (data.Length == 0) break;
        }
        // Adler-32 over the uncompressed bytes, which zlib expects at the end of the stream, high
        // byte first. Taking the remainder at each step keeps both sums below 65521, so each fits
        // its 16-bit half.
        uint a = 1, b2 = 0;
        foreach (var d in data) { a = (a + d) % 65521; b2 = (b2 + a) % 65521; }
        var adler = (b2 << 16) | a;
        z.WriteByte((byte)(adler >> 24)); z.WriteByte((byte)(adler >> 16)); z.WriteByte((byte)(adler >> 8)); z.WriteByte((byte)adler);
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)w); BE(ihdr, 4, (uint)h);
        // Eight bits a channel and colour type 2, plain RGB. The last three bytes stay 0: standard
        // compression, standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        // The order is fixed by the format: the header chunk first, then the pixels, then the
        // empty end chunk.
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data, checksum. The length counts the data alone, while
    /// the checksum covers type and data, which is why those two are joined first.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BE(len, 0, (uint)data.Length);
        s.Write(len);
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        BE(crc, 0, Crc(td));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table. It starts with all bits set
    /// and is inverted at the end; for the empty "IEND" chunk the result is 0xAE426082.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var d in data)
        {
            c ^= d;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Writes v into four bytes from position at, highest byte first, as PNG wants; 200 becomes 0,
    /// 0, 0, 200. The array must have room up to at + 3.
    /// </summary>
    private static void BE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
