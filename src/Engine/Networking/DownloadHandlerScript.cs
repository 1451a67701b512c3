namespace Engine.Networking;

/// <summary>
/// A download handler a script or system writes itself: the web request hands it the answer's
/// length, then each block of the body, then the end, in that order, all on the request's transfer
/// thread. <see cref="ReceiveData"/> answering false stops the request.
/// </summary>
public abstract class DownloadHandlerScript : IDisposable
{
    /// <summary>A handler whose blocks arrive in a buffer of the given size (reused for every block).</summary>
    protected DownloadHandlerScript(byte[] preallocatedBuffer)
    {
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("the receive buffer is empty", nameof(preallocatedBuffer));
        Buffer = preallocatedBuffer;
    }

    /// <summary>The buffer the request reads each block into.</summary>
    internal byte[] Buffer { get; }

    /// <summary>The request this handler serves, once it is attached.</summary>
    public WebRequest? Request { get; internal set; }

    public bool IsDone { get; private set; }

    public byte[]? data => GetData();

    public string? text => GetText();

    public float progress => GetProgress();

    protected virtual byte[]? GetData() => null;

    protected virtual string? GetText() => null;

    /// <summary>One block of the body; false stops the request.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The answer's length as the transport read it (0 when it gave none).</summary>
    protected virtual void ReceiveContentLength(ulong contentLength) { }

    /// <summary>The body has ended.</summary>
    protected virtual void CompleteContent() => IsDone = true;

    protected virtual float GetProgress() => 0;

    internal bool DeliverData(int n) => ReceiveData(Buffer, n);

    internal void DeliverContentLength(ulong length) => ReceiveContentLength(length);

    internal void DeliverComplete() => CompleteContent();

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
