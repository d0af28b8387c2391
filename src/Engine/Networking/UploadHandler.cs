namespace Engine.Networking;

/// <summary>The body a web request sends, with its content type.</summary>
public abstract class UploadHandler : IDisposable
{
    /// <summary>The Content-Type sent with the body, unless the request sets that header itself.</summary>
    public string? contentType { get; set; }

    public abstract byte[] data { get; }

    public virtual void Dispose() { }
}

/// <summary>Sends the given bytes as they are.</summary>
public sealed class UploadHandlerRaw : UploadHandler
{
    private readonly byte[] _data;

    public UploadHandlerRaw(byte[] data) => _data = data ?? Array.Empty<byte>();

    public override byte[] data => _data;
}
