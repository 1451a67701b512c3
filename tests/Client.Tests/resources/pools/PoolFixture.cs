using Client.Resources;
using Engine.Assets;
using Engine.Timing;

namespace Client.Tests.Resources;

/// <summary>A client with the wall clock in the test's hand and a few templates.</summary>
internal sealed class PoolFixture : IDisposable
{
    public const long Second = TimeSpan.TicksPerSecond;

    public PoolFixture()
    {
        Client = new TestClient();
        WallClock.Source = () => Now;
    }

    public TestClient Client { get; }

    /// <summary>The wall clock in ticks; starts one day in, so the first pass is never throttled.</summary>
    public long Now { get; set; } = TimeSpan.TicksPerDay;

    public SpawnPool Pool => CacheObjects.spawnPool;

    public static ObjectTemplate Template(string name, string? json = null) =>
        new(name, TemplateModel.Parse(json ?? $$"""{ "name": "{{name}}" }"""));

    /// <summary>Moves the wall clock on and runs one frame, whose fixed steps run the expiry pass.</summary>
    public void After(double seconds)
    {
        Now += (long)(seconds * Second);
        Client.Engine.Frame(0.05);
    }

    public void Dispose() => Client.Dispose();
}
