namespace Tollmire.Engine;

/// <summary>The body a web request sends, with its content type.</summary>
public abstract class UploadHandler
{
    public string? ContentType { get; set; }

    /// <summary>The body as HTTP content; called once, when the request is sent.</summary>
    internal abstract HttpContent MakeContent();
}

/// <summary>Sends bytes exactly as given.</summary>
public sealed class RawUpload(byte[] data) : UploadHandler
{
    public byte[] Data { get; } = data;

    internal override HttpContent MakeContent() => new ByteArrayContent(Data);
}

/// <summary>Sends a file's contents, read as they are sent; a file that can't be opened fails the request.</summary>
public sealed class FileUpload(string path) : UploadHandler
{
    public string Path { get; } = path;

    internal override HttpContent MakeContent() =>
        new StreamContent(new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true));
}
