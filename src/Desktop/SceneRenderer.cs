using System.Numerics;
using Engine.Graphics;
using Engine.Particles;
using Engine.Scene;
using Raylib_cs;
using EngineColor = Engine.Mathx.Color;
using EngineRenderTexture = Engine.Graphics.RenderTexture;
using RlColor = Raylib_cs.Color;
using Mesh = Engine.Graphics.Mesh;
using Texture2D = Engine.Graphics.Texture2D;

namespace Desktop;

/// <summary>
/// Draws the 3-D part of the scene with Raylib, camera by camera in their order, each camera's
/// renderers in the engine's order for it (<see cref="CameraDrawOrder"/>: the opaque ones writing
/// depth, then the see-through ones far to near): mesh renderers (skinned ones bent on the CPU by
/// their joints; the main texture tiled and offset as the material says), lit per triangle by the
/// first directional light, sprite renderers as textured quads, particles as quads facing the
/// camera, lines and trails as camera-facing strips. Particles under a canvas are the user
/// interface's (<see cref="Renderer.DrawsInInterface"/>) and not drawn here. A camera draws only
/// when something on its layers is there to draw, so the user-interface camera of the client does
/// not cover the screen. Cameras with a target texture draw into it first; a camera with image
/// effects (<see cref="IImageEffect"/>) or a post-render hook draws into a temporary texture, runs
/// the effects over it, hands the result to the hook and then (unless the hook replaces it) to the
/// screen. Vertices go to camera space on the CPU (the engine's +z forward becomes OpenGL's -z).
/// </summary>
internal sealed class SceneRenderer(UiRenderer ui)
{
    private const float Ambient = 0.35f;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Renderer> _shown = new();
    private readonly RaylibBlur _blur = new(ui);
    private Vector3[] _world = new Vector3[256];
    private Matrix4x4[] _joints = new Matrix4x4[16];
    private Vector3[] _strip = new Vector3[64];
    private float[] _stripWidths = new float[64];
    private EngineColor[] _stripColors = new EngineColor[64];

    /// <summary>The host's blur (for <see cref="ImageBlur"/>).</summary>
    public void Blur(Texture2D source, EngineRenderTexture target, float spread) => _blur.Blur(source, target, spread);

    /// <summary>The host's scaled copy between textures (for <see cref="TextureBlit"/>).</summary>
    public void Blit(Texture2D source, EngineRenderTexture target)
    {
        var dst = ui.Target(target);
        var srcId = ui.TextureId(source);
        Raylib.BeginTextureMode(dst);
        Rlgl.SetTexture(srcId);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        var flip = source is not EngineRenderTexture;
        Quad2(0, 0, target.Width, target.Height, flip);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndTextureMode();
    }

    internal static void Quad2(float x, float y, float w, float h, bool flip)
    {
        // texture-mode and screen drawing both take y downwards from the top
        Rlgl.TexCoord2f(0, flip ? 0 : 1); Rlgl.Vertex2f(x, y);
        Rlgl.TexCoord2f(0, flip ? 1 : 0); Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(1, flip ? 1 : 0); Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(1, flip ? 0 : 1); Rlgl.Vertex2f(x + w, y);
    }

