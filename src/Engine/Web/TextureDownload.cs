using System.Net.Http.Headers;
using Tollmire.Engine.Assets;

namespace Tollmire.Engine;

/// <summary>
/// Decodes the body of a successful response as an image (PNG, JPEG, TGA or BMP, see
/// <see cref="TextureDecoder"/>) off the main thread; <see cref="Texture"/> is null with an error when it cannot.
/// </summary>
public sealed class TextureDownload : DownloadHandler
{
    Texture? received_;

    public Texture? Texture { get; private set; }

    internal override bool Accepts(int status) => status is >= 200 and < 300;

    internal override async Task ReceiveAsync(Stream body, HttpContentHeaders headers, CancellationToken cancel)
    {
        using var memory = new MemoryStream();
        await body.CopyToAsync(memory, cancel).ConfigureAwait(false);
        received_ = TextureDecoder.Decode(memory.ToArray());
    }

    internal override void Publish(bool complete) => Texture = complete ? received_ : null;
}
