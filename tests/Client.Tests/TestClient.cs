using Client.App;
using Engine.Lua;
using Engine.Scene;
using Tests.Shared;

namespace Client.Tests;

/// <summary>
/// A fresh headless engine plus a client with no singletons made yet and no Lua state (the one a
/// test before left behind, with its scripts and globals, is closed; reading the state makes a new one).
/// </summary>
public sealed class TestClient : IDisposable
{
    public TestClient(bool inMemoryStore = true, bool withChain = false)
    {
        ClientRuntime.ResetForTests();
        Engine = new TestEngine(inMemoryStore);
        LuaState.CloseForTests();
        ClientComposition.Install();
        // An entry component made by a test starts no start-up chain unless the test asks for it.
        Client.Startup.Startup.ChainDisabled = !withChain;
    }

    public TestEngine Engine { get; }

    public void Frame(int n = 1) => Engine.Frame(n);

    public IEnumerable<string> Errors => Engine.Log.Errors;

    public void Dispose()
    {
        // Lua is main-thread only: a test that ends on another thread leaves the state to the next client.
        if (SceneGraph.IsMainThread) LuaState.CloseForTests();
        Engine.Dispose();
        ClientRuntime.ResetForTests();
    }
}
