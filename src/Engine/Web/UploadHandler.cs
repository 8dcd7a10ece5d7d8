using System.Net.Http.Headers;

namespace Tollmire.Engine;

/// <summary>
/// The body a web request sends, and its content type (null: none is sent, unless the request sets a
/// Content-Type header itself). The body is made when the request is sent; a body that cannot be made
/// (a file that cannot be read) ends the request with an error instead of sending it.
/// </summary>
public abstract class UploadHandler
{
    public string? ContentType { get; set; }

    /// <summary>The body to send. Main thread, when the request is sent.</summary>
    internal abstract HttpContent CreateContent();

    internal HttpContent Content()
    {
        var content = CreateContent();
        if (ContentType != null) content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
        return content;
    }
}
