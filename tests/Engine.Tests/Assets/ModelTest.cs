/*
 * Checks the model reader and the scene assets around it, using sample media that MediaGen makes
 * in memory. Sample fetches one generated file; tests read it straight through GlbReader, or pack
 * it with BundleWriter, load the bundle and instantiate what it holds. Faults derives damaged
 * copies of one good model and pairs each with words the refusal must contain. The template tests
 * then check that materials, layers, animators and particles end up on the instantiated objects.
 * Many expected numbers are properties of the generated samples, so a change to the generator has
 * to be followed here.
 */
using System.Numerics;
using System.Text;
using Engine.Animations;
using Engine.Assets;
using Engine.Graphics;
using Engine.Tests.UI;
using Tests.Shared;
using Tools.MediaGen;

namespace Engine.Tests.Assets;

public class ModelTest
{
    /// <summary>
    /// Generates the whole set on each call and picks one file by its "folder/file" key; an unknown
    /// name throws. The bytes do not come from the content folder, so these tests do not depend on
    /// the checked-in copies.
    /// </summary>
    private static byte[] Sample(string file) => MediaGen.Generate()[MediaGen.Folder + "/" + file];

    [Fact]
    public void TheCheckedInSampleMediaAreWhatTheGeneratorMakes()
    {
        var root = Path.Combine(DemoWindowBundle.RepositoryRoot(), "content");
        var made = MediaGen.Generate();
        // every file of the generator's folders is one it makes
        var onDisk = MediaGen.Folders.SelectMany(folder => Directory.GetFiles(Path.Combine(root, folder)).Select(f => folder + "/" + Path.GetFileName(f))).Order(StringComparer.Ordinal);
        // Compares the full lists, so a file missing on disk and a leftover one both fail. The
        // disk side is sorted ordinally, which means the generator's keys must come in that order
        // too.
        Assert.Equal(made.Keys, onDisk);
        foreach (var (rel, bytes) in made)
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(root, rel))),
                $"{rel} is stale: run dotnet run --project tools/MediaGen -- content");
    }

    [Fact]
    public void TheCharacterReadsBackWithItsTreeSkinClipAndBounds()
    {
        using var engine = new TestEngine();
        var m = GlbReader.Read("Character", Sample("Character.glb"));
        Assert.Equal(["Character"], m.Roots.Select(r => m.Nodes[r].Name));
        Assert.Equal("Character/Hips/Spine", m.PathOf(Array.FindIndex(m.Nodes, n => n.Name == "Spine")));
        Assert.Single(m.Skins);
        Assert.Equal(2, m.Skins[0].Joints.Length);
        // The inverse bind matrix undoes the joint's rest position: the spine stands at y = 1.4,
        // as checked on the instance below, so the matrix moves by -1.4.
        Assert.Equal(new Vector3(0, -1.4f, 0), m.Skins[0].InverseBindMatrices[1].Translation);
        var body = m.Meshes.Single().Single();
        // The counts fit four boxes: six faces of four corners make 24 vertices, and twelve
        // triangles make 36 indices. Weights come four to a vertex.
        Assert.Equal(4 * 24, body.Mesh.VertexCount);
        Assert.Equal(4 * 36, body.Mesh.Triangles.Length);
        Assert.Equal(4 * 24 * 4, body.Mesh.Weights.Length);
        Assert.Equal((8, 8), (m.Images[0].Width, m.Images[0].Height));
        // The material must point at the decoded image itself, not at a second copy of it.
        Assert.Same(m.Images[0], m.Materials[0].MainTexture);
        Assert.Equal("Engine/Lit", m.Materials[0].Shader);
        AssertNear(new Vector3(-0.35f, 0, -0.2f), m.Bounds.Min);
        AssertNear(new Vector3(0.35f, 2.0f, 0.2f), m.Bounds.Max);

        var idle = Assert.Single(m.Animations);
        Assert.Equal("idle", idle.Name);
        Assert.Equal(2, idle.Length);
        Assert.Contains(("Character/Hips/Spine", "localEulerAngles.z"), idle.Curves);

        // Instantiate puts the model's root nodes under a new object, which is why the paths start
        // with "Character" and match those of the animation curves.
        var go = m.Instantiate();
        var spine = go.Transform.Find("Character/Hips/Spine")!;
        Assert.Equal(new Vector3(0, 1.4f, 0), spine.Position);
        var skinned = go.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Bones must be the transforms of this instance, in the order of the skin's joints,
        // because vertex weights refer to them by index.
        Assert.Equal([go.Transform.Find("Character/Hips")!, spine], skinned.Bones);
        var anim = go.GetComponent<Animation>()!;
        anim.Play("idle");
        // Setting the time and calling Sample applies the pose without running frames. Time 1 is
        // the middle of the two-second clip.
        anim["idle"]!.Time = 1;
        anim.Sample();
        Assert.Equal(6, GlbReader.ToEuler(spine.LocalRotation).Z, 1);
        Assert.Equal(0.86f, go.Transform.Find("Character/Hips")!.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Compares to three decimal places, since the bounds come out of float arithmetic.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

    public static IEnumerable<object[]> Faults()
    {
        var good = Sample("Weapon.glb");
        // Works on a copy, so one case's damage does not reach the next.
        byte[] With(Action<byte[]> change) { var b = good.ToArray(); change(b); return b; }
        // Rebuilds the file around edited JSON. A GLB starts with 12 bytes of magic, version and
        // total length, then the JSON chunk's length at 12, its type at 16 and its text at 20.
        // Both lengths are written anew, so the reader gets past the length checks and meets the
        // edited content itself.
        byte[] Json(Func<string, string> edit)
        {
            var jsonLen = BitConverter.ToInt32(good, 12);
            var json = Encoding.UTF8.GetString(good, 20, jsonLen);
            var edited = Encoding.UTF8.GetBytes(edit(json));
            // Chunks are aligned to four bytes, so the length is rounded up: 9 becomes 12 and 8
            // stays 8.
            var padded = (edited.Length + 3) / 4 * 4;
            var rest = good.AsSpan(20 + jsonLen).ToArray();
            var o = new byte[20 + padded + rest.Length];
            good.AsSpan(0, 20).CopyTo(o);
            BitConverter.GetBytes(o.Length).CopyTo(o, 8);
            BitConverter.GetBytes(padded).CopyTo(o, 12);
            edited.CopyTo(o, 20);
            // JSON chunks are padded with spaces, which a parser skips; the zeros of a new array
            // would make the text invalid.
            for (var i = edited.Length; i < padded; i++) o[20 + i] = (byte)' ';
            rest.CopyTo(o, 20 + padded);
            return o;
        }
        // The first cut leaves the header whole but ends before the length it states; the second
        // ends inside the 12-byte header.
        yield return [good[..100], "truncated"];
        yield return [good[..10], "truncated"];
        yield return [With(b => b[0] = (byte)'x'), "not a glb"];
        // Byte 4 is the low byte of the little-endian version number.
        yield return [With(b => b[4] = 1), "version 1"];
        // The chunk claims 64 bytes more than it has while the file's size stays the same.
        yield return [With(b => BitConverter.GetBytes(BitConverter.ToInt32(b, 12) + 64).CopyTo(b, 12)), "truncated"];
        // Puts 9999 in front of the digits of the lengths, so 64 would become 999964, far past the
        // end of the data. This and the next two edits depend on the generator's exact JSON text:
        // if a pattern no longer occurs, nothing is changed and the case fails for want of an
        // exception.
        yield return [Json(j => j.Replace("\"byteLength\":", "\"byteLength\":9999")), "truncated"];
        yield return [Json(j => j.Replace("\"mesh\":0", "\"mesh\":7")), "mesh index 7"];
        // Node 2 is listed twice as a child, which would give it two parents.
        yield return [Json(j => j.Replace("\"children\":[1,0]", "\"children\":[2,2]")), "two parents"];
        yield return [Json(j => j[..^3]), "not valid JSON"];
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void ACutOrCorruptModelIsRefusedWithAMessage(byte[] glb, string says)
    {
        using var engine = new TestEngine();
        var e = Assert.Throws<BundleFormatException>(() => GlbReader.Read("Weapon", glb));
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void ABundleWithABrokenModelStillLoadsItsOtherEntries()
    {
        using var engine = new TestEngine();
        // The writer takes the cut model without complaint; the fault comes up only when "Broken"
        // is loaded, and the other entries must be untouched by it.
        var bytes = new BundleWriter("m.resbin")
            .AddModel("Broken", Sample("Weapon.glb")[..200])
            .AddModel("Weapon", Sample("Weapon.glb"))
            .AddJson(EntryKind.AnimationClip, "Spin", Sample("Spin.clip.json"))
            .AddJson(EntryKind.Material, "Sparks", Sample("Sparks.material.json"))
            .AddText("note", "hi").ToArray();
        var b = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Null(b.LoadAsset<Model>("Broken"));
        Assert.Contains(engine.Log.Errors, l => l.Contains("Broken") && l.Contains("truncated"));
        Assert.Equal(3, b.LoadAsset<Model>("Weapon")!.Nodes.Length);
        Assert.Equal("hi", b.LoadAsset<TextAsset>("note")!.Text);
        var spin = b.LoadAsset<AnimationClip>("Spin")!;
        Assert.Equal(WrapMode.Loop, spin.WrapMode);
        Assert.Equal((2, 2f), (spin.Curves.Count(), spin.Length));
        var sparks = b.LoadAsset<Material>("Sparks")!;
        Assert.Equal(("Engine/Particle", 3000, 2f), (sparks.Shader, sparks.RenderQueue, sparks.GetFloat("_Glow")));
    }

    [Fact]
    public void TheSampleSceneBundleBuildsAndItsTemplateWiresModelsControllerAndMaterials()
    {
        using var engine = new TestEngine();
        var w = new BundleWriter("Demo.resbin");
        foreach (var (rel, bytes) in MediaGen.Generate())
        {
            // The generator also fills other folders, whose files are not part of this scene.
            if (!rel.StartsWith(MediaGen.Folder + "/", StringComparison.Ordinal)) continue;
            var file = Path.GetFileName(rel);
            // The entry name is the file name without its whole double suffix, as references in
            // the template use it. The cut lengths must match the suffixes: ".controller.json" has
            // 16 characters, ".clip.json" 10, so "Spin.clip.json" becomes "Spin".
            if (file.EndsWith(".glb")) w.AddModel(file[..^4], bytes);
            else if (file.EndsWith(".controller.json")) w.AddJson(EntryKind.AnimatorController, file[..^16], bytes);
            else if (file.EndsWith(".clip.json")) w.AddJson(EntryKind.AnimationClip, file[..^10], bytes);
            else if (file.EndsWith(".material.json")) w.AddJson(EntryKind.Material, file[..^14], bytes);
            else if (file.EndsWith(".template.json")) w.AddJson(EntryKind.Template, file[..^14], bytes);
            else if (file.EndsWith(".wav")) w.AddSound(file[..^4], "wav", bytes);
        }
        var b = AssetBundle.LoadFromMemory(w.ToArray())!;
        var controller = b.LoadAsset<AnimatorController>("CharacterController")!;
        Assert.Equal("idle", controller.Find("Idle")!.Clip.Name);
        var scene = b.LoadAsset<ObjectTemplate>("Scene")!.Instantiate()!;
        // References that cannot be resolved are logged while the rest is still built, so a quiet
        // log is what shows that the scene was wired completely.
        Assert.Empty(engine.Log.Errors);
        Assert.DoesNotContain(engine.Log.Lines, l => l.Level == Diagnostics.LogLevel.Warning);
        var character = scene.Transform.Find("Character")!.GetComponent<ModelInstance>()!;
        Assert.NotNull(character.Instance!.GetComponent<Animator>());
        // A skinned renderer is also a MeshRenderer and would be found by this query, so it is
        // left out here and counted on the next line.
        Assert.Equal(3, scene.GetComponentsInChildren<MeshRenderer>().Count(r => r is not SkinnedMeshRenderer));
        Assert.Single(scene.GetComponentsInChildren<SkinnedMeshRenderer>());
        Assert.Equal("Sparks", scene.GetComponentInChildren<Engine.Particles.ParticleSystem>()!.SharedMaterial!.Name);
        Assert.Equal(2, scene.GetComponentsInChildren<Camera>().Length);
    }

    /// <summary>
    /// A template's model instance names materials of its bundle for its renderers: a listed slot
    /// replaces the model's material of that index, one asset shared by the renderers; an instance
    /// without the list keeps the model's.
    /// </summary>
    [Fact]
    public void ATemplatesModelInstanceGivesItsRenderersTheMaterialsItNames()
    {
        using var engine = new TestEngine();
        var w = new BundleWriter("Map.resbin");
        // A and B name "Baked" for slot 0 and C names nothing, so C shows what the model brings
        // along by itself.
        w.AddModel("Ground", Sample("Ground.glb"));
        w.AddJson(EntryKind.Material, "Baked", Encoding.UTF8.GetBytes("""{ "shader": "Scene/Lightmapped", "floats": { "_NeedAdjustLightmap": 1 }, "colors": { "_Color": [0.2, 0.6, 0.3, 1] } }"""));
        w.AddJson(EntryKind.Template, "Map", Encoding.UTF8.GetBytes("""
            { "name": "Map", "children": [
              { "name": "A", "components": [ { "type": "ModelInstance", "fields": { "Model": { "$asset": "Ground" }, "Materials": [ { "$asset": "Baked" } ] } } ] },
              { "name": "B", "components": [ { "type": "ModelInstance", "fields": { "Model": { "$asset": "Ground" }, "Materials": [ { "$asset": "Baked" } ] } } ] },
              { "name": "C", "components": [ { "type": "ModelInstance", "fields": { "Model": { "$asset": "Ground" } } } ] } ] }
            """));
        var b = AssetBundle.LoadFromMemory(w.ToArray())!;
        var map = b.LoadAsset<ObjectTemplate>("Map")!.Instantiate()!;
        Assert.Empty(engine.Log.Errors);
        Renderer[] Of(string n) => map.Transform.Find(n)!.GameObject.GetComponentsInChildren<Renderer>();
        var a = Of("A").Single().SharedMaterial!;
        Assert.Equal("Baked", a.Name);
        Assert.True(a.HasProperty("_NeedAdjustLightmap"));
        Assert.Same(a, Of("B").Single().SharedMaterial); // one asset, shared until a renderer's own copy is asked for
        Assert.NotEqual("Baked", Of("C").Single().SharedMaterial!.Name);
    }

    /// <summary>A model placed on a layer draws on it: a camera that shows only that layer shows every part (the role preview's camera).</summary>
    [Fact]
    public void AModelInstancesObjectsTakeItsLayer()
    {
        using var engine = new TestEngine();
        var w = new BundleWriter("Stand.resbin");
        w.AddModel("Character", Sample("Character.glb"));
        w.AddJson(EntryKind.Template, "Stand", Encoding.UTF8.GetBytes("""
            { "name": "Stand", "children": [
              { "name": "Shown", "layer": 10, "components": [ { "type": "ModelInstance", "fields": { "Model": { "$asset": "Character" } } } ] },
              { "name": "Plain", "components": [ { "type": "ModelInstance", "fields": { "Model": { "$asset": "Character" } } } ] } ] }
            """));
        var stand = AssetBundle.LoadFromMemory(w.ToArray())!.LoadAsset<ObjectTemplate>("Stand")!.Instantiate()!;
        Assert.Empty(engine.Log.Errors);
        var shown = stand.Transform.Find("Shown")!.GameObject.GetComponentsInChildren<Renderer>();
        // Assert.All passes on an empty array, so the layer check below needs at least one
        // renderer to mean anything.
        Assert.NotEmpty(shown);
        Assert.All(shown, r => Assert.Equal(10, r.GameObject.Layer));
        // A node without a "layer" key is on layer 0, and so are its model's parts.
        Assert.All(stand.Transform.Find("Plain")!.GameObject.GetComponentsInChildren<Renderer>(), r => Assert.Equal(0, r.GameObject.Layer));
    }

    /// <summary>
    /// The x angles stay well inside -90 to 90 degrees. Beyond that the same rotation can be
    /// written with other angles, and comparing angle by angle would no longer work.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 0, 0)]
    [InlineData(0, 30, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(20, -35, 60)]
    public void EulerAnglesGoBackToTheSameRotation(float x, float y, float z)
    {
        const float k = MathF.PI / 180;
        // The method takes yaw, pitch, roll, which are y, x, z here, in radians. ToEuler must undo
        // this same order, which only the last case, with three angles set, can show.
        var q = Quaternion.CreateFromYawPitchRoll(y * k, x * k, z * k);
        var e = GlbReader.ToEuler(q);
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }
}
