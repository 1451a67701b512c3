/*
 * Builds a binary glTF file in memory from float and index data, PNG bytes and scene nodes. The
 * add methods append raw bytes to one shared buffer through View, describe them in JSON arrays,
 * and mostly return the new entry's index, which callers pass to later calls. So things are added
 * before what refers to them: image, material, mesh, then nodes and skin. ToArray comes last and
 * packs the JSON and the buffer into one file. MeshData gathers the vertices and triangles that
 * Mesh turns into accessors.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tools.MediaGen;

/// <summary>A small glTF 2.0 binary writer: nodes, meshes of float and index data, skins, embedded PNGs, materials, animations.</summary>
internal sealed class GlbWriter
{
    private readonly MemoryStream _bin = new();
    /// <summary>
    /// An entry's position in its array is the index that other entries refer to, so entries are
    /// appended and not removed or reordered.
    /// </summary>
    private readonly JsonArray _views = new(), _accessors = new(), _nodes = new(), _meshes = new(), _images = new(),
        _textures = new(), _materials = new(), _skins = new(), _animations = new();

    /// <summary>
    /// Pads the buffer to a multiple of 4 before appending, because glTF wants float data aligned
    /// to its 4-byte size. With 10 bytes held, two zeros are written and the view starts at offset
    /// 12.
    /// </summary>
    private int View(ReadOnlySpan<byte> bytes)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        var offset = _bin.Length;
        _bin.Write(bytes);
        _views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length });
        return _views.Count - 1;
    }

    /// <summary>
    /// Stores the floats as a view and returns the accessor's index. The count is in elements, not
    /// floats: 12 floats as VEC3 give 4. A type not named in the switch is taken as a 16-float
    /// matrix.
    /// </summary>
    public int Floats(float[] data, string type, bool minMax = false)
    {
        var bytes = new byte[data.Length * 4];
        Buffer.BlockCopy(data, 0, bytes, 0, bytes.Length);
        var comps = type switch { "SCALAR" => 1, "VEC2" => 2, "VEC3" => 3, "VEC4" => 4, _ => 16 };
        var a = new JsonObject { ["bufferView"] = View(bytes), ["componentType"] = 5126, ["count"] = data.Length / comps, ["type"] = type };
        if (minMax)
        {
            // The range is taken per component: for VEC3, c = 1 reads items 1, 4, 7 and so on. Min
            // and Max throw on an empty sequence, so the data must hold at least one element.
            var min = new JsonArray();
            var max = new JsonArray();
            for (var c = 0; c < comps; c++)
            {
                var vals = Enumerable.Range(0, data.Length / comps).Select(i => data[i * comps + c]).ToArray();
                min.Add(vals.Min());
                max.Add(vals.Max());
            }
            a["min"] = min;
            a["max"] = max;
        }
        _accessors.Add(a);
        return _accessors.Count - 1;
    }

    /// <summary>
    /// The 16-bit counterpart of Floats, used for triangle indices (SCALAR) and joint numbers; a
    /// type other than SCALAR counts as four values an element.
    /// </summary>
    public int Shorts(ushort[] data, string type)
    {
        var bytes = new byte[data.Length * 2];
        Buffer.BlockCopy(data, 0, bytes, 0, bytes.Length);
        var comps = type == "SCALAR" ? 1 : 4;
        _accessors.Add(new JsonObject { ["bufferView"] = View(bytes), ["componentType"] = 5123, ["count"] = data.Length / comps, ["type"] = type });
        return _accessors.Count - 1;
    }

    /// <summary>
    /// Adds an image and a texture as a pair and returns the texture's index, which is what
    /// Material takes.
    /// </summary>
    public int Image(string name, byte[] png)
    {
        _images.Add(new JsonObject { ["name"] = name, ["bufferView"] = View(png), ["mimeType"] = "image/png" });
        _textures.Add(new JsonObject { ["source"] = _images.Count - 1 });
        return _textures.Count - 1;
    }

    public int Material(string name, Vector4 color, int texture = -1)
    {
        var pbr = new JsonObject { ["baseColorFactor"] = new JsonArray(color.X, color.Y, color.Z, color.W) };
        if (texture >= 0) pbr["baseColorTexture"] = new JsonObject { ["index"] = texture };
        _materials.Add(new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = pbr });
        return _materials.Count - 1;
    }

    /// <summary>
    /// Writes the mesh as a single primitive, so a model with two materials needs two meshes.
    /// Positions ask for min and max because glTF requires them on that attribute.
    /// </summary>
    public int Mesh(string name, MeshData m, int material)
    {
        var attrs = new JsonObject
        {
            ["POSITION"] = Floats(m.Positions.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), "VEC3", minMax: true),
            ["NORMAL"] = Floats(m.Normals.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), "VEC3"),
            ["TEXCOORD_0"] = Floats(m.Uvs.SelectMany(v => new[] { v.X, v.Y }).ToArray(), "VEC2"),
        };
        if (m.Joints is not null)
        {
            attrs["JOINTS_0"] = Shorts(m.Joints, "VEC4");
            attrs["WEIGHTS_0"] = Floats(m.Weights!, "VEC4");
        }
        var prim = new JsonObject { ["attributes"] = attrs, ["indices"] = Shorts(m.Indices, "SCALAR"), ["material"] = material };
        _meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = new JsonArray(prim) });
        return _meshes.Count - 1;
    }

    /// <summary>
    /// Adds a node and returns its index. Zero translation, identity rotation, negative indices and
    /// empty children are left out, as glTF's defaults mean the same. Children are given by index,
    /// so they are normally added before their parent.
    /// </summary>
    public int Node(string name, Vector3 t, int mesh = -1, int skin = -1, int[]? children = null, Quaternion? r = null)
    {
        var n = new JsonObject { ["name"] = name };
        if (t != Vector3.Zero) n["translation"] = new JsonArray(t.X, t.Y, t.Z);
        if (r is { } q && q != Quaternion.Identity) n["rotation"] = new JsonArray(q.X, q.Y, q.Z, q.W);
        if (mesh >= 0) n["mesh"] = mesh;
        if (skin >= 0) n["skin"] = skin;
        if (children is { Length: > 0 }) n["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray());
        _nodes.Add(n);
        return _nodes.Count - 1;
    }

    /// <summary>Reserves a node index to fill later (children must exist as indices when written).</summary>
    public int NodeCount => _nodes.Count;

    /// <summary>
    /// Replaces the whole child list of a node already added; it does not append to it.
    /// </summary>
    public void SetChildren(int node, params int[] children) => _nodes[node]!["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray());

    public int Skin(int[] joints, Matrix4x4[] inverseBind)
    {
        // Row order is right here although glTF stores matrices by column: System.Numerics keeps
        // translation in M41 to M43, which land at items 12 to 14, where glTF looks for it.
        var f = inverseBind.SelectMany(m => new[] { m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44 }).ToArray();
        _skins.Add(new JsonObject { ["joints"] = new JsonArray(joints.Select(j => (JsonNode)j).ToArray()), ["inverseBindMatrices"] = Floats(f, "MAT4") });
        return _skins.Count - 1;
    }

    /// <summary>
    /// Gives each channel its own sampler, numbered within this animation. Values hold four floats
    /// a key for "rotation" and three for other paths, so three keys of translation need nine.
    /// </summary>
    public void Animation(string name, params (int Node, string Path, float[] Times, float[] Values)[] channels)
    {
        var samplers = new JsonArray();
        var chans = new JsonArray();
        foreach (var (node, path, times, values) in channels)
        {
            var input = Floats(times, "SCALAR", minMax: true);
            var output = Floats(values, path == "rotation" ? "VEC4" : "VEC3");
            samplers.Add(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = "LINEAR" });
            chans.Add(new JsonObject { ["sampler"] = samplers.Count - 1, ["target"] = new JsonObject { ["node"] = node, ["path"] = path } });
        }
        _animations.Add(new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = chans });
    }

    /// <summary>
    /// Call it once, after everything is added: the arrays become children of the root object, and
    /// a JsonNode can have only one parent.
    /// </summary>
    public byte[] ToArray(int[] sceneRoots)
    {
        while (_bin.Length % 4 != 0) _bin.WriteByte(0);
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "tools/MediaGen" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(sceneRoots.Select(r => (JsonNode)r).ToArray()) }),
            ["nodes"] = _nodes,
            ["meshes"] = _meshes,
            ["accessors"] = _accessors,
            ["bufferViews"] = _views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = _bin.Length }),
        };
        // These lists are left out when empty, since glTF does not allow empty ones.
        if (_images.Count > 0) { root["images"] = _images; root["textures"] = _textures; }
        if (_materials.Count > 0) root["materials"] = _materials;
        if (_skins.Count > 0) root["skins"] = _skins;
        if (_animations.Count > 0) root["animations"] = _animations;
        var json = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        // Rounds up to a multiple of 4, as chunks must be: 101 bytes become (101 + 3) / 4 * 4 =
        // 104, and three spaces fill the gap, which JSON ignores.
        var jsonPadded = (json.Length + 3) / 4 * 4;
        var bin = _bin.ToArray();
        using var o = new MemoryStream();
        using var w = new BinaryWriter(o);
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total counts the 12-byte header, an 8-byte head for each of the two chunks, and both
        // padded bodies.
        w.Write((uint)(12 + 8 + jsonPadded + 8 + bin.Length));
        w.Write((uint)jsonPadded);
        w.Write(0x4E4F534Au);
        w.Write(json);
        for (var i = json.Length; i < jsonPadded; i++) w.Write((byte)' ');
        w.Write((uint)bin.Length);
        w.Write(0x004E4942u);
        w.Write(bin);
        w.Flush();
        return o.ToArray();
    }
}

/// <summary>Triangles with normals and texture coordinates, optionally skinned (four joints and weights a vertex).</summary>
internal sealed class MeshData
{
    /// <summary>
    /// Positions, Normals and Uvs run in step, one entry a vertex; each three entries of IndexList
    /// make a triangle.
    /// </summary>
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<ushort> IndexList { get; } = new();
    public List<ushort>? JointList { get; set; }
    public List<float>? WeightList { get; set; }

    public ushort[] Indices => IndexList.ToArray();
    public ushort[]? Joints => JointList?.ToArray();
    public float[]? Weights => WeightList?.ToArray();

    /// <summary>Adds a quad of that centre and size in the x-y plane, facing -z (a camera looking along +z sees its front), its texture upright.</summary>
    public MeshData Quad(Vector3 center, Vector2 size)
    {
        // Vertices already present shift the new indices. Indices have 16 bits, so a mesh must
        // stay within 65,536 vertices.
        var start = (ushort)Positions.Count;
        Vector2[] corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        foreach (var c in corners)
        {
            Positions.Add(center + new Vector3(c.X * size.X / 2, c.Y * size.Y / 2, 0));
            Normals.Add(-Vector3.UnitZ);
            // Flips y, because glTF puts v = 0 at the picture's top: the upper corner y = 1 gives
            // v = 0.
            Uvs.Add(new Vector2((c.X + 1) / 2, (1 - c.Y) / 2));
        }
        IndexList.AddRange([start, (ushort)(start + 2), (ushort)(start + 1), start, (ushort)(start + 3), (ushort)(start + 2)]);
        return this;
    }

    /// <summary>Adds a box of that centre and size, each vertex bound to one joint when skinned.</summary>
    public MeshData Box(Vector3 center, Vector3 size, int joint = -1)
    {
        var h = size / 2;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // Picks an axis that is not parallel to the normal, so the cross product below is a
            // unit vector and u, v and n are at right angles.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var start = (ushort)Positions.Count;
            Vector2[] corners = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
            foreach (var c in corners)
            {
                // The product works per axis, so n + u * c.X + v * c.Y names a corner of a cube
                // from -1 to 1 and h stretches it to size. Faces share no vertices, which keeps
                // each normal flat: 24 vertices a box.
                Positions.Add(center + (n + u * c.X + v * c.Y) * h);
                Normals.Add(n);
                Uvs.Add(new Vector2((c.X + 1) / 2, (c.Y + 1) / 2));
                // The joint is a position in the skin's joint list, not a node index. Give a joint
                // to all boxes of a mesh or to none, or the joint list falls out of step with the
                // vertices.
                if (joint >= 0)
                {
                    (JointList ??= new()).AddRange([(ushort)joint, 0, 0, 0]);
                    (WeightList ??= new()).AddRange([1f, 0, 0, 0]);
                }
            }
            // wound so that the face looks along its normal
            var cross = Vector3.Dot(Vector3.Cross(u, v), n) > 0;
            if (cross) IndexList.AddRange([start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3)]);
            else IndexList.AddRange([start, (ushort)(start + 2), (ushort)(start + 1), start, (ushort)(start + 3), (ushort)(start + 2)]);
        }
        return this;
    }
}
