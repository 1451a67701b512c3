namespace Engine.Runtime;

/// <summary>
/// The engine cannot start where it was told to: the message is one line that names the path and
/// the reason (a data folder that is a file or cannot be written, a key-value store that cannot be
/// read). Nothing was changed on disk; the host reports the line and ends.
/// </summary>
public sealed class StartupException : Exception
{
    public StartupException(string message) : base(message) { }
}
