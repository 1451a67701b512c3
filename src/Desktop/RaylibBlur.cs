using System.Numerics;
using Raylib_cs;
using EngineRenderTexture = Engine.Graphics.RenderTexture;
using Texture2D = Engine.Graphics.Texture2D;

namespace Desktop;

/// <summary>
/// The host's blur on the GPU: one pass of a Gaussian over 5 × 5 taps (a spread up to 1.25 pixels)
/// or 9 × 9 (up to 2), its taps paired by bilinear fetches (9 or 25 fetches a pixel). A spread above two pixels is first halved down (each halving one
/// bilinear fetch, the mean of 2 × 2 pixels) until it is at most two pixels of the smaller picture
/// (three halvings at most), and the blurred small picture is scaled back up into the target with
/// bilinear filtering: a wide blur costs about what a narrow one does. Each pass is a picture
/// drawn and then read, which on the virtual display waits for all of its drawing threads and costs
/// more than the pixels do, so the blur is one pass where it can be.
/// </summary>
internal sealed class RaylibBlur(UiRenderer ui)
{
    private const int MaxPairs = 2; // pairs of taps on each side of the centre, along each axis
    private const float OnePairUpTo = 1.25f; // a spread the taps -2 to 2 hold (to 1.6 spreads)
    private const int MaxHalvings = 3;
    private const float MaxSpread = 2; // in pixels of the picture blurred: the four taps a side reach two spreads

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

    // offsets[i], weights[i]: the centre (0), then each pair of taps as one bilinear fetch
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float offsets[3];
        uniform float weights[3];
        uniform int pairs;
        out vec4 finalColor;
        void main()
        {
            vec4 sum = vec4(0.0);
            for (int y = -pairs; y <= pairs; y++)
            {
                float oy = sign(float(y)) * offsets[abs(y)];
                float wy = weights[abs(y)];
                for (int x = -pairs; x <= pairs; x++)
                {
                    float ox = sign(float(x)) * offsets[abs(x)];
                    sum += texture(texture0, fragTexCoord + vec2(ox, oy) * texel) * (weights[abs(x)] * wy);
                }
            }
            finalColor = sum;
        }
        """;

    private readonly float[] _offsets = new float[MaxPairs + 1];
    private readonly float[] _weights = new float[MaxPairs + 1];
    private int _pairs;
    private readonly EngineRenderTexture?[] _levels = new EngineRenderTexture?[MaxHalvings];
    // render textures keep their picture (and its filtering) as long as the host keeps them
    private readonly HashSet<EngineRenderTexture> _linear = new();
    private Shader _shader;
    private bool _loaded;
    private int _texelLoc, _offsetsLoc, _weightsLoc, _pairsLoc;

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
        var spacing = MathF.Max(1, s / MaxSpread);
        Weights(s / spacing);
        var texel = new Vector2(spacing / sw, spacing / sh);
        if (halvings == 0)
        {
            Pass(small, target, texel);
        }
        else
        {
            var blurred = EngineRenderTexture.GetTemporary(sw, sh);
            Pass(small, blurred, texel);
            Copy(blurred, target);
            EngineRenderTexture.ReleaseTemporary(blurred);
        }
        for (var l = 0; l < halvings; l++)
        {
            EngineRenderTexture.ReleaseTemporary(levels[l]);
            levels[l] = null;
        }
    }

    /// <summary>
    /// The Gaussian of <paramref name="sigma"/> at the whole offsets −2 to 2 (−4 to 4 above
    /// <see cref="OnePairUpTo"/>), the taps 1 and 2 (and 3 and 4) fetched together between them,
    /// weighted by their sum: a bilinear fetch there gives the pair's weighted mean.
    /// </summary>
    private void Weights(float sigma)
    {
        _pairs = sigma <= OnePairUpTo ? 1 : MaxPairs;
        var reach = _pairs * 2;
        Span<float> g = stackalloc float[MaxPairs * 2 + 1];
        var sum = 0f;
        for (var i = 0; i <= reach; i++)
        {
            g[i] = MathF.Exp(-i * i / (2 * sigma * sigma));
            sum += i == 0 ? g[i] : 2 * g[i];
        }
        for (var i = 0; i <= reach; i++) g[i] /= sum;
        _offsets[0] = 0;
        _weights[0] = g[0];
        for (var pair = 0; pair < _pairs; pair++)
        {
            var (a, b) = (g[1 + pair * 2], g[2 + pair * 2]);
            _weights[1 + pair] = a + b;
            _offsets[1 + pair] = a + b > 0 ? (a * (1 + pair * 2) + b * (2 + pair * 2)) / (a + b) : 1 + pair * 2;
        }
    }

    /// <summary>Compiles the shader on first use (it lives as long as the window's graphics context, which frees it).</summary>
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
        _texelLoc = Raylib.GetShaderLocation(_shader, "texel");
        _offsetsLoc = Raylib.GetShaderLocation(_shader, "offsets");
        _weightsLoc = Raylib.GetShaderLocation(_shader, "weights");
        _pairsLoc = Raylib.GetShaderLocation(_shader, "pairs");
        return true;
    }

    private void Pass(Texture2D source, EngineRenderTexture target, Vector2 texel)
    {
        var src = Sampled(source);
        Raylib.BeginTextureMode(ui.Target(target));
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texelLoc, texel, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueV(_shader, _offsetsLoc, _offsets, ShaderUniformDataType.Float, _offsets.Length);
        Raylib.SetShaderValueV(_shader, _weightsLoc, _weights, ShaderUniformDataType.Float, _weights.Length);
        Raylib.SetShaderValue(_shader, _pairsLoc, _pairs, ShaderUniformDataType.Int);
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

    private uint Sampled(Texture2D source) => source is EngineRenderTexture rt ? Linear(rt) : Linear(ui.TextureId(source));

    /// <summary>A render texture's picture set (once) to bilinear filtering with its edges repeated beyond it.</summary>
    internal uint Linear(EngineRenderTexture rt)
    {
        var id = ui.Target(rt).Texture.Id;
        if (_linear.Add(rt)) Linear(id);
        return id;
    }

    /// <summary>Sets a texture to bilinear filtering with its edges repeated beyond it; gives the texture back.</summary>
    private static uint Linear(uint id)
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
