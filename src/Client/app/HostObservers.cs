namespace Client.App;

/// <summary>
/// What a host listens to of the client for its own diagnostics, handed to the composition root
/// (<see cref="ClientComposition.Install"/>), which puts each into its hook. Nothing of the game
/// depends on them.
/// </summary>
public sealed class HostObservers
{
    /// <summary>Told the full path of each downloaded bundle file chosen to be read (main thread).</summary>
    public Action<string>? DownloadedFileChosen { get; init; }
}
