namespace Client.App;

/// <summary>
/// The one place where the client is put together: each lower folder owns the small seam it
/// calls upward through (an interface, a hook), and this installs the implementations of the
/// folders above it. Every host runs it once before the entry object comes to life
/// (<see cref="ClientRuntime.CreateEntry"/>); the tests run it through their client fixture.
/// </summary>
public static class ClientComposition
{
    /// <summary>Installs every seam. Running it again installs the same implementations again.</summary>
    public static void Install()
    {
        NetComposition.Install();
    }
}
