namespace Engine.Graphics;

/// <summary>
/// A pass over what a camera drew: a behaviour on the camera's object that implements it changes
/// the camera's picture before the post-render hook sees it and before it reaches the screen or the
/// camera's target. The passes run in the order of the object's components; a disabled behaviour,
/// or one that answers false to <see cref="ImageEffectActive"/>, is skipped and costs nothing.
/// </summary>
public interface IImageEffect
{
    /// <summary>Whether it changes the picture now.</summary>
    bool ImageEffectActive { get; }

    /// <summary>
    /// The fraction (above 0, at most 1) of the camera's pixel size that this pass needs the picture
    /// in: a pass that keeps no fine detail (a wide blur) may take a smaller picture, which the camera
    /// then draws, as the largest fraction its active passes ask for (<see cref="Camera.ImageEffectScale"/>).
    /// </summary>
    float ImageScale => 1;

    /// <summary>
    /// Writes the picture <paramref name="source"/>, changed, into <paramref name="destination"/> of
    /// the same size. The source is the camera's picture (or the previous pass's), drawn at
    /// <see cref="Camera.ImageEffectScale"/> of the camera's pixel size.
    /// </summary>
    void OnRenderImage(Camera camera, RenderTexture source, RenderTexture destination);
}

/// <summary>
/// Blurs a picture. The host fills <see cref="Host"/> to blur on the GPU; without one (headless,
/// where no camera draws) the picture is copied unchanged.
/// </summary>
public static class ImageBlur
{
    /// <summary>The host's blur: source into target (same size), spread in pixels of the source.</summary>
    public static Action<Texture2D, RenderTexture, float>? Host { get; set; }

    /// <summary>Blurs made since start (or the last reset), whichever way they were made.</summary>
    public static int BlurCount { get; private set; }

    /// <summary>
    /// Writes <paramref name="source"/> blurred into <paramref name="target"/>: a Gaussian whose
    /// standard deviation is <paramref name="spread"/> pixels of the source (0 or less: a copy).
    /// </summary>
    public static void Blur(Texture2D source, RenderTexture target, float spread)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        BlurCount++;
        if (Host is { } host && spread > 0 && float.IsFinite(spread)) host(source, target, spread);
        else TextureBlit.Blit(source, target);
    }

    internal static void ResetForTests()
    {
        Host = null;
        BlurCount = 0;
    }
}
