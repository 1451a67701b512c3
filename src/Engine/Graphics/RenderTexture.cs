namespace Engine.Graphics;

/// <summary>
/// A texture that a camera draws into instead of the screen. The host keeps the GPU side;
/// a raw image can show it like any other texture. Short-lived ones come from
/// <see cref="GetTemporary"/> and go back with <see cref="ReleaseTemporary"/>, so a hook that
/// needs a scratch picture every frame does not make a new one each time.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    private static readonly List<RenderTexture> s_free = new();

    public RenderTexture(int width, int height) : base(width, height) { }

    /// <summary>Bits of the depth buffer the host gives it (0: none).</summary>
    public int DepthBits { get; init; } = 24;

    /// <summary>Whether this one came from <see cref="GetTemporary"/> and is not released.</summary>
    public bool IsTemporaryInUse { get; private set; }

    /// <summary>Released temporary textures waiting to be handed out again.</summary>
    public static int FreeTemporaryCount => s_free.Count;

    /// <summary>A released texture of this size when there is one, else a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height)
    {
        for (var i = s_free.Count - 1; i >= 0; i--)
        {
            var rt = s_free[i];
            if (rt.Width != width || rt.Height != height) continue;
            s_free.RemoveAt(i);
            rt.IsTemporaryInUse = true;
            return rt;
        }
        return new RenderTexture(width, height) { Name = "temporary", IsTemporaryInUse = true };
    }

    /// <summary>Gives a temporary texture back; a texture not handed out (or released twice) is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporaryInUse) return;
        texture.IsTemporaryInUse = false;
        s_free.Add(texture);
    }

    /// <summary>Drops the released temporary textures (their GPU side goes with them in the host).</summary>
    public static void DropFreeTemporaries() => s_free.Clear();

    internal static void ResetForTests() => s_free.Clear();
}
