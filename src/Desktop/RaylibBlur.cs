using System.Numerics;
using Raylib_cs;
using EngineRenderTexture = Engine.Graphics.RenderTexture;
using Texture2D = Engine.Graphics.Texture2D;

namespace Desktop;

/// <summary>
/// The host's blur on the GPU: a 9-tap Gaussian across and then along the picture. A spread above
/// two pixels is first halved down (each halving one bilinear fetch, the mean of 2 × 2 pixels)
/// until it is at most two pixels of the smaller picture (three halvings at most), and the blurred
/// small picture is scaled back up into the target with bilinear filtering: a wide blur costs about
/// what a narrow one does. Each pass is a picture drawn, which costs the virtual display more than
/// its pixels do, so a spread the taps cover is blurred in the two passes alone.
/// </summary>
internal sealed class RaylibBlur(UiRenderer ui)
{
    private const int Taps = 5; // the centre and four on each side
    private const int MaxHalvings = 3;
    private const float MaxSpread = 2; // in pixels of the picture blurred: the four taps a side reach two spreads and more

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelStep;
        uniform float weights[5];
        out vec4 finalColor;
        void main()
        {
            vec4 sum = texture(texture0, fragTexCoord) * weights[0];
            for (int i = 1; i < 5; i++)
            {
                vec2 d = texelStep * float(i);
                sum += (texture(texture0, fragTexCoord + d) + texture(texture0, fragTexCoord - d)) * weights[i];
            }
            finalColor = sum;
        }
        """;

    private readonly float[] _weights = new float[Taps];
    private readonly EngineRenderTexture?[] _levels = new EngineRenderTexture?[MaxHalvings];
    private Shader _shader;
    private bool _loaded;
    private int _stepLoc, _weightsLoc;

    /// <summary>Writes <paramref name="source"/> into <paramref name="target"/> (same size) blurred by a Gaussian of <paramref name="spread"/> pixels.</summary>
    public void Blur(Texture2D source, EngineRenderTexture target, float spread)
    {
        if (!EnsureShader())
        {
            Copy(source, target);
            return;
        }
        var (w, h) = (target.Width, target.Height);
        var halvings = 0;
        var s = spread;
        while (halvings < MaxHalvings && s > MaxSpread && w >> (halvings + 1) >= 8 && h >> (halvings + 1) >= 8)
        {
            halvings++;
            s /= 2;
        }
        var levels = _levels;
        var small = source;
        for (var l = 0; l < halvings; l++)
        {
            var next = EngineRenderTexture.GetTemporary(Math.Max(1, w >> (l + 1)), Math.Max(1, h >> (l + 1)));
            Copy(small, next);
            levels[l] = next;
            small = next;
        }
        var (sw, sh) = (small.Width, small.Height);
        // beyond what the taps reach they spread out; bilinear sampling fills between them
        var spacing = MathF.Max(1, 2f * s / (Taps - 1));
        Weights(s, spacing);
        var across = EngineRenderTexture.GetTemporary(sw, sh);
        Pass(small, across, new Vector2(spacing / sw, 0));
        if (halvings == 0)
        {
            Pass(across, target, new Vector2(0, spacing / sh));
        }
        else
        {
            var along = EngineRenderTexture.GetTemporary(sw, sh);
            Pass(across, along, new Vector2(0, spacing / sh));
            Copy(along, target);
            EngineRenderTexture.ReleaseTemporary(along);
        }
        EngineRenderTexture.ReleaseTemporary(across);
        for (var l = 0; l < halvings; l++)
        {
            EngineRenderTexture.ReleaseTemporary(levels[l]);
            levels[l] = null;
        }
    }

    private void Weights(float sigma, float spacing)
    {
        var sum = 0f;
        for (var i = 0; i < Taps; i++)
        {
            var x = i * spacing;
            _weights[i] = MathF.Exp(-x * x / (2 * sigma * sigma));
            sum += i == 0 ? _weights[i] : 2 * _weights[i];
        }
        for (var i = 0; i < Taps; i++) _weights[i] /= sum;
    }

    private bool EnsureShader()
    {
        if (_loaded) return _shader.Id != 0;
        _loaded = true;
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            Console.Error.WriteLine("blur: the blur shader did not compile; pictures are copied unblurred");
            _shader = default;
            return false;
        }
        _stepLoc = Raylib.GetShaderLocation(_shader, "texelStep");
        _weightsLoc = Raylib.GetShaderLocation(_shader, "weights");
        return true;
    }

    private void Pass(Texture2D source, EngineRenderTexture target, Vector2 step)
    {
        var src = Sampled(source);
        Raylib.BeginTextureMode(ui.Target(target));
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _stepLoc, step, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueV(_shader, _weightsLoc, _weights, ShaderUniformDataType.Float, Taps);
        Quad(src, target.Width, target.Height, source is not EngineRenderTexture);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>A bilinear copy, scaled to the target's size.</summary>
    private void Copy(Texture2D source, EngineRenderTexture target)
    {
        var src = Sampled(source);
        Raylib.BeginTextureMode(ui.Target(target));
        Quad(src, target.Width, target.Height, source is not EngineRenderTexture);
        Raylib.EndTextureMode();
    }

    private uint Sampled(Texture2D source) => Linear(ui.TextureId(source));

    /// <summary>Sets a texture to bilinear filtering with its edges repeated beyond it; gives the texture back.</summary>
    internal static uint Linear(uint id)
    {
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        // taps beyond an edge repeat the edge, not the far side of the picture
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return id;
    }

    private static void Quad(uint texture, int w, int h, bool flip)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        SceneRenderer.Quad2(0, 0, w, h, flip);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
