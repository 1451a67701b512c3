using Engine.Scene;

namespace Client.World;

/// <summary>Captures the world camera's picture into the still picture; only what the scene roots use is kept here so far.</summary>
public sealed class CameraCapture : Behaviour
{
    /// <summary>How many times the captured picture was released.</summary>
    public int Releases { get; private set; }

    public void ReleaseRenderTexture() => Releases++;
}
