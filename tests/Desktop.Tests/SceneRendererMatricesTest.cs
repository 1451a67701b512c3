using System.Numerics;
using Engine.Graphics;
using Engine.Scene;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// A camera's draw swaps Raylib's projection for its own and must give the screen's back: the
/// user interface is drawn after it with the screen's projection, and Raylib sets that projection
/// only when the window is sized, not at each frame. Raylib's matrix calls here touch no graphics
/// context, so no window is needed.
/// </summary>
public sealed class SceneRendererMatricesTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACameraDrawLeavesTheScreensProjectionAndTheModelViewModeForTheFramesAfter(bool orthographic)
    {
        var screen = Matrix4x4.CreateOrthographicOffCenter(0, 1280, 720, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(screen);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var cam = new GameObject("Camera_UI").AddComponent<Camera>();
        cam.Orthographic = orthographic;

        SceneRenderer.BeginCameraProjection(cam, 1280f / 720);
        Assert.NotEqual(screen, Rlgl.GetMatrixProjection());
        SceneRenderer.EndCameraProjection();

        Assert.Equal(screen, Rlgl.GetMatrixProjection());
        Assert.Equal(Matrix4x4.Identity, Rlgl.GetMatrixModelview());
        // the next frame begins by resetting the current matrix: that must be the model-view one
        Rlgl.LoadIdentity();
        Assert.Equal(screen, Rlgl.GetMatrixProjection());
        // and the next camera's draw, too, hands the screen's projection back
        SceneRenderer.BeginCameraProjection(cam, 1280f / 720);
        SceneRenderer.EndCameraProjection();
        Assert.Equal(screen, Rlgl.GetMatrixProjection());
    }
}
