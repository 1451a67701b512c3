using Client.App;
using Tests.Shared;

namespace Client.Tests;

/// <summary>A fresh headless engine plus a client with no singletons made yet.</summary>
public sealed class TestClient : IDisposable
{
    public TestClient(bool inMemoryStore = true, bool withChain = false)
    {
        ClientRuntime.ResetForTests();
        Engine = new TestEngine(inMemoryStore);
        ClientComposition.Install();
        // An entry component made by a test starts no start-up chain unless the test asks for it.
        Client.Startup.Startup.ChainDisabled = !withChain;
    }

    public TestEngine Engine { get; }

    public void Frame(int n = 1) => Engine.Frame(n);

    public IEnumerable<string> Errors => Engine.Log.Errors;

    public void Dispose()
    {
        Engine.Dispose();
        ClientRuntime.ResetForTests();
    }
}
