/*
 * Races eight threads to the first use of a singleton with a slow constructor, and checks that one
 * object is built and handed to all of them.
 */
using Client.Core;

namespace Client.Tests.Core;

public class SingletonTest
{
    private sealed class Slow : Singleton<Slow>
    {
        public static int Constructed;

        public Slow()
        {
            Interlocked.Increment(ref Constructed);
            Thread.Sleep(20); // widen the window in which a second thread could slip in
        }
    }

    [Fact]
    public void ConcurrentFirstUseMakesOneInstance()
    {
        using var client = new TestClient();
        Slow.Constructed = 0;
        var seen = new Slow[8];
        // Holds the threads until all eight have arrived, so their first reads of Instance
        // overlap; otherwise an early thread could finish construction before the others start.
        using var start = new Barrier(seen.Length);
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait(TimeSpan.FromSeconds(10));
            seen[i] = Slow.Instance;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, Slow.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }
}
