namespace Client.Net;

/// <summary>
/// A message that does not fit its declared layout: a field running past the end of the
/// payload, bytes left over after the last field, or a value that cannot be written.
/// </summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message) : base(message) { }

    public ProtocolException(string message, Exception inner) : base(message, inner) { }
}
