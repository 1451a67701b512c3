/*
 * Checks how materials hold, copy and look up their values. A renderer hands out a shared material
 * until its own is asked for, and from then on uses a private copy. Lookups by name try the
 * material first and then the global values on Shader, and HasProperty answers from the shader's
 * known properties or, for an unknown shader, from what the material holds.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Graphics;

public class MaterialTest
{
    [Fact]
    public void OwnMaterialIsACopyMadeOnFirstAccessAndTheSharedOneStays()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var shared = new Material("Engine/Lit") { Name = "Stone" };
        shared.SetFloat("_Glossiness", 0.25f);
        var a = new GameObject("A").AddComponent<Renderer>();
        var b = new GameObject("B").AddComponent<Renderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        Assert.False(a.HasOwnMaterials);

        // Reading Material has a side effect: the first read clones the shared material and puts
        // the clone on this renderer. Later reads return the same clone, and SharedMaterial
        // returns it too. Code that only wants to look should read SharedMaterial instead.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal("Stone (Instance)", own.Name);
        Assert.Equal(0.25f, own.GetFloat("_Glossiness"));
        own.Color = Color.Red;
        own.SetFloat("_Glossiness", 0.9f);
        own.RenderQueue = 2500;

        Assert.Equal(Color.White, shared.Color);
        Assert.Equal(0.25f, shared.GetFloat("_Glossiness"));
        Assert.Equal(Shader.GeometryQueue, shared.RenderQueue);
        Assert.Same(shared, b.SharedMaterial);
        // A renderer takes its queue from its current material, so only a moves to 2500.
        Assert.Equal(2500, a.RenderQueue);
        Assert.Equal(Shader.GeometryQueue, b.RenderQueue);

        // giving a shared material back drops the copy
        a.SharedMaterial = shared;
        Assert.False(a.HasOwnMaterials);
        Assert.Same(shared, a.SharedMaterial);
    }

    /// <summary>
    /// For a known shader its own property list decides, so _Glow is absent from Engine/Unlit
    /// although the test sets it. An unknown shader has no list, so the values set on the material
    /// decide.
    /// </summary>
    [Theory]
    [InlineData("Engine/Lit", "_Color", true)]
    [InlineData("Engine/Lit", "_EmissionColor", true)]
    [InlineData("Engine/Lit", "_TintColor", false)]
    [InlineData("Engine/Particle", "_TintColor", true)]
    [InlineData("Engine/Unlit", "_Glow", false)]
    [InlineData("Engine/Line", "_MainTex", true)]
    [InlineData("Game/Unknown", "_Color", true)]   // set by every material
    [InlineData("Game/Unknown", "_Glow", true)]    // set below
    [InlineData("Game/Unknown", "_Other", false)]
    public void HasPropertyFollowsTheShader(string shader, string property, bool has)
    {
        var m = new Material(shader);
        m.SetFloat("_Glow", 1);
        Assert.Equal(has, m.HasProperty(property));
    }

    [Fact]
    public void NamedValuesTilingAndGlobalFallbacks()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var tex = new Texture2D(2, 2);
        var m = new Material("Engine/Unlit");
        m.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        m.MainTexture = tex;
        m.MainTextureScale = new Vector2(2, 3);
        m.MainTextureOffset = new Vector2(0.5f, 0);
        m.SetTextureOffset("_Detail", new Vector2(1, 1));
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);
        Assert.Null(m.GetTexture("_Detail"));
        // Setting only an offset on a slot creates neither a texture nor an odd scale: the scale
        // stays at one.
        Assert.Equal(Vector2.One, m.GetTextureScale("_Detail"));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wind"));

        // A float found neither on the material nor among the globals reads as 0.
        Assert.Equal(0, m.GetFloat("_Exposure"));
        Shader.SetGlobalFloat("_Exposure", 1.5f);
        Shader.SetGlobalColor("_AmbientColor", Color.Blue);
        Shader.SetGlobalVector("_Wind", Vector4.Zero);
        Assert.Equal(1.5f, m.GetFloat("_Exposure"));
        Assert.Equal(Color.Blue, m.GetColor("_AmbientColor"));
        // The material's own vector wins although the global was set later; precedence does not
        // depend on time.
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Wind"));
        m.SetFloat("_Exposure", 3);
        Assert.Equal(3, m.GetFloat("_Exposure"));
        // Setting the value on the material hides the global one without changing it.
        Assert.Equal(1.5f, Shader.GetGlobalFloat("_Exposure"));

        // The copy takes the values of this moment, including the exposure of 3, and later changes
        // to m do not reach it.
        var copy = new Material(m);
        m.MainTextureScale = Vector2.One;
        Assert.Equal(new Vector2(2, 3), copy.MainTextureScale);
        Assert.Equal(3, copy.GetFloat("_Exposure"));
    }
}
