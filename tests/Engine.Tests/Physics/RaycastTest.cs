/*
 * Checks ray queries against a small fixed scene of boxes and spheres. Scene builds the objects,
 * Cases lists rays with their expected hits, and NearestAndAllHits runs each ray through both the
 * single and the collecting query, so the two must agree. The other tests change a collider or
 * move its body and cast again without running a frame, so such changes must show in queries at
 * once.
 */
using System.Numerics;
using Engine.Mathx;
using Engine.Physics;
using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Physics;

public class RaycastTest
{
    // A: box of 2 at z 10, layer 0.       B: sphere of radius 1 at z 20, layer 3.
    // C: box at z 30, disabled.           D: sphere at (5, 0, 10).
    // E: unit box at (0, 5, 10), turned 45 degrees about z and scaled 2 (its z faces at 9 and 11).
    private static void Scene()
    {
        var a = new GameObject("A");
        a.Transform.Position = new Vector3(0, 0, 10);
        // With a size of 2 the box spans 9 to 11 on z, which is why rays from the origin meet it
        // at 9.
        a.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var b = new GameObject("B") { Layer = 3 };
        b.Transform.Position = new Vector3(0, 0, 20);
        b.AddComponent<SphereCollider>().Radius = 1;
        var c = new GameObject("C");
        c.Transform.Position = new Vector3(0, 0, 30);
        // C lies on the z axis behind B. Rays along z would report it too if a disabled collider
        // were hit.
        c.AddComponent<BoxCollider>().Enabled = false;
        var d = new GameObject("D");
        d.Transform.Position = new Vector3(5, 0, 10);
        d.AddComponent<SphereCollider>().Radius = 1;
        var e = new GameObject("E");
        e.Transform.Position = new Vector3(0, 5, 10);
        e.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        e.Transform.LocalScale = new Vector3(2, 2, 2);
        e.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Columns are origin, direction, maximum distance, layer mask, nearest name, its distance, and
    /// all hits from near to far. Mask -1 has every layer bit set, and 1 &lt;&lt; 3 leaves only B.
    /// An empty name means no hit, and the distance beside it is not read. The limit is inclusive:
    /// 8.9 misses A, 9 hits it.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, int, string, float, string> Cases() => new()
    {
        { new(0, 0, 0), Vector3.UnitZ, float.PositiveInfinity, -1, "A", 9, "A@9 B@19" },
        { new(0, 0, 0), Vector3.UnitZ, float.PositiveInfinity, 1 << 3, "B", 19, "B@19" },
        { new(0, 0, 0), Vector3.UnitZ, float.PositiveInfinity, 1 << 0, "A", 9, "A@9" },
        { new(0, 0, 0), Vector3.UnitZ, 8.9f, -1, "", 0, "" },
        { new(0, 0, 0), Vector3.UnitZ, 9, -1, "A", 9, "A@9" },
        { new(0, 0, 0), Vector3.UnitZ, 19, -1, "A", 9, "A@9 B@19" },
        { new(0, 0, 15), Vector3.UnitZ, float.PositiveInfinity, -1, "B", 4, "B@4" },
        { new(0, 0, 15), -Vector3.UnitZ, float.PositiveInfinity, -1, "A", 4, "A@4" },
        { new(0, 0, 15), Vector3.UnitZ, float.PositiveInfinity, 1 << 0, "", 0, "" },
        // starting inside a shape does not hit it
        { new(0, 0, 10), Vector3.UnitZ, float.PositiveInfinity, -1, "B", 9, "B@9" },
        { new(0, 0, 20), -Vector3.UnitZ, float.PositiveInfinity, -1, "A", 9, "A@9" },
        { new(5, 0, 0), Vector3.UnitZ, float.PositiveInfinity, -1, "D", 9, "D@9" },
        { new(0, 5, 0), Vector3.UnitZ, float.PositiveInfinity, -1, "E", 9, "E@9" },
        // across E's turned square: its corner lies at 5 + sqrt 2 on y
        { new(0, 10, 10), -Vector3.UnitY, float.PositiveInfinity, -1, "E", 5 - MathF.Sqrt(2), "E@3.586 A@9" },
        // a grazing miss past the sphere's side
        { new(1.01f, 0, 0), Vector3.UnitZ, float.PositiveInfinity, 1 << 3, "", 0, "" },
        { new(0, 0, 0), Vector3.UnitX, float.PositiveInfinity, -1, "", 0, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NearestAndAllHits(Vector3 origin, Vector3 direction, float maxDistance, int mask, string nearest, float distance, string all)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Scene();
        var ray = new Ray(origin, direction);

        // The full name is needed because plain Physics, inside this namespace, means the
        // namespace Engine.Tests.Physics and not the class.
        var found = Engine.Physics.Physics.Raycast(ray, out var hit, maxDistance, mask);
        Assert.Equal(nearest.Length > 0, found);
        if (found)
        {
            Assert.Equal(nearest, hit.GameObject.Name);
            Assert.Equal(distance, hit.Distance, 3);
            Assert.True(Vector3.Distance(ray.GetPoint(distance), hit.Point) < 1e-3f);
            // A negative dot product means the normal points back against the ray, out of the face
            // that was entered.
            Assert.True(Vector3.Dot(hit.Normal, ray.Direction) < 0, "the normal faces the ray");
            Assert.Equal(1, hit.Normal.Length(), 3);
        }
        var hits = Engine.Physics.Physics.RaycastAll(ray, maxDistance, mask);
        // Joining the hits into one text checks names, distances and order together. Rounding to
        // three places turns E's 5 - sqrt 2 into 3.586.
        Assert.Equal(all, string.Join(" ", hits.Select(h => $"{h.GameObject.Name}@{Math.Round(h.Distance, 3)}")));
    }

    [Fact]
    public void DisabledAndInactiveCollidersAreNotHitUntilLiveAgain()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Scene();
        // The ray starts behind B, which ends at z 21, so C is the only thing ahead.
        var ray = new Ray(new Vector3(0, 0, 25), Vector3.UnitZ);
        Assert.False(Engine.Physics.Physics.Raycast(ray));
        var c = GameObject.Find("C")!;
        c.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(Engine.Physics.Physics.Raycast(ray, out var hit));
        // C keeps the default size of 1, so its near face is at 29.5, which is 4.5 from the start
        // at 25.
        Assert.Equal(4.5f, hit.Distance, 3);
        c.SetActive(false);
        Assert.False(Engine.Physics.Physics.Raycast(ray));
        c.SetActive(true);
        // C is active and enabled again here, so the miss that follows comes from the destruction
        // alone.
        EngineObject.DestroyImmediate(c);
        Assert.False(Engine.Physics.Physics.Raycast(ray));
    }

    [Fact]
    public void FaceNormalsOfABoxAndTheKinematicBodyMovingIt()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var go = new GameObject("Box");
        go.AddComponent<BoxCollider>().Center = new Vector3(0, 1, 0);
        var body = go.AddComponent<Rigidbody>();
        Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out var top));
        // The unit box centred at y 1 has its top at 1.5, and 10 - 1.5 = 8.5.
        Assert.Equal(8.5f, top.Distance, 3);
        Assert.Equal(Vector3.UnitY, top.Normal);
        Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(-5, 1, 0), Vector3.UnitX), out var side));
        Assert.Equal(-Vector3.UnitX, side.Normal);

        body.MovePosition(new Vector3(0, -5, 0));
        Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 10, 0), -Vector3.UnitY), out top));
        // The collider's centre offset moves with the body: -5 + 1 + 0.5 puts the top at -3.5, so
        // the distance is 13.5.
        Assert.Equal(13.5f, top.Distance, 3);
    }
}
