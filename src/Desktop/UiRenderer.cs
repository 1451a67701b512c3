using Engine.UI;
using Raylib_cs;
using EngineTexture = Engine.Graphics.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Desktop;

/// <summary>
/// Draws the engine's user-interface draw list with Raylib: textured triangles in screen pixels,
/// clip rectangles as scissor areas, and layers aimed at render textures into those first.
/// Textures made from pixels are uploaded on first use and again when their pixels change.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const int MaxIndicesPerBatch = 3000;
    private readonly Dictionary<EngineTexture, (RlTexture Texture, int Version)> _uploaded = new();
    private readonly Dictionary<Engine.Graphics.RenderTexture, RenderTexture2D> _targets = new();

    public void Draw(UIDrawList list, int screenHeight)
    {
        var layers = list.Layers;
        var order = list.Order;
        // Layers drawn into render textures first, then the screen.
        foreach (var li in order)
        {
            if (layers[li].Target is not { } target) continue;
            var rt = Target(target);
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            DrawLayer(list, layers[li], target.Height);
            Raylib.EndTextureMode();
        }
        foreach (var li in order)
            if (layers[li].Target is null) DrawLayer(list, layers[li], screenHeight);
    }

    private void DrawLayer(UIDrawList list, in DrawLayer layer, int height)
    {
        var commands = list.Commands;
        var vertices = list.Vertices;
        var indices = list.Indices;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (var c = layer.FirstCommand; c < layer.FirstCommand + layer.CommandCount; c++)
        {
            var cmd = commands[c];
            if (cmd.Clip)
            {
                var r = cmd.ClipRect;
                if (r.Width <= 0 || r.Height <= 0) continue;
                Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(height - r.YMax), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
            }
            var flip = cmd.Texture is not Engine.Graphics.RenderTexture;
            var texture = TextureId(cmd.Texture);
            // Raylib keeps the texture of a draw only in its default (quads) mode, so each triangle
            // goes out as a quad whose last corner repeats the third; two triangles of a rectangle
            // as the interface builds them (a, b, c then c, d, a) go out as the one quad a, b, c, d.
            for (var start = 0; start < cmd.IndexCount; start += MaxIndicesPerBatch)
            {
                var count = Math.Min(MaxIndicesPerBatch, cmd.IndexCount - start);
                Rlgl.CheckRenderBatchLimit(count / 3 * 4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin((int)DrawMode.Quads);
                var end = cmd.FirstIndex + start + count;
                for (var at = cmd.FirstIndex + start; at + 2 < end; at += 3)
                {
                    Corner(vertices[indices[at]], flip, height);
                    Corner(vertices[indices[at + 1]], flip, height);
                    Corner(vertices[indices[at + 2]], flip, height);
                    if (at + 5 < end && indices[at + 3] == indices[at + 2] && indices[at + 5] == indices[at])
                    {
                        Corner(vertices[indices[at + 4]], flip, height);
                        at += 3;
                    }
                    else Corner(vertices[indices[at + 2]], flip, height);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            if (cmd.Clip)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndScissorMode();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Corner(in DrawVertex v, bool flip, int height)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, flip ? 1 - v.Uv.Y : v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
    }

    internal uint TextureId(EngineTexture? t)
    {
        if (t is null) return Rlgl.GetTextureIdDefault();
        if (t is Engine.Graphics.RenderTexture rt) return Target(rt).Texture.Id;
        if (t.NativeHandle is uint id) return id;
        if (t.Pixels is not { } px) return Rlgl.GetTextureIdDefault();
        if (_uploaded.TryGetValue(t, out var known))
        {
            if (known.Version == t.Version) return known.Texture.Id;
            Raylib.UnloadTexture(known.Texture);
        }
        var image = Raylib.GenImageColor(t.Width, t.Height, Color.Blank);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UpdateTexture(texture, px);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        _uploaded[t] = (texture, t.Version);
        return texture.Id;
    }

    internal RenderTexture2D Target(Engine.Graphics.RenderTexture t)
    {
        if (!_targets.TryGetValue(t, out var rt))
        {
            rt = Raylib.LoadRenderTexture(t.Width, t.Height);
            _targets[t] = rt;
        }
        return rt;
    }

    public void Dispose()
    {
        foreach (var (t, _) in _uploaded.Values) Raylib.UnloadTexture(t);
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _uploaded.Clear();
        _targets.Clear();
    }
}
