namespace Engine.Graphics;

/// <summary>
/// A texture that a camera draws into instead of the screen. The host keeps the GPU side;
/// a raw image can show it like any other texture.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    public RenderTexture(int width, int height) : base(width, height) { }
}
