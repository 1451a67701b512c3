using Client.Core;
using Engine.Graphics;
using Engine.Scene;

namespace Client.World;

/// <summary>
/// The blur image effect of a camera: a pass over what the camera drew that blurs its picture
/// before it reaches the screen (or the camera's target). <see cref="BlurSize"/> is the spread in
/// pixels of the camera's rectangle (the standard deviation of the blur); 0 or less leaves the
/// picture sharp and runs no pass. A spread of k pixels keeps no detail that a picture of 1 / k of
/// the width and height would lose, so the camera draws a half-size picture from a spread of 2 and a
/// quarter-size one from 4 (the blur then runs over a sixteenth of the pixels).
/// The session's <c>changeCameraBlur</c> sets it for the scripts.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class BlurImageEffect : Behaviour, IImageEffect
{
    public float BlurSize;

    public bool ImageEffectActive => BlurSize > 0 && float.IsFinite(BlurSize);

    public float ImageScale => BlurSize >= 4 ? 0.25f : BlurSize >= 2 ? 0.5f : 1;

    /// <summary>Blurs by <see cref="BlurSize"/> pixels of the camera's rectangle, measured in the picture's own pixels.</summary>
    public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture destination) =>
        ImageBlur.Blur(source, destination, BlurSize * source.Height / Math.Max(1, camera.PixelHeight));
}
