/*
 * Turns a glTF binary into a Model, and a Model into scene objects. GlbReader.Read checks the
 * container, parses the JSON chunk and hands it with the binary chunk to a Reader used for one
 * run, which fills the Model step by step, later steps checking indices against what earlier ones
 * stored. Nodes, meshes, skins and materials refer to each other by index, with -1 for none.
 * Model.Instantiate makes one object per scene node, then attaches renderers, skins and clips;
 * ModelInstance calls it on waking.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;
using Engine.Animations;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>One node of a model: its name, parent (-1 for a root), local pose, mesh and skin (-1 for none).</summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, int Skin)
{
    /// <summary>
    /// Indices into Model.Nodes. The reader fills this from the same lists that give each child its
    /// Parent, so the two directions agree; code that changes one must change the other.
    /// </summary>
    public int[] Children { get; init; } = Array.Empty<int>();
}

/// <summary>One drawn part of a model mesh: the triangles and the index of their material (-1: the default).</summary>
public sealed record ModelPrimitive(Mesh Mesh, int Material);

/// <summary>A skin: its joints (node indices) and their inverse bind matrices.</summary>
public sealed record ModelSkin(int[] Joints, Matrix4x4[] InverseBindMatrices);

/// <summary>
/// A model read from a glTF 2.0 binary (glb): the node tree, meshes, skins, embedded PNG images,
/// materials and animations as clips. <see cref="Instantiate(Engine.Scene.Transform?)"/> builds scene objects for it.
/// </summary>
public sealed class Model : Asset
{
    public Model(string name) : base(name) { }

    /// <summary>
    /// In file order, which says nothing about depth: a child may come before its parent, so code
    /// that needs parents first has to start from Roots or follow Parent.
    /// </summary>
    public ModelNode[] Nodes { get; internal set; } = Array.Empty<ModelNode>();

    /// <summary>The nodes of the model's scene, in order.</summary>
    public int[] Roots { get; internal set; } = Array.Empty<int>();

    /// <summary>Per glTF mesh, its primitives.</summary>
    public ModelPrimitive[][] Meshes { get; internal set; } = Array.Empty<ModelPrimitive[]>();

    public ModelSkin[] Skins { get; internal set; } = Array.Empty<ModelSkin>();

    public Texture2D[] Images { get; internal set; } = Array.Empty<Texture2D>();

    /// <summary>
    /// ModelPrimitive.Material and the replacement list given to Instantiate both index by position
    /// here, so the order must stay that of the file.
    /// </summary>
    public Material[] Materials { get; internal set; } = Array.Empty<Material>();

    /// <summary>The animations, as clips bound to node paths below the instance's root.</summary>
    public AnimationClip[] Animations { get; internal set; } = Array.Empty<AnimationClip>();

    /// <summary>The box around every mesh vertex placed by its node's pose (the model's space, skinning not applied).</summary>
    public Bounds Bounds { get; internal set; }

    /// <summary>The path of a node from the instance's root ("Body/Arm").</summary>
    public string PathOf(int node)
    {
        var parts = new List<string>();
        // Climbs from the node to its root, collecting names leaf first, hence the Reverse below.
        // The climb ends because the reader refuses node trees with a loop; a node that is itself
        // a root yields just its own name.
        for (var n = node; n >= 0; n = Nodes[n].Parent) parts.Add(Nodes[n].Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// A new object named after the model holding the scene's nodes: each node with a mesh gets a
    /// mesh filter and renderer (a skinned one when it has a skin) with the model's materials;
    /// the root gets a clip player with the animations (the first as default, not auto-played).
    /// </summary>
    public GameObject Instantiate(Transform? parent = null) => Instantiate(parent, null);

    /// <summary>
    /// As <see cref="Instantiate(Transform?)"/>, with <paramref name="materials"/> (when it lists any)
    /// in place of the model's: a primitive of model material m takes <c>materials[m]</c> when it is
    /// listed and not null, a primitive without a material the first; the others keep the model's.
    /// </summary>
    public GameObject Instantiate(Transform? parent, IReadOnlyList<Material?>? materials)
    {
        // Works in passes: first the objects for the node tree, then the renderers, then the clip
        // player. Renderers wait because a skin's joints may be nodes that come later in the
        // array, and their transforms must exist before Bones is filled.
        var root = new GameObject(Name);
        if (parent.IsAlive()) root.Transform.SetParent(parent, worldPositionStays: false);
        // Maps node index to the object made for it. Nodes that no scene root reaches keep null
        // here, and the loop below skips them.
        var made = new GameObject?[Nodes.Length];
        foreach (var r in Roots) Make(r, root.Transform);
        for (var i = 0; i < Nodes.Length; i++)
        {
            var n = Nodes[i];
            if (made[i] is not { } go || n.Mesh < 0 || n.Mesh >= Meshes.Length) continue;
            var prims = Meshes[n.Mesh];
            for (var p = 0; p < prims.Length; p++)
            {
                var host = go;
                // The first primitive sits on the node's own object and each further one gets a
                // child object, since each needs its own filter and renderer. A node "Body" whose
                // mesh has three primitives gives "Body", "Body_1" and "Body_2".
                if (p > 0)
                {
                    host = new GameObject(n.Name + "_" + p);
                    host.Transform.SetParent(go.Transform, worldPositionStays: false);
                }
                // The model's own Mesh is handed over, so instances of one model refer to the same
                // mesh object, and a change made to it is not private to one instance.
                host.AddComponent<MeshFilter>().Mesh = prims[p].Mesh;
                MeshRenderer renderer;
                if (n.Skin >= 0 && n.Skin < Skins.Length)
                {
                    var skin = Skins[n.Skin];
                    var smr = host.AddComponent<SkinnedMeshRenderer>();
                    smr.SharedMesh = prims[p].Mesh;
                    // A joint outside the scene has no object, so the root's transform stands in.
                    // Dropping it instead would shift later bones against InverseBindMatrices,
                    // which is matched to Bones by position.
                    smr.Bones = skin.Joints.Select(j => made[j]?.Transform ?? root.Transform).ToArray();
                    smr.InverseBindMatrices = skin.InverseBindMatrices;
                    smr.RootBone = smr.Bones.Length > 0 ? smr.Bones[0] : null;
                    renderer = smr;
                }
                else
                {
                    renderer = host.AddComponent<MeshRenderer>();
                }
                var m = prims[p].Material;
                // A primitive without a material looks at slot 0 of the replacement list. With two
                // replacements, a primitive of material 2 finds no slot and keeps Materials[2];
                // one of material -1 takes materials[0], or a new default material when that is
                // null or the list is empty.
                var slot = m >= 0 ? m : 0;
                var given = materials is not null && slot < materials.Count ? materials[slot] : null;
                renderer.SharedMaterial = given ?? (m >= 0 && m < Materials.Length ? Materials[m] : new Material("Engine/Lit") { Name = "Default" });
            }
        }
        if (Animations.Length > 0)
        {
            var anim = root.AddComponent<Animation>();
            // Nothing starts by itself: the caller picks a clip and plays it, as ModelInstance
            // does.
            anim.PlayAutomatically = false;
            foreach (var clip in Animations) anim.AddClip(clip, clip.Name);
            anim.Clip = Animations[0];
        }
        return root;

        void Make(int index, Transform under)
        {
            // A node listed twice among the roots is built once; the second call returns here.
            if (made[index] is not null) return;
            var n = Nodes[index];
            var go = new GameObject(n.Name);
            // Parenting comes before the pose and keeps local values, so the three assignments
            // below are relative to the parent object, as the node stores them.
            go.Transform.SetParent(under, worldPositionStays: false);
            go.Transform.LocalPosition = n.Position;
            go.Transform.LocalRotation = n.Rotation;
            go.Transform.LocalScale = n.Scale;
            // Recorded before the descent, and indexed by node, so that the passes above can find
            // the object from a mesh node or a skin joint.
            made[index] = go;
            foreach (var c in n.Children) Make(c, go.Transform);
        }
    }
}

/// <summary>
/// Reads glTF 2.0 binaries (docs/archive-format.md, Models): every offset, count and index is
/// checked against what the file holds, and a fault is a <see cref="BundleFormatException"/> saying
/// what is wrong. Supported: triangle lists (indexed or not) with positions, normals, one set of
/// texture coordinates, colours, four joints and weights; skins; embedded PNG images; base
/// colours and textures; animations of translation, rotation and scale with linear or step keys.
/// </summary>
public static class GlbReader
{
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;
    /// <summary>
    /// Caps both accessor counts and JSON list lengths at 4,194,304. With the largest element, 16
    /// components of 4 bytes, that is 268,435,456 bytes, so the size products in Raw stay within an
    /// int; check them again before raising this.
    /// </summary>
    private const int MaxItems = 1 << 22;

    public static Model Read(string name, ReadOnlySpan<byte> glb)
    {
        // 12 bytes of file header (signature, version, total length) plus the 8 bytes of the first
        // chunk's header. The fixed-position reads below rely on this test.
        if (glb.Length < 20) throw Fail("truncated: shorter than the 20-byte glb header");
        if (BinaryPrimitives.ReadUInt32LittleEndian(glb) != Magic) throw Fail("not a glb file (bad signature)");
        var version = BinaryPrimitives.ReadUInt32LittleEndian(glb[4..]);
        if (version != 2) throw Fail($"glTF version {version} is not read (only 2)");
        var length = BinaryPrimitives.ReadUInt32LittleEndian(glb[8..]);
        // The declared length must equal the span's exactly: trailing bytes are refused as well as
        // missing ones, with a different message for each.
        if (length != glb.Length) throw Fail(length > glb.Length ? $"truncated: the header declares {length} bytes, {glb.Length} are present" : $"the header declares {length} bytes, {glb.Length} are present");
        var pos = 12;
        ReadOnlySpan<byte> json = default, bin = default;
        var chunk = 0;
        while (pos < glb.Length)
        {
            if (glb.Length - pos < 8) throw Fail("truncated chunk header");
            var len = BinaryPrimitives.ReadUInt32LittleEndian(glb[pos..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(glb[(pos + 4)..]);
            pos += 8;
            // The unsigned length is compared with an int, which C# does in 64 bits, so a value of
            // 2^31 or more counts as too long rather than negative. Passing the test also means
            // that the casts to int below keep the value.
            if (len > glb.Length - pos) throw Fail($"truncated: chunk {chunk} declares {len} bytes, {glb.Length - pos} remain");
            var data = glb.Slice(pos, (int)len);
            if (chunk == 0 && type != JsonChunk) throw Fail("the first chunk is not JSON");
            // Only the position makes a chunk count: JSON first, binary second. Chunks of other
            // types or in later places are stepped over. Without a binary chunk, bin stays empty,
            // and a buffer view that covers any bytes then fails in View.
            if (type == JsonChunk && chunk == 0) json = data;
            else if (type == BinChunk && chunk == 1) bin = data;
            pos += (int)len;
            chunk++;
        }
        if (chunk == 0) throw Fail("no JSON chunk");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray());
        }
        catch (JsonException e)
        {
            throw Fail("the JSON chunk is not valid JSON: " + e.Message);
        }
        using (doc)
        {
            try
            {
                // The binary chunk is copied to an array because a span cannot be kept in a class
                // or used in its lambdas. Run must finish inside this using block, since the JSON
                // elements it reads stop working once the document is disposed.
                return new Reader(name, doc.RootElement, bin.ToArray()).Run();
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException or OverflowException or IndexOutOfRangeException or ArgumentException)
            {
                // The JSON getters throw these types for a value of the wrong kind, a missing
                // property or a number that does not fit. Turning them into the format exception
                // here lets the Reader call GetProperty and GetInt32 without a test at each place.
                throw Fail("malformed: " + e.Message);
            }
        }
    }

    private static BundleFormatException Fail(string what) => new("model: " + what);

    /// <summary>
    /// Holds the state of one read: the JSON root, the binary chunk and the Model being filled. Run
    /// is its only entry point, and the helpers look at _model for what has been read so far.
    /// </summary>
    private sealed class Reader(string name, JsonElement root, byte[] bin)
    {
        private readonly Model _model = new(name);

        public Model Run()
        {
            // Nodes are read in three rounds: links between parents and children, the loop check,
            // then names and poses. A ModelNode takes its parent when constructed, and the parent
            // may appear later in the list, so the links have to be complete first.
            var nodesJson = Array(root, "nodes");
            var nodes = new ModelNode[nodesJson.Count];
            var parents = new int[nodes.Length];
            System.Array.Fill(parents, -1);
            var children = new int[nodes.Length][];
            for (var i = 0; i < nodes.Length; i++)
            {
                var kids = Ints(nodesJson[i], "children", nodes.Length, "node");
                foreach (var k in kids)
                {
                    // Parents start at -1, so a value already set means that a second list, or the
                    // same list twice, names this child.
                    if (k == i || parents[k] >= 0) throw Fail($"node {k} has two parents or is its own child");
                    parents[k] = i;
                }
                children[i] = kids;
            }
            for (var i = 0; i < nodes.Length; i++)
            {
                // a parent chain longer than the node count is a loop
                var steps = 0;
                // With n nodes an honest chain has at most n - 1 steps. Two nodes that are each
                // other's parent reach a third step and fail. PathOf, BoundsOf and Instantiate
                // follow these links without a limit of their own and depend on this check.
                for (var p = parents[i]; p >= 0; p = parents[p])
                    if (++steps > nodes.Length) throw Fail("the node tree has a loop");
            }
            var meshCount = Array(root, "meshes").Count;
            var skinCount = Array(root, "skins").Count;
            for (var i = 0; i < nodes.Length; i++)
            {
                var n = nodesJson[i];
                var nodeName = n.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : "node" + i;
                var t = Floats(n, "translation", 3) is { } tr ? new Vector3(tr[0], tr[1], tr[2]) : Vector3.Zero;
                var r = Floats(n, "rotation", 4) is { } ro ? Quaternion.Normalize(new Quaternion(ro[0], ro[1], ro[2], ro[3])) : Quaternion.Identity;
                var s = Floats(n, "scale", 3) is { } sc ? new Vector3(sc[0], sc[1], sc[2]) : Vector3.One;
                // A matrix replaces whatever translation, rotation and scale were read above. glTF
                // stores it by columns for column vectors, while Matrix4x4 is laid out by rows for
                // row vectors; the two differences cancel, so the sixteen numbers go in unchanged
                // and the translation lands in m[12] to m[14].
                if (Floats(n, "matrix", 16) is { } m)
                {
                    var mat = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
                    if (!Matrix4x4.Decompose(mat, out s, out r, out t)) throw Fail($"node {i}: its matrix cannot be decomposed");
                }
                // Checked against the counts in the JSON, because the meshes and skins themselves
                // are read later, after the nodes they may refer to.
                var mesh = Index(n, "mesh", meshCount, "mesh");
                var skin = Index(n, "skin", skinCount, "skin");
                nodes[i] = new ModelNode(nodeName, parents[i], t, r, s, mesh, skin) { Children = children[i] };
            }
            _model.Nodes = nodes;
            // A file that does not name a scene gets scene 0. If it lists no scenes at all, the
            // index is not used and every node without a parent becomes a root.
            var sceneIndex = root.TryGetProperty("scene", out var sc0) ? sc0.GetInt32() : 0;
            var scenes = Array(root, "scenes");
            _model.Roots = scenes.Count == 0
                ? Enumerable.Range(0, nodes.Length).Where(i => parents[i] < 0).ToArray()
                : Ints(scenes[Check(sceneIndex, scenes.Count, "scene")], "nodes", nodes.Length, "node");
            // Instantiate puts roots directly under the instance, while PathOf climbs to the
            // topmost parent. A root with a parent would therefore get a clip path that does not
            // match its place in the instance.
            foreach (var rt in _model.Roots)
                if (parents[rt] >= 0) throw Fail($"scene root {rt} has a parent");
            // The order matters: textures check against Images, materials look up textures,
            // primitives check against Materials, skins and clips need Nodes, and the bounds need
            // Meshes. An array read too early would be checked against the Model's empty default.
            _model.Images = Array(root, "images").Select((img, i) => Image(img, i)).ToArray();
            // Maps each texture to its image index, or to -1 when it names no source, so that
            // materials go straight from texture to image.
            var textures = Array(root, "textures").Select(tx => Index(tx, "source", _model.Images.Length, "image")).ToArray();
            _model.Materials = Array(root, "materials").Select((mj, i) => MaterialOf(mj, i, textures)).ToArray();
            _model.Meshes = Array(root, "meshes").Select((mj, i) => Primitives(mj, i)).ToArray();
            _model.Skins = Array(root, "skins").Select(Skin).ToArray();
            _model.Animations = Array(root, "animations").Select((a, i) => Clip(a, i)).ToArray();
            _model.Bounds = BoundsOf();
            return _model;
        }

        private Bounds BoundsOf()
        {
            // Set once a first box has been taken. That box seeds min and max, so the origin is
            // not pulled into the result; a model without vertices gets the default Bounds.
            var any = false;
            Vector3 min = default, max = default;
            for (var i = 0; i < _model.Nodes.Length; i++)
            {
                var n = _model.Nodes[i];
                if (n.Mesh < 0) continue;
                var world = Matrix4x4.Identity;
                for (var p = i; p >= 0; p = _model.Nodes[p].Parent)
                {
                    var q = _model.Nodes[p];
                    // Row vectors apply the leftmost matrix first, so a node's local matrix is
                    // scale, rotation, translation, and each parent is multiplied on the right
                    // while climbing. Reversing either order would place the meshes wrongly.
                    world *= Matrix4x4.CreateScale(q.Scale) * Matrix4x4.CreateFromQuaternion(q.Rotation) * Matrix4x4.CreateTranslation(q.Position);
                }
                foreach (var prim in _model.Meshes[n.Mesh])
                {
                    if (prim.Mesh.VertexCount == 0) continue;
                    var b = prim.Mesh.Bounds.Transformed(world);
                    min = any ? Vector3.Min(min, b.Min) : b.Min;
                    max = any ? Vector3.Max(max, b.Max) : b.Max;
                    any = true;
                }
            }
            return any ? Bounds.FromMinMax(min, max) : default;
        }

        private Texture2D Image(JsonElement img, int i)
        {
            var view = Index(img, "bufferView", Array(root, "bufferViews").Count, "buffer view");
            // Index gives -1 when the image has no bufferView, as when it points to a file by URI;
            // such images are refused rather than left empty.
            if (view < 0) throw Fail($"image {i}: only images embedded in the binary chunk are read");
            var bytes = View(view).ToArray();
            var tex = Texture2D.Decode(_model.Name + "#" + i, bytes);
            tex.Name = img.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : _model.Name + "#" + i;
            return tex;
        }

        private Material MaterialOf(JsonElement mj, int i, int[] textures)
        {
            var mat = new Material("Engine/Lit") { Name = mj.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : "material" + i };
            if (mj.TryGetProperty("pbrMetallicRoughness", out var pbr))
            {
                if (Floats(pbr, "baseColorFactor", 4) is { } c) mat.Color = new Color(c[0], c[1], c[2], c[3]);
                if (pbr.TryGetProperty("baseColorTexture", out var bt))
                {
                    var t = Index(bt, "index", textures.Length, "texture");
                    // A texture without an image (-1) leaves the material untextured. Likewise, a
                    // missing colour factor leaves the colour that the new Material came with.
                    if (t >= 0 && textures[t] >= 0) mat.MainTexture = _model.Images[textures[t]];
                }
            }
            return mat;
        }

        private ModelPrimitive[] Primitives(JsonElement mj, int i)
        {
            var list = new List<ModelPrimitive>();
            var prims = Array(mj, "primitives");
            var meshName = mj.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : "mesh" + i;
            for (var p = 0; p < prims.Count; p++)
            {
                var pj = prims[p];
                // A primitive without a mode is accepted as a triangle list, which is also glTF's
                // default (4).
                if (pj.TryGetProperty("mode", out var mode) && mode.GetInt32() != 4) throw Fail($"mesh {i}: only triangle lists are read (mode {mode.GetInt32()})");
                var attrs = pj.GetProperty("attributes");
                var mesh = new Mesh(prims.Count == 1 ? meshName : meshName + "_" + p);
                // Positions are the one required attribute. Their number sets the vertex count n
                // that the optional attributes must match through Same.
                var positions = Vec3(Accessor(attrs, "POSITION") ?? throw Fail($"mesh {i}: a primitive without positions"));
                var n = positions.Length;
                mesh.Vertices = positions;
                if (Accessor(attrs, "NORMAL") is { } na) mesh.Normals = Same(Vec3(na), n, "normals");
                if (Accessor(attrs, "TEXCOORD_0") is { } ta) mesh.Uv = Same(Vec2(ta), n, "texture coordinates");
                if (Accessor(attrs, "COLOR_0") is { } ca) mesh.Colors = Same(Colors(ca), n, "colours");
                // Joints and weights are flat arrays with four entries per vertex, so three
                // vertices need twelve of each; entry j of vertex v is at v * 4 + j.
                if (Accessor(attrs, "JOINTS_0") is { } ja) mesh.Joints = Same(Joints(ja), n * 4, "joints");
                if (Accessor(attrs, "WEIGHTS_0") is { } wa) mesh.Weights = Same(Floats(wa, 4), n * 4, "weights");
                int[] tris;
                // The pattern names the accessor index and tests it at once; -1, for a primitive
                // without indices, goes to the else branch, where the vertices are taken in order,
                // three to a triangle.
                if (Index(pj, "indices", Array(root, "accessors").Count, "accessor") is var ii and >= 0)
                {
                    tris = Indices(ii);
                    // Each index is tested before the mesh receives the list, so Triangles refers
                    // only to vertices that exist.
                    foreach (var t in tris)
                        if ((uint)t >= (uint)n) throw Fail($"mesh {i}: the index {t} is past the {n} vertices");
                }
                else
                {
                    tris = Enumerable.Range(0, n).ToArray();
                }
                if (tris.Length % 3 != 0) throw Fail($"mesh {i}: {tris.Length} indices do not make whole triangles");
                mesh.Triangles = tris;
                list.Add(new ModelPrimitive(mesh, Index(pj, "material", _model.Materials.Length, "material")));
            }
            return list.ToArray();

            T[] Same<T>(T[] a, int expected, string what) =>
                a.Length == expected ? a : throw Fail($"mesh {i}: its {what} do not match its vertices");
            int? Accessor(JsonElement attrs, string key) => attrs.TryGetProperty(key, out var a) ? Check(a.GetInt32(), Array(root, "accessors").Count, "accessor") : null;
        }

        private ModelSkin Skin(JsonElement sj)
        {
            var joints = Ints(sj, "joints", _model.Nodes.Length, "node");
            var ibm = new Matrix4x4[joints.Length];
            // Identity is the value for a skin that has no inverse bind matrices, and the array
            // always has one entry per joint.
            System.Array.Fill(ibm, Matrix4x4.Identity);
            var a = Index(sj, "inverseBindMatrices", Array(root, "accessors").Count, "accessor");
            if (a >= 0)
            {
                var f = Floats(a, 16);
                if (f.Length != joints.Length * 16) throw Fail($"a skin has {joints.Length} joints and {f.Length / 16} inverse bind matrices");
                for (var j = 0; j < joints.Length; j++)
                {
                    var o = j * 16;
                    // The numbers go in unchanged for the same reason as a node's matrix in Run:
                    // columns for column vectors and rows for row vectors have the same memory
                    // order.
                    ibm[j] = new Matrix4x4(f[o], f[o + 1], f[o + 2], f[o + 3], f[o + 4], f[o + 5], f[o + 6], f[o + 7], f[o + 8], f[o + 9], f[o + 10], f[o + 11], f[o + 12], f[o + 13], f[o + 14], f[o + 15]);
                }
            }
            return new ModelSkin(joints, ibm);
        }

        private AnimationClip Clip(JsonElement aj, int i)
        {
            var clip = new AnimationClip(aj.TryGetProperty("name", out var nm) && nm.ValueKind == JsonValueKind.String ? nm.GetString()! : "animation" + i)
            {
                WrapMode = WrapMode.Loop,
            };
            var samplers = Array(aj, "samplers");
            foreach (var ch in Array(aj, "channels"))
            {
                var s = samplers[Check(ch.GetProperty("sampler").GetInt32(), samplers.Count, "sampler")];
                var target = ch.GetProperty("target");
                // A channel without a target node has nothing here to animate and is skipped,
                // though its sampler index has been checked by then.
                if (!target.TryGetProperty("node", out var nodeJ)) continue;
                var node = Check(nodeJ.GetInt32(), _model.Nodes.Length, "node");
                var path = target.GetProperty("path").GetString();
                var times = Floats(Check(s.GetProperty("input").GetInt32(), Array(root, "accessors").Count, "accessor"), 1);
                var interp = s.TryGetProperty("interpolation", out var ip) ? ip.GetString() : "LINEAR";
                // A missing interpolation means linear. Cubic spline keys are refused: they store
                // two tangents beside each value, so one output element per time, as counted
                // below, would not hold for them.
                if (interp is not ("LINEAR" or "STEP")) throw Fail($"animation {i}: {interp} keys are not read");
                var step = interp == "STEP";
                var rel = RelPath(node);
                var output = Check(s.GetProperty("output").GetInt32(), Array(root, "accessors").Count, "accessor");
                // Equal neighbouring times are allowed, falling ones are not. Curve copes with
                // equal times by leaving the slope at 0.
                for (var k = 1; k < times.Length; k++)
                    if (!(times[k] >= times[k - 1])) throw Fail($"animation {i}: key times go back");
                switch (path)
                {
                    case "translation":
                    case "scale":
                    {
                        // Values lie flat, three per key, and each axis becomes its own curve: key
                        // 2 of axis y is v[7]. Curve calls the lambda before it returns, so
                        // reading the loop's axis from it is sound.
                        var v = Floats(output, 3);
                        if (v.Length != times.Length * 3) throw Fail($"animation {i}: {times.Length} times and {v.Length / 3} values");
                        var prop = path == "translation" ? "localPosition" : "localScale";
                        for (var axis = 0; axis < 3; axis++)
                            clip.SetCurve(rel, prop + "." + "xyz"[axis], Curve(times, k => v[k * 3 + axis], step));
                        break;
                    }
                    case "rotation":
                    {
                        // Four numbers per key are turned into Euler angles first, because the
                        // clip is given one curve per angle. Interpolation therefore runs on the
                        // angles between keys, not on the quaternions.
                        var v = Floats(output, 4);
                        if (v.Length != times.Length * 4) throw Fail($"animation {i}: {times.Length} times and {v.Length / 4} values");
                        var euler = new Vector3[times.Length];
                        for (var k = 0; k < times.Length; k++)
                            euler[k] = ToEuler(new Quaternion(v[k * 4], v[k * 4 + 1], v[k * 4 + 2], v[k * 4 + 3]));
                        for (var axis = 0; axis < 3; axis++)
                        {
                            var a = axis;
                            clip.SetCurve(rel, "localEulerAngles." + "xyz"[axis], Curve(times, k => a == 0 ? euler[k].X : a == 1 ? euler[k].Y : euler[k].Z, step));
                        }
                        break;
                    }
                    default:
                        continue; // morph weights are not read
                }
            }
            return clip;
        }

        // A clip on the instance's root binds by paths below it; the scene's root nodes are its children.
        private string RelPath(int node) => _model.PathOf(node);

        /// <summary>
        /// Builds one curve from key times and a value function. In linear mode the slope leaving a
        /// key equals the slope entering the next, which keeps the segment straight: values 1 and 5
        /// at times 0 and 2 give slope 2 on both sides. The outer sides of the first and last key
        /// stay 0. Step keys are marked with infinite slopes.
        /// </summary>
        private static AnimationCurve Curve(float[] times, Func<int, float> value, bool step)
        {
            var keys = new Keyframe[times.Length];
            for (var k = 0; k < times.Length; k++)
            {
                float slopeIn = 0, slopeOut = 0;
                if (step)
                {
                    slopeIn = slopeOut = float.PositiveInfinity;
                }
                else
                {
                    if (k > 0 && times[k] > times[k - 1]) slopeIn = (value(k) - value(k - 1)) / (times[k] - times[k - 1]);
                    if (k + 1 < times.Length && times[k + 1] > times[k]) slopeOut = (value(k + 1) - value(k)) / (times[k + 1] - times[k]);
                }
                keys[k] = new Keyframe(times[k], value(k), slopeIn, slopeOut);
            }
            return new AnimationCurve(keys);
        }

        // ---- accessors ----

        private ReadOnlySpan<byte> View(int index)
        {
            var views = Array(root, "bufferViews");
            var v = views[Check(index, views.Count, "buffer view")];
            var buffer = v.TryGetProperty("buffer", out var b) ? b.GetInt32() : 0;
            if (buffer != 0) throw Fail("only the binary chunk's buffer (0) is read");
            var offset = v.TryGetProperty("byteOffset", out var o) ? o.GetInt64() : 0;
            var length = v.GetProperty("byteLength").GetInt64();
            if (offset < 0 || length < 0 || offset + length > bin.Length)
                throw Fail($"truncated: buffer view {index} covers {offset}..{offset + length}, the binary chunk holds {bin.Length} bytes");
            // A window onto bin, not a copy; callers that need to keep the bytes copy them.
            return bin.AsSpan((int)offset, (int)length);
        }

        /// <summary>
        /// Checks an accessor and returns the bytes of its whole view with the layout needed to
        /// walk them. The accessor's own byteOffset is checked here but not applied: Floats and
        /// Indices read it again and add it to each position.
        /// </summary>
        private (ReadOnlyMemory<byte> Data, int Stride, int Count, int Components, int ComponentType, bool Normalized) Raw(int index)
        {
            var accessors = Array(root, "accessors");
            var a = accessors[Check(index, accessors.Count, "accessor")];
            var count = a.GetProperty("count").GetInt32();
            if (count < 0 || count > MaxItems) throw Fail($"accessor {index}: a count of {count}");
            var type = a.GetProperty("type").GetString();
            var comps = type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, "MAT4" => 16, _ => throw Fail($"accessor {index}: type {type} is not read") };
            var ct = a.GetProperty("componentType").GetInt32();
            var size = ct switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => throw Fail($"accessor {index}: component type {ct}") };
            var normalized = a.TryGetProperty("normalized", out var nz) && nz.GetBoolean();
            // An accessor without a view is all zeros in glTF, so a zeroed, tightly packed array
            // is returned in its place.
            if (!a.TryGetProperty("bufferView", out var bv)) return (new byte[count * comps * size], comps * size, count, comps, ct, normalized);
            var viewIndex = bv.GetInt32();
            var view = View(viewIndex);
            var views = Array(root, "bufferViews");
            // Without a byteStride, elements follow each other directly. With one, attributes may
            // be interleaved, so the stride can exceed the element's size but not fall below it.
            var stride = views[viewIndex].TryGetProperty("byteStride", out var st) ? st.GetInt32() : comps * size;
            if (stride < comps * size) throw Fail($"accessor {index}: a stride of {stride} is less than an element");
            var offset = a.TryGetProperty("byteOffset", out var ao) ? ao.GetInt64() : 0;
            // The last element needs only its own size, not a full stride. Three 12-byte positions
            // at offset 12 with stride 32 need 12 + 2 * 32 + 12 = 88 bytes, so interleaved data
            // may end right after its last attribute.
            var need = count == 0 ? 0 : offset + (long)(count - 1) * stride + comps * size;
            if (offset < 0 || need > view.Length) throw Fail($"truncated: accessor {index} needs {need} bytes of a view of {view.Length}");
            return (view.ToArray(), stride, count, comps, ct, normalized);
            // (the view's copy keeps the offsets below relative to it)
        }

        private float[] Floats(int index, int expectedComponents)
        {
            var (data, stride, count, comps, ct, normalized) = Raw(index);
            if (comps != expectedComponents) throw Fail($"accessor {index}: {comps} components where {expectedComponents} are read");
            var accessors = Array(root, "accessors");
            var offset = accessors[index].TryGetProperty("byteOffset", out var ao) ? (int)ao.GetInt64() : 0;
            var span = data.Span;
            var result = new float[count * comps];
            // Raw has already refused other component types, so what is left here, unsigned 32-bit
            // and float, takes 4 bytes.
            var size = ct switch { 5120 or 5121 => 1, 5122 or 5123 => 2, _ => 4 };
            for (var e = 0; e < count; e++)
                for (var c = 0; c < comps; c++)
                {
                    // Component 1 of element 2, with offset 12, stride 32 and 4-byte components,
                    // is at 12 + 64 + 4 = 80. Results are packed without the stride, at e * comps
                    // + c.
                    var at = offset + e * stride + c * size;
                    // Normalised integers map to 0..1 when unsigned and -1..1 when signed. The
                    // signed range has one extra negative value: -128 / 127 is about -1.008, so
                    // Math.Max brings it to -1. Without the flag, the integer is kept as a plain
                    // number.
                    var f = ct switch
                    {
                        5126 => BinaryPrimitives.ReadSingleLittleEndian(span[at..]),
                        5121 => normalized ? span[at] / 255f : span[at],
                        5123 => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(span[at..]) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(span[at..]),
                        5120 => normalized ? Math.Max((sbyte)span[at] / 127f, -1f) : (sbyte)span[at],
                        5122 => normalized ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(span[at..]) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(span[at..]),
                        _ => BinaryPrimitives.ReadUInt32LittleEndian(span[at..]),
                    };
                    if (!float.IsFinite(f)) throw Fail($"accessor {index}: a value that is not a finite number");
                    result[e * comps + c] = f;
                }
            return result;
        }

        /// <summary>
        /// Reads whole numbers directly instead of going through Floats, because a float does not
        /// hold every integer above 2^24: 16,777,217 would become 16,777,216 and point to another
        /// vertex.
        /// </summary>
        private int[] Indices(int index)
        {
            var (data, stride, count, comps, ct, _) = Raw(index);
            if (comps != 1 || ct is not (5121 or 5123 or 5125)) throw Fail($"accessor {index}: indices must be unsigned scalars");
            var offset = Array(root, "accessors")[index].TryGetProperty("byteOffset", out var ao) ? (int)ao.GetInt64() : 0;
            var span = data.Span;
            var result = new int[count];
            for (var e = 0; e < count; e++)
            {
                var at = offset + e * stride;
                var v = ct switch { 5121 => span[at], 5123 => BinaryPrimitives.ReadUInt16LittleEndian(span[at..]), _ => BinaryPrimitives.ReadUInt32LittleEndian(span[at..]) };
                // The widest type is unsigned 32-bit, so larger values would turn negative in the
                // cast. Whether an index fits the mesh is tested in Primitives, which knows the
                // vertex count.
                if (v > int.MaxValue) throw Fail($"accessor {index}: an index past the range");
                result[e] = (int)v;
            }
            return result;
        }

        private Vector3[] Vec3(int index)
        {
            var f = Floats(index, 3);
            var v = new Vector3[f.Length / 3];
            for (var i = 0; i < v.Length; i++) v[i] = new Vector3(f[i * 3], f[i * 3 + 1], f[i * 3 + 2]);
            return v;
        }

        private Vector2[] Vec2(int index)
        {
            var f = Floats(index, 2);
            var v = new Vector2[f.Length / 2];
            for (var i = 0; i < v.Length; i++) v[i] = new Vector2(f[i * 2], f[i * 2 + 1]);
            return v;
        }

        private Color[] Colors(int index)
        {
            // Colours may have three or four components, so the count is taken from the accessor
            // first and then passed to Floats as the expected one. Three components get an alpha
            // of 1.
            var comps = Raw(index).Components;
            var f = Floats(index, comps);
            if (comps is not (3 or 4)) throw Fail($"accessor {index}: colours of {comps} components");
            var v = new Color[f.Length / comps];
            for (var i = 0; i < v.Length; i++) v[i] = new Color(f[i * comps], f[i * comps + 1], f[i * comps + 2], comps == 4 ? f[i * comps + 3] : 1);
            return v;
        }

        private ushort[] Joints(int index)
        {
            // Going through Floats loses nothing here, since a float holds every 16-bit integer
            // exactly. The range test below keeps the cast from wrapping.
            var f = Floats(index, 4);
            var joints = new ushort[f.Length];
            for (var i = 0; i < f.Length; i++)
                joints[i] = f[i] is >= 0 and <= ushort.MaxValue ? (ushort)f[i] : throw Fail($"accessor {index}: a joint index of {f[i]}");
            return joints;
        }

        // ---- JSON helpers ----

        private static List<JsonElement> Array(JsonElement e, string key)
        {
            // A missing list reads as empty, so optional sections need no case of their own in
            // Run. This method hides System.Array inside the Reader, which is why Fill is called
            // there with its full name.
            if (!e.TryGetProperty(key, out var a)) return new List<JsonElement>();
            if (a.ValueKind != JsonValueKind.Array) throw Fail($"\"{key}\" is not a list");
            if (a.GetArrayLength() > MaxItems) throw Fail($"\"{key}\" lists too many items");
            return a.EnumerateArray().ToList();
        }

        private static int[] Ints(JsonElement e, string key, int limit, string what) =>
            Array(e, key).Select(x => Check(x.GetInt32(), limit, what)).ToArray();

        /// <summary>
        /// Only a missing property gives -1. An index written as -1 in the file goes through Check
        /// and is refused, so callers can take -1 as "not given".
        /// </summary>
        private static int Index(JsonElement e, string key, int limit, string what) =>
            e.TryGetProperty(key, out var v) ? Check(v.GetInt32(), limit, what) : -1;

        private static int Check(int index, int limit, string what) =>
            index >= 0 && index < limit ? index : throw Fail($"a {what} index {index} where {limit} exist");

        /// <summary>
        /// Reads a small list written in the JSON itself, unlike the overload above that reads an
        /// accessor. Null means absent, which lets Run and MaterialOf keep their defaults; a list
        /// of the wrong length is a fault.
        /// </summary>
        private static float[]? Floats(JsonElement e, string key, int n)
        {
            if (!e.TryGetProperty(key, out var a)) return null;
            if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() != n) throw Fail($"\"{key}\" is not a list of {n} numbers");
            var f = a.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            // GetSingle can return infinity for a number too large for a float instead of
            // throwing, so the result is tested here.
            foreach (var x in f)
                if (!float.IsFinite(x)) throw Fail($"\"{key}\" holds a value that is not a finite number");
            return f;
        }
    }

    /// <summary>Euler angles in degrees for a rotation, in the engine's order (z, then x, then y).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The formulas below hold for unit quaternions only, and animation keys arrive here as
        // stored in the file.
        q = Quaternion.Normalize(q);
        const float toDeg = 180f / MathF.PI;
        var sinp = 2 * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine just past 1, for which Asin would return NaN, so it is
        // clamped first. For a quarter turn about y, the sine is 0 and yaw is Atan2(1, 0), giving
        // (0, 90, 0) in degrees.
        var pitch = MathF.Asin(Math.Clamp(sinp, -1f, 1f));
        var yaw = MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.X * q.X + q.Y * q.Y));
        var roll = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.X * q.X + q.Z * q.Z));
        return new Vector3(pitch, yaw, roll) * toDeg;
    }
}

/// <summary>
/// Puts an instance of <see cref="Model"/> under its object when it wakes: with a
/// <see cref="Controller"/> the instance gets an animator playing its default state, else with
/// <see cref="PlayClip"/> its clip player plays that clip (looping); <see cref="Materials"/> gives its
/// renderers other materials than the model's.
/// </summary>
public sealed class ModelInstance : Behaviour
{
    /// <summary>
    /// Read in Awake, along with the other settings, so it must be set before the object wakes;
    /// assigning another model later does not rebuild the instance.
    /// </summary>
    public Model? Model { get; set; }
    public AnimatorController? Controller { get; set; }
    /// <summary>
    /// Used only when there is no Controller. An empty name plays nothing.
    /// </summary>
    public string PlayClip { get; set; } = "";

    /// <summary>
    /// Materials in place of the model's, by the model's material index (a part without a material
    /// takes the first); an index not listed, or listed as null, keeps the model's material.
    /// </summary>
    public Material?[] Materials { get; set; } = Array.Empty<Material?>();

    /// <summary>The instance made, or null.</summary>
    public GameObject? Instance { get; private set; }

    private static void SetLayer(Transform t, int layer)
    {
        // Goes through the whole subtree, so it also reaches the extra objects that Instantiate
        // makes for further primitives. It has to run after the instance is complete.
        t.GameObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    protected override void Awake()
    {
        // Without a usable model nothing is made, and Instance stays null, so readers of Instance
        // must allow for that.
        if (Model is null || Model.IsDestroyed) return;
        Instance = Model.Instantiate(Transform, Materials);
        // The model's objects are part of the object that places it: they take its layer, so a
        // camera that draws that layer draws the model.
        if (GameObject.Layer != 0) SetLayer(Instance.Transform, GameObject.Layer);
        // A controller takes precedence, and PlayClip is then ignored. The animator gets its
        // controller before Play, because the state to play belongs to it.
        if (Controller is not null)
        {
            var animator = Instance.AddComponent<Animator>();
            animator.Controller = Controller;
            if (Controller.DefaultState is { } state) animator.Play(state);
        }
        else if (PlayClip.Length > 0 && Instance.GetComponent<Animation>() is { } anim)
        {
            // The loop mode is set on this instance's state before playing, and only if the player
            // knows the clip. A model without animations has no Animation component, so this
            // branch is not entered for it.
            if (anim[PlayClip] is { } st) st.WrapMode = WrapMode.Loop;
            anim.Play(PlayClip);
        }
    }
}
