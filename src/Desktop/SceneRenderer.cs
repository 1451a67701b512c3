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
/// Draws the 3-D part of the scene with Raylib, camera by camera in their order: mesh renderers
/// (skinned ones bent on the CPU by their joints; the main texture tiled and offset as the material says), lit per triangle by the first directional light,
/// particles as quads facing the camera, and lines as camera-facing strips. A camera draws only
/// when something on its layers is there to draw, so the user-interface camera of the client does
/// not cover the screen. Cameras with a target texture draw into it first; a camera with a
/// post-render hook draws into a temporary texture, hands it to the hook and then (unless the hook
/// replaces it) to the screen. Vertices go to camera space on the CPU (the engine's +z forward
/// becomes OpenGL's -z).
/// </summary>
internal sealed class SceneRenderer(UiRenderer ui)
{
    private const float Ambient = 0.35f;
    private readonly List<Renderer> _renderers = new();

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

    private static void Quad2(float x, float y, float w, float h, bool flip)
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
            if (cam.TargetTexture is { } rt && Shows(cam)) DrawInto(cam, rt);
        foreach (var cam in cameras)
        {
            if (cam.TargetTexture is not null || !Shows(cam)) continue;
            if (cam.PostRender is null)
            {
                DrawCamera(cam, screenWidth, screenHeight, toTexture: false);
                continue;
            }
            var r = cam.PixelRect;
            var temp = EngineRenderTexture.GetTemporary(Math.Max(1, (int)r.Width), Math.Max(1, (int)r.Height));
            DrawInto(cam, temp, ownRect: false);
            if (cam.RunPostRender(temp))
            {
                Rlgl.SetTexture(ui.Target(temp).Texture.Id);
                Rlgl.Begin((int)DrawMode.Quads);
                Rlgl.Color4ub(255, 255, 255, 255);
                Quad2(r.X, screenHeight - r.Y - r.Height, r.Width, r.Height, flip: false);
                Rlgl.End();
                Rlgl.SetTexture(0);
                Rlgl.DrawRenderBatchActive();
            }
            EngineRenderTexture.ReleaseTemporary(temp);
        }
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

    private void Collect()
    {
        _renderers.Clear();
        foreach (var root in SceneGraph.Roots)
            if (root.IsAlive() && root.GameObject.ActiveInHierarchy)
                foreach (var r in root.GameObject.GetComponentsInChildren<Renderer>())
                    if (r.IsVisible && r is MeshRenderer or ParticleSystem or LineRenderer) _renderers.Add(r);
    }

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
        foreach (var ren in _renderers)
        {
            if (!cam.ShowsLayer(ren.GameObject.Layer)) continue;
            switch (ren)
            {
                case MeshRenderer mr: DrawMesh(mr, view, light); break;
                case ParticleSystem ps: DrawParticles(ps, view); break;
                case LineRenderer lr: DrawLine(lr, view, cam); break;
            }
        }
        Rlgl.DrawRenderBatchActive();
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
        if (mr is SkinnedMeshRenderer smr)
        {
            mesh = smr.SharedMesh;
            if (mesh is null) return;
            world = Skin(mesh, smr);
        }
        else
        {
            mesh = mr.GameObject.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null) return;
            var m = mr.Transform.LocalToWorld;
            world = new Vector3[mesh.VertexCount];
            for (var i = 0; i < world.Length; i++) world[i] = Vector3.Transform(mesh.Vertices[i], m);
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
            if ((uint)a >= world.Length || (uint)b >= world.Length || (uint)c >= world.Length) continue;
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

    private static Vector3[] Skin(Mesh mesh, SkinnedMeshRenderer smr)
    {
        var bones = smr.Bones;
        var joints = new Matrix4x4[bones.Length];
        for (var j = 0; j < bones.Length; j++)
        {
            var ibm = j < smr.InverseBindMatrices.Length ? smr.InverseBindMatrices[j] : Matrix4x4.Identity;
            joints[j] = bones[j].IsAlive() ? ibm * bones[j].LocalToWorld : smr.Transform.LocalToWorld;
        }
        var v = mesh.Vertices;
        var world = new Vector3[v.Length];
        var parentWorld = smr.Transform.Parent?.LocalToWorld ?? Matrix4x4.Identity;
        var skinned = mesh.Joints.Length == v.Length * 4 && mesh.Weights.Length == v.Length * 4 && joints.Length > 0;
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
                if (w <= 0 || j >= joints.Length) continue;
                p += Vector3.Transform(v[i], joints[j]) * w;
                wsum += w;
            }
            // the inverse bind matrices map from the model's space, which the mesh's parent carries
            world[i] = wsum > 0 ? p / wsum : Vector3.Transform(v[i], parentWorld);
        }
        return world;
    }

    private static void Corner(Vector3 world, in Matrix4x4 view, Vector2[] uv, int index, Vector2 tiling, Vector2 offset)
    {
        var c = Vector3.Transform(world, view);
        if (index < uv.Length) Rlgl.TexCoord2f(uv[index].X * tiling.X + offset.X, uv[index].Y * tiling.Y + offset.Y);
        else Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(c.X, c.Y, -c.Z);
    }

    private static void DrawParticles(ParticleSystem ps, in Matrix4x4 view)
    {
        var n = ps.ParticleCount;
        if (n == 0) return;
        Span<Particle> parts = n <= 2048 ? stackalloc Particle[n] : new Particle[n];
        n = ps.GetParticles(parts);
        var tint = ps.SharedMaterial?.Color ?? EngineColor.White;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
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

    private static void DrawLine(LineRenderer lr, in Matrix4x4 view, Camera cam)
    {
        var count = lr.PositionCount;
        if (count < 2) return;
        var toWorld = lr.UseWorldSpace ? Matrix4x4.Identity : lr.Transform.LocalToWorld;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        for (var i = 0; i + 1 < count; i++)
        {
            var a = Vector3.Transform(Vector3.Transform(lr.GetPosition(i), toWorld), view);
            var b = Vector3.Transform(Vector3.Transform(lr.GetPosition(i + 1), toWorld), view);
            var t0 = i / (float)(count - 1);
            var t1 = (i + 1) / (float)(count - 1);
            var d = new Vector2(b.X - a.X, b.Y - a.Y);
            var side = d.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(-d.Y, d.X)) : Vector2.UnitY;
            var s0 = side * lr.WidthAt(t0) / 2;
            var s1 = side * lr.WidthAt(t1) / 2;
            var c0 = lr.ColorAt(t0);
            var c1 = lr.ColorAt(t1);
            Rlgl.Color4ub(Byte(c0.R), Byte(c0.G), Byte(c0.B), Byte(c0.A));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X - s0.X, a.Y - s0.Y, -a.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X + s0.X, a.Y + s0.Y, -a.Z);
            Rlgl.Color4ub(Byte(c1.R), Byte(c1.G), Byte(c1.B), Byte(c1.A));
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X + s1.X, b.Y + s1.Y, -b.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X - s1.X, b.Y - s1.Y, -b.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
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

    private static RlColor Rl(EngineColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255), 0, 255);
}
