using Client.Core;
using Engine.Scene;

namespace Client.World;

/// <summary>
/// The blur image effect of a camera: how strongly the picture is blurred, which the session's
/// <c>changeCameraBlur</c> sets for the scripts. The desktop renderer does not draw the blur yet;
/// the strength is kept for when it does.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class BlurImageEffect : Behaviour
{
    public float BlurSize;
}
