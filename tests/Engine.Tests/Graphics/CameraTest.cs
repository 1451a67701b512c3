/*
 * Checks the camera's projection between world and screen, its viewport, ordering, layer mask and
 * post-render hook. The projection cases come from Points, and Make builds a camera for each one;
 * the test then follows the point to its pixel, back to the world, along a ray and through the
 * matrix, so the four routes must agree. The remaining tests set up their own cameras inside a
 * TestEngine, whose log also shows errors caught from a hook.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Graphics;

public class CameraTest
{
    // Every camera draws into a 200 x 100 target. Rotation is about +y in degrees; the viewport
    // is (x, y, width, height) as fractions.
    public static TheoryData<bool, float, float, float, float, float, Vector3, Vector3> Points() => new()
    {
        // orthographic, size 5 at z -10: half width 10 on the full target
        { true, 0, 0, 0, 1, 1, new(5, 2.5f, 0), new(150, 75, 10) },
        { true, 0, 0, 0, 1, 1, new(-10, -5, 3), new(0, 0, 13) },
        // the right half: aspect 1, half width 5, the right edge of the target
        { true, 0, 0.5f, 0, 0.5f, 1, new(5, 2.5f, 0), new(200, 75, 10) },
        // perspective, 90 degrees at the origin
        { false, 0, 0, 0, 1, 1, new(0, 0, 10), new(100, 50, 10) },
        { false, 0, 0, 0, 1, 1, new(10, 5, 10), new(150, 75, 10) },
        { false, 0, 0, 0, 1, 1, new(-20, -10, 20), new(50, 25, 20) },
        // the bottom-left quarter: same aspect, so the same fractions of a smaller rectangle
        { false, 0, 0, 0, 0.5f, 0.5f, new(10, 5, 10), new(75, 37.5f, 10) },
        // an offset viewport keeps its offset in screen pixels
        { false, 0, 0.25f, 0.5f, 0.5f, 0.5f, new(0, 0, 4), new(100, 75, 4) },
        // turned to look along +x: its right is -z
        { false, 90, 0, 0, 1, 1, new(10, 0, 0), new(100, 50, 10) },
        { false, 90, 0, 0, 1, 1, new(10, 0, -10), new(150, 50, 10) },
        { true, 90, 0, 0, 1, 1, new(10, 2.5f, -5), new(150, 75, 10) },
    };

    /// <summary>
    /// With a 90-degree field of view the half height at a depth equals that depth, and the 2:1
    /// target doubles it for the width. At depth 10 a point at x 10 is therefore halfway from the
    /// centre to the right edge: pixel 150 of 200. Orthographic size is not set here, so those
    /// cases rely on the default, 5.
    /// </summary>
    private static Camera Make(bool orthographic, float yaw, Rect viewport)
    {
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(200, 100);
        cam.Orthographic = orthographic;
        cam.FieldOfView = 90;
        cam.Rect = viewport;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
        // Moving the unturned orthographic camera back by 10 gives points at z 0 a depth of 10.
        // The turned one stays at the origin, as its points already lie at x 10.
        if (orthographic) go.Transform.Position = yaw == 0 ? new Vector3(0, 0, -10) : new Vector3(0, 0, 0);
        return cam;
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void WorldPointLandsOnItsPixelAndTheRayGoesBackThroughIt(bool ortho, float yaw, float vx, float vy, float vw, float vh, Vector3 world, Vector3 screen)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var cam = Make(ortho, yaw, new Rect(vx, vy, vw, vh));

        var s = cam.WorldToScreenPoint(world);
        Assert.Equal(screen.X, s.X, 3);
        Assert.Equal(screen.Y, s.Y, 3);
        Assert.Equal(screen.Z, s.Z, 3);

        // The z of the screen point is its depth along the view, and the way back needs it to pick
        // one point out of the pixel's line.
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"back at {back}");

        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // This projection is a distance only if the ray's direction has unit length, which
        // GetPoint on the next lines depends on too.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(along > 0, "the point lies in front of the ray's start");
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, "the ray passes through the point");
        // Measured along the view direction, the ray starts on the near plane and not at the
        // camera itself.
        Assert.Equal(cam.NearClipPlane, Vector3.Dot(ray.Origin - cam.Transform.Position, Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation)), 3);
        // Orthographic rays all run parallel to the view, while perspective rays fan out from the
        // camera's position.
        if (ortho) Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation), ray.Direction) < 1e-5f);
        if (!ortho) Assert.True(Vector3.Distance(Vector3.Normalize(world - cam.Transform.Position), ray.Direction) < 1e-4f);

        if (!ortho)
        {
            // the homogeneous matrix agrees with the point after the divide
            var h = Vector4.Transform(new Vector4(world, 1), cam.WorldToScreenMatrix);
            Assert.Equal(screen.X, h.X / h.W, 2);
            Assert.Equal(screen.Y, h.Y / h.W, 2);
        }
        else
        {
            // An orthographic matrix leaves w at 1, so the point can be transformed directly with
            // no divide.
            var m = Vector3.Transform(world, cam.WorldToScreenMatrix);
            Assert.Equal(screen, m, new Vec3Close());
        }
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors less than 0.001 apart.
    /// </summary>
    private sealed class Vec3Close : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal may differ in their bits, so one constant hash keeps the two
        /// methods consistent.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void ViewportIsClampedAndPixelRectFollowsTheTarget()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(400, 200);
        cam.Rect = new Rect(-0.5f, 0.5f, 1, 1);
        // The edges are clamped, not the position alone: x from -0.5 to 0.5 becomes 0 to 0.5, and
        // y from 0.5 to 1.5 becomes 0.5 to 1.
        Assert.Equal(new Rect(0, 0.5f, 0.5f, 0.5f), cam.Rect);
        Assert.Equal(new Rect(0, 100, 200, 100), cam.PixelRect);
        Assert.Equal((200, 100), (cam.PixelWidth, cam.PixelHeight));
        Assert.Equal(2f, cam.Aspect);
        cam.PixelRect = new Rect(100, 50, 100, 100);
        // Setting pixels writes the fractions back: 100 / 400, 50 / 200, 100 / 400 and 100 / 200.
        Assert.Equal(new Rect(0.25f, 0.25f, 0.25f, 0.5f), cam.Rect);
        // An aspect set by hand holds until ResetAspect, which returns to the viewport's own 100 /
        // 100.
        cam.Aspect = 3;
        Assert.Equal(3f, cam.Aspect);
        cam.ResetAspect();
        Assert.Equal(1f, cam.Aspect);
        // Both limits are themselves refused: a field of view of 180 and a near plane of 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.FieldOfView = 180);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.NearClipPlane = 0);
    }

    [Fact]
    public void CamerasComeInDepthOrderAndMainIsTheTaggedLiveOne()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var a = new GameObject("A").AddComponent<Camera>();
        var b = new GameObject("B").AddComponent<Camera>();
        var c = new GameObject("C").AddComponent<Camera>();
        a.Depth = 2;
        b.Depth = -1;
        c.Depth = 2;
        // Lower depth comes first; a and c tie at 2 and keep the order they were created in.
        Assert.Equal(new[] { b, a, c }, Camera.AllCameras);
        Assert.Null(Camera.Main);
        c.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(c, Camera.Main);
        // A disabled camera leaves the list and cannot be the main one, even while it keeps the
        // tag.
        c.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Equal(new[] { b, a }, Camera.AllCameras);
    }

    /// <summary>
    /// A layer shows when its bit is set in the mask. Layer 31 is the sign bit, and 32 must be
    /// refused by range: C# wraps shift counts, so 1 &lt;&lt; 32 equals 1 and would match the mask
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 4, false)]
    [InlineData(~(1 << 8), 8, false)]
    [InlineData(0, 0, false)]
    [InlineData(-1, 32, false)]
    public void CullingMaskPicksLayers(int mask, int layer, bool shown)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.CullingMask = mask;
        Assert.Equal(shown, cam.ShowsLayer(layer));
    }

    /// <summary>
    /// RunPostRender returns whether the camera's own picture is still to be shown, the opposite of
    /// PostRenderReplacesOutput.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void PostRenderHookMakesAOneSixteenthCopy(bool replaces, bool ownPictureKept)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var target = new RenderTexture(16, 16);
        cam.TargetTexture = target;
        cam.PostRenderReplacesOutput = replaces;
        RenderTexture? seen = null;
        cam.PostRender = (c, source, destination) =>
        {
            seen = source;
            // A quarter of each side, 16 × 16 from 64 × 64, is a sixteenth of the pixels.
            var small = RenderTexture.GetTemporary(source.Width / 4, source.Height / 4);
            TextureBlit.Blit(source, small);
            TextureBlit.Blit(small, destination!);
            // Without this release the scratch texture would stay in use and the free count below
            // would be 0.
            RenderTexture.ReleaseTemporary(small);
        };
        // a 64 x 64 picture whose left half is red and right half blue
        var pixels = new byte[64 * 64 * 4];
        for (var y = 0; y < 64; y++)
        for (var x = 0; x < 64; x++)
        {
            var i = (y * 64 + x) * 4;
            // Four bytes a pixel, red at offset 0 and blue at 2; the alpha byte follows at 3.
            pixels[i + (x < 32 ? 0 : 2)] = 255;
            pixels[i + 3] = 255;
        }
        var picture = new RenderTexture(64, 64);
        picture.SetPixels(pixels);

        Assert.Equal(ownPictureKept, cam.RunPostRender(picture));
        Assert.Same(picture, seen);
        Assert.Equal(1, RenderTexture.FreeTemporaryCount);
        // Column 3 of 16 covers source columns 12 to 15, in the red half, and column 12 covers 48
        // to 51, in the blue.
        Assert.Equal(Color.Red, target.GetPixel(3, 0));
        Assert.Equal(Color.Blue, target.GetPixel(12, 15));

        // the scratch texture is handed out again, not made again
        var again = RenderTexture.GetTemporary(16, 16);
        Assert.Equal(0, RenderTexture.FreeTemporaryCount);
        // The only free texture is already out, so a second request of the same size must get
        // another one.
        Assert.NotSame(again, RenderTexture.GetTemporary(16, 16));
        RenderTexture.ReleaseTemporary(again);
        // A second release of the same texture is ignored; counting it twice could hand one
        // texture to two users.
        RenderTexture.ReleaseTemporary(again);
        Assert.Equal(1, RenderTexture.FreeTemporaryCount);
    }

    /// <summary>
    /// An exception from the hook is caught and logged, and the result is true, so the camera's own
    /// picture is still shown.
    /// </summary>
    [Fact]
    public void FailingHookIsLoggedAndTheCameraKeepsItsPicture()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.PostRender = (_, _, _) => throw new InvalidOperationException("boom");
        Assert.True(cam.RunPostRender(new RenderTexture(4, 4)));
        Assert.Contains(engine.Log.Errors, l => l.Contains("boom"));
    }
}
