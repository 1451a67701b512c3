using Engine.Graphics;
using Engine.Scene;

namespace Client.World;

/// <summary>
/// The blur image effect of a camera: a pass over what the camera drew that blurs its picture
/// before it reaches the screen (or the camera's target). <see cref="BlurSize"/> is the spread in
/// pixels of the camera's picture (the standard deviation of the blur); 0 or less leaves the
/// picture sharp and runs no pass. The session's <c>changeCameraBlur</c> sets it for the scripts.
/// </summary>
public sealed class BlurImageEffect : Behaviour, IImageEffect
{
    public float BlurSize;

    public bool ImageEffectActive => BlurSize > 0 && float.IsFinite(BlurSize);

    public void OnRenderImage(RenderTexture source, RenderTexture destination) => ImageBlur.Blur(source, destination, BlurSize);
}