    public void Draw(int screenWidth, int screenHeight)
    {
        Collect();
        if (_renderers.Count == 0) return;
        var cameras = Camera.AllCameras;
        foreach (var cam in cameras)
            if (cam.TargetTexture is { } rt && Shows(cam)) DrawToTarget(cam, rt);
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is not null || !Shows(cam)) continue;
            if (cam.PostRender is null && !cam.HasImageEffects)
            {
                DrawCamera(cam, screenWidth, screenHeight, toTexture: false);
                continue;
            }
            var r = cam.PixelRect;
            var picture = DrawThroughPasses(cam, r);
            if (picture is null) continue;
            Composite(picture, r, screenHeight);
            EngineRenderTexture.ReleaseTemporary(picture);
        }
    }

    /// <summary>A camera with a target texture: straight into it, or through its image effects into its rectangle there.</summary>
    private void DrawToTarget(Camera cam, EngineRenderTexture rt)
    {
        if (!cam.HasImageEffects)
        {
            DrawInto(cam, rt);
            return;
        }
        var r = cam.PixelRect;
        var picture = DrawThroughPasses(cam, r);
        if (picture is null) return;
        Raylib.BeginTextureMode(ui.Target(rt));
        Composite(picture, r, rt.Height);
        Raylib.EndTextureMode();
        EngineRenderTexture.ReleaseTemporary(picture);
    }

    /// <summary>
    /// The camera's picture in a temporary texture (its rectangle's size times the scale its image
    /// effects ask for), passed through the effects and handed to its post-render hook; the result
    /// to put in the camera's rectangle, or null when the hook replaces it. The caller releases it.
    /// </summary>
    private EngineRenderTexture? DrawThroughPasses(Camera cam, Engine.Mathx.Rect r)
    {
        var scale = cam.HasImageEffects ? cam.ImageEffectScale : 1;
        var temp = EngineRenderTexture.GetTemporary(Math.Max(1, (int)MathF.Round(r.Width * scale)), Math.Max(1, (int)MathF.Round(r.Height * scale)));
        DrawInto(cam, temp, ownRect: false);
        var picture = cam.RunImageEffects(temp);
        if (picture != temp) EngineRenderTexture.ReleaseTemporary(temp);
        if (cam.RunPostRender(picture)) return picture;
        EngineRenderTexture.ReleaseTemporary(picture);
        return null;
    }

    /// <summary>A picture into a rectangle (pixels from the bottom-left) of the screen or texture being drawn, scaled with bilinear filtering.</summary>
    private void Composite(EngineRenderTexture picture, Engine.Mathx.Rect r, int targetHeight)
    {
        Rlgl.SetTexture(_blur.Linear(picture));
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Quad2(r.X, targetHeight - r.Y - r.Height, r.Width, r.Height, flip: false);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawInto(Camera cam, EngineRenderTexture rt, bool ownRect = true)
    {
        Raylib.BeginTextureMode(ui.Target(rt));
        DrawCamera(cam, rt.Width, rt.Height, toTexture: true, fullTarget: !ownRect);
        Raylib.EndTextureMode();
    }

    private bool Shows(Camera cam)
    {
        foreach (var r in _renderers)
            if (cam.ShowsLayer(r.GameObject.Layer)) return true;
        return false;
    }

    /// <summary>Every live renderer the cameras draw this frame, in the hierarchy's order.</summary>
    private void Collect()
    {
        _renderers.Clear();
        foreach (var root in SceneGraph.Roots)
            if (root.IsAlive() && root.GameObject.ActiveInHierarchy)
                foreach (var r in root.GameObject.GetComponentsInChildren<Renderer>())
                    if (r.IsVisible && Drawable(r)) _renderers.Add(r);
    }

    private static bool Drawable(Renderer r) => r switch
    {
        MeshRenderer or LineRenderer => true,
        ParticleSystem ps => !ps.DrawsInInterface,
        TrailRenderer t => t.PositionCount >= 2,
        SpriteRenderer s => s.Sprite is not null,
        _ => false,
    };

    private void DrawCamera(Camera cam, int targetWidth, int targetHeight, bool toTexture, bool fullTarget = false)
    {
        var r = fullTarget ? new Engine.Mathx.Rect(0, 0, targetWidth, targetHeight) : cam.PixelRect;
        if (r.Width < 1 || r.Height < 1) return;
        Rlgl.DrawRenderBatchActive();
        // the viewport's background and a cleared depth buffer, inside the viewport only
        var bg = cam.BackgroundColor;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        Rlgl.ClearColor(Byte(bg.R), Byte(bg.G), Byte(bg.B), Byte(bg.A));
        Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        BeginCameraProjection(cam, r.Width / r.Height);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var view = cam.WorldToCameraMatrix;
        var light = Light();
        _shown.Clear();
        foreach (var ren in _renderers)
            if (cam.ShowsLayer(ren.GameObject.Layer)) _shown.Add(ren);
        CameraDrawOrder.Sort(cam, _shown);
        var depthWrites = true;
        foreach (var ren in _shown)
        {
            // the see-through ones come last: tested against depth, writing none
            if (depthWrites && CameraDrawOrder.IsTransparent(ren))
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                depthWrites = false;
            }
            switch (ren)
            {
                case MeshRenderer mr: DrawMesh(mr, view, light); break;
                case ParticleSystem ps: DrawParticles(ps, view); break;
                case LineRenderer lr: DrawLine(lr, view); break;
                case TrailRenderer tr: DrawTrail(tr, view); break;
                case SpriteRenderer sr: DrawSprite(sr, view); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        EndCameraProjection();
        if (toTexture) Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Puts the camera's projection in place of the screen's, leaving the model-view matrix alone:
    /// the vertices are already in camera space. Raylib keeps one matrix stack for both matrix
    /// modes, and does not set the screen's projection again at the start of a frame, so only the
    /// projection is pushed here and <see cref="EndCameraProjection"/> pops it; the user interface
    /// drawn after (and every later frame) keeps the screen's projection and the model-view mode.
    /// </summary>
    internal static void BeginCameraProjection(Camera cam, float aspect)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        if (cam.Orthographic)
        {
            var hy = cam.OrthographicSize;
            Rlgl.Ortho(-hy * aspect, hy * aspect, -hy, hy, cam.NearClipPlane, cam.FarClipPlane);
        }
        else
        {
            var top = cam.NearClipPlane * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            Rlgl.Frustum(-top * aspect, top * aspect, -top, top, cam.NearClipPlane, cam.FarClipPlane);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Gives back the projection that <see cref="BeginCameraProjection"/> replaced; the model-view mode stays current.</summary>
    internal static void EndCameraProjection()
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private static (Vector3 Direction, EngineColor Color, float Intensity) Light()
    {
        foreach (var root in SceneGraph.Roots)
        {
            if (!root.IsAlive() || !root.GameObject.ActiveInHierarchy) continue;
            var l = root.GameObject.GetComponentInChildren<Engine.Graphics.Light>();
            if (l is { IsActiveAndEnabled: true, Type: LightType.Directional })
                return (Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, l.Transform.Rotation)), l.Color, l.Intensity);
        }
        return (Vector3.Normalize(new Vector3(0.3f, -1, 0.5f)), EngineColor.White, 1);
    }

    private void DrawMesh(MeshRenderer mr, in Matrix4x4 view, (Vector3 Direction, EngineColor Color, float Intensity) light)
    {
        Mesh? mesh;
        Vector3[] world;
        int count;
        if (mr is SkinnedMeshRenderer smr)
        {
            mesh = smr.SharedMesh;
            if (mesh is null) return;
            count = Skin(mesh, smr);
            world = _world;
        }
        else
        {
            mesh = mr.GameObject.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null) return;
            var m = mr.Transform.LocalToWorld;
            count = mesh.VertexCount;
            world = World(count);
            for (var i = 0; i < count; i++) world[i] = Vector3.Transform(mesh.Vertices[i], m);
        }
        var mat = mr.SharedMaterial;
        var tint = mat is null ? EngineColor.White : Retuned(mat);
        var tex = mat?.MainTexture;
        var texId = ui.TextureId(tex);
        var tris = mesh.Triangles;
        var uv = mesh.Uv;
        // the main texture's tiling and offset, which texture scrolls move
        var (tiling, offset) = tex is null ? (Vector2.One, Vector2.Zero) : (mat!.MainTextureScale, mat.MainTextureOffset);
        Rlgl.SetTexture(texId);
        Rlgl.Begin((int)DrawMode.Quads);
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count) continue;
            var n = Vector3.Cross(world[b] - world[a], world[c] - world[a]);
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            var lit = Ambient + (1 - Ambient) * MathF.Abs(Vector3.Dot(n, -light.Direction)) * light.Intensity;
            lit = Math.Clamp(lit, 0, 1.2f);
            var col = new RlColor(Byte(tint.R * light.Color.R * lit), Byte(tint.G * light.Color.G * lit), Byte(tint.B * light.Color.B * lit), Byte(tint.A));
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Corner(world[a], view, uv, a, tiling, offset);
            Corner(world[b], view, uv, b, tiling, offset);
            Corner(world[c], view, uv, c, tiling, offset);
            Corner(world[c], view, uv, c, tiling, offset);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The scratch array a mesh's world positions go into, grown to hold <paramref name="count"/>: a frame allocates nothing.</summary>
    private Vector3[] World(int count)
    {
        if (_world.Length < count) _world = new Vector3[Math.Max(count, _world.Length * 2)];
        return _world;
    }

    /// <summary>Skins the mesh into <see cref="_world"/> and gives the number of positions written.</summary>
    private int Skin(Mesh mesh, SkinnedMeshRenderer smr)
    {
        var bones = smr.Bones;
        if (_joints.Length < bones.Length) _joints = new Matrix4x4[Math.Max(bones.Length, _joints.Length * 2)];
        var joints = _joints;
        var jointCount = bones.Length;
        for (var j = 0; j < bones.Length; j++)
        {
            var ibm = j < smr.InverseBindMatrices.Length ? smr.InverseBindMatrices[j] : Matrix4x4.Identity;
            joints[j] = bones[j].IsAlive() ? ibm * bones[j].LocalToWorld : smr.Transform.LocalToWorld;
        }
        var v = mesh.Vertices;
        var world = World(v.Length);
        var parentWorld = smr.Transform.Parent?.LocalToWorld ?? Matrix4x4.Identity;
        var skinned = mesh.Joints.Length == v.Length * 4 && mesh.Weights.Length == v.Length * 4 && jointCount > 0;
        for (var i = 0; i < v.Length; i++)
        {
            if (!skinned)
            {
                world[i] = Vector3.Transform(v[i], smr.Transform.LocalToWorld);
                continue;
            }
            var p = Vector3.Zero;
            var wsum = 0f;
            for (var k = 0; k < 4; k++)
            {
                var w = mesh.Weights[i * 4 + k];
                var j = mesh.Joints[i * 4 + k];
                if (w <= 0 || j >= jointCount) continue;
                p += Vector3.Transform(v[i], joints[j]) * w;
                wsum += w;
            }
            // the inverse bind matrices map from the model's space, which the mesh's parent carries
            world[i] = wsum > 0 ? p / wsum : Vector3.Transform(v[i], parentWorld);
        }
        return v.Length;
    }

    private static void Corner(Vector3 world, in Matrix4x4 view, Vector2[] uv, int index, Vector2 tiling, Vector2 offset)
    {
        var c = Vector3.Transform(world, view);
        if (index < uv.Length) Rlgl.TexCoord2f(uv[index].X * tiling.X + offset.X, uv[index].Y * tiling.Y + offset.Y);
        else Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(c.X, c.Y, -c.Z);
    }

    private void DrawParticles(ParticleSystem ps, in Matrix4x4 view)
    {
        var n = ps.ParticleCount;
        if (n == 0) return;
        Span<Particle> parts = n <= 2048 ? stackalloc Particle[n] : new Particle[n];
        n = ps.GetParticles(parts);
        var tint = ps.SharedMaterial?.Color ?? EngineColor.White;
        Rlgl.SetTexture(ui.TextureId(ps.SharedMaterial?.MainTexture));
        Rlgl.Begin((int)DrawMode.Quads);
        for (var i = 0; i < n; i++)
        {
            ref var q = ref parts[i];
            var c = Vector3.Transform(q.Position, view);
            var h = q.Size / 2;
            Rlgl.Color4ub(Byte(q.Color.R * tint.R), Byte(q.Color.G * tint.G), Byte(q.Color.B * tint.B), Byte(q.Color.A * tint.A));
            // in camera space a quad facing the camera spans x and y
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - h, c.Y - h, -c.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + h, c.Y - h, -c.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + h, c.Y + h, -c.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - h, c.Y + h, -c.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawLine(LineRenderer lr, in Matrix4x4 view)
    {
        var count = lr.PositionCount;
        if (count < 2) return;
        EnsureStrip(count);
        var toWorld = lr.UseWorldSpace ? Matrix4x4.Identity : lr.Transform.LocalToWorld;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)(count - 1);
            _strip[i] = Vector3.Transform(Vector3.Transform(lr.GetPosition(i), toWorld), view);
            _stripWidths[i] = lr.WidthAt(t);
            _stripColors[i] = lr.ColorAt(t);
        }
        DrawStrip(count, lr.SharedMaterial);
    }

    /// <summary>A trail from its head through its points, each as wide and coloured as its age says.</summary>
    private void DrawTrail(TrailRenderer tr, in Matrix4x4 view)
    {
        var count = tr.PositionCount;
        if (count < 2) return;
        EnsureStrip(count);
        for (var i = 0; i < count; i++)
        {
            var t = tr.FractionAt(i);
            _strip[i] = Vector3.Transform(tr.GetPosition(i), view);
            _stripWidths[i] = tr.WidthAt(t);
            _stripColors[i] = tr.ColorAt(t);
        }
        DrawStrip(count, tr.SharedMaterial);
    }

    private void EnsureStrip(int count)
    {
        if (_strip.Length >= count) return;
        var n = Math.Max(count, _strip.Length * 2);
        _strip = new Vector3[n];
        _stripWidths = new float[n];
        _stripColors = new EngineColor[n];
    }

    /// <summary>
    /// The strip through the first <paramref name="count"/> points of the strip buffers (camera
    /// space): one quad a segment, as wide as its ends, facing the camera, coloured by the points
    /// times the material's colour, textured along its length by the material's main texture.
    /// </summary>
    private void DrawStrip(int count, Engine.Graphics.Material? mat)
    {
        var tint = mat?.Color ?? EngineColor.White;
        Rlgl.SetTexture(ui.TextureId(mat?.MainTexture));
        Rlgl.Begin((int)DrawMode.Quads);
        for (var i = 0; i + 1 < count; i++)
        {
            var a = _strip[i];
            var b = _strip[i + 1];
            var u0 = i / (float)(count - 1);
            var u1 = (i + 1) / (float)(count - 1);
            var d = new Vector2(b.X - a.X, b.Y - a.Y);
            var side = d.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(-d.Y, d.X)) : Vector2.UnitY;
            var s0 = side * _stripWidths[i] / 2;
            var s1 = side * _stripWidths[i + 1] / 2;
            var c0 = Mul(_stripColors[i], tint);
            var c1 = Mul(_stripColors[i + 1], tint);
            Rlgl.Color4ub(Byte(c0.R), Byte(c0.G), Byte(c0.B), Byte(c0.A));
            Rlgl.TexCoord2f(u0, 0); Rlgl.Vertex3f(a.X - s0.X, a.Y - s0.Y, -a.Z);
            Rlgl.TexCoord2f(u0, 1); Rlgl.Vertex3f(a.X + s0.X, a.Y + s0.Y, -a.Z);
            Rlgl.Color4ub(Byte(c1.R), Byte(c1.G), Byte(c1.B), Byte(c1.A));
            Rlgl.TexCoord2f(u1, 1); Rlgl.Vertex3f(b.X + s1.X, b.Y + s1.Y, -b.Z);
            Rlgl.TexCoord2f(u1, 0); Rlgl.Vertex3f(b.X - s1.X, b.Y - s1.Y, -b.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// A sprite as a quad in its object's plane: its rectangle at its pixels per unit around its
    /// pivot, its part of the texture (a flip mirrors the picture within the rectangle), tinted by
    /// its colour times the material's.
    /// </summary>
    private void DrawSprite(SpriteRenderer sr, in Matrix4x4 view)
    {
        if (sr.Sprite is not { } s) return;
        var w = s.Rect.Width / s.PixelsPerUnit;
        var h = s.Rect.Height / s.PixelsPerUnit;
        var x0 = -s.Pivot.X * w;
        var y0 = -s.Pivot.Y * h;
        var toView = sr.Transform.LocalToWorld * view;
        var uv = s.Uv;
        var (u0, u1) = sr.FlipX ? (uv.Z, uv.X) : (uv.X, uv.Z);
        var (v0, v1) = sr.FlipY ? (uv.W, uv.Y) : (uv.Y, uv.W);
        // pictures are uploaded top row first, render textures bottom row first
        if (s.Texture is not EngineRenderTexture) (v0, v1) = (1 - v0, 1 - v1);
        var c = Mul(sr.Color, sr.SharedMaterial?.Color ?? EngineColor.White);
        Rlgl.SetTexture(ui.TextureId(s.Texture));
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
        SpriteCorner(new Vector3(x0, y0, 0), toView, u0, v0);
        SpriteCorner(new Vector3(x0 + w, y0, 0), toView, u1, v0);
        SpriteCorner(new Vector3(x0 + w, y0 + h, 0), toView, u1, v1);
        SpriteCorner(new Vector3(x0, y0 + h, 0), toView, u0, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void SpriteCorner(Vector3 local, in Matrix4x4 toView, float u, float v)
    {
        var c = Vector3.Transform(local, toView);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(c.X, c.Y, -c.Z);
    }

    /// <summary>
    /// The colour of a material; a map's lightmapped material ("_NeedAdjustLightmap") is retuned by
    /// its brightness, saturation and contrast (1 where not set) as the map shader does.
    /// </summary>
    internal static EngineColor Retuned(Engine.Graphics.Material mat)
    {
        if (!mat.HasProperty("_NeedAdjustLightmap")) return mat.Color;
        float Value(string name) => mat.HasProperty(name) ? mat.GetFloat(name) : 1;
        return Client.World.GameMapManager.adjustBrightnessAndSaturationAndContrast(mat.Color, Value("_Brightness"), Value("_Saturation"), Value("_Contrast"));
    }

    private static EngineColor Mul(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);
}
