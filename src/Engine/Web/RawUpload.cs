namespace Tollmire.Engine;

/// <summary>Sends bytes exactly as given.</summary>
public sealed class RawUpload(byte[] data) : UploadHandler
{
    public byte[] Data { get; } = data;

    internal override HttpContent CreateContent() => new ByteArrayContent(Data);
}
