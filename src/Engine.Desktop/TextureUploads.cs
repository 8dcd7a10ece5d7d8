using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = Tollmire.Engine.Assets.Texture;

namespace Tollmire.Engine.Desktop;

/// <summary>Uploads a decoded texture to the graphics device on first use and keeps the handle on the asset.</summary>
internal static unsafe class TextureUploads
{
    public static Texture2D? Get(EngineTexture texture)
    {
        if (texture.BackendHandle is Texture2D uploaded) return uploaded;
        if (texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length < texture.Width * texture.Height * 4) return null;
        Texture2D made;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            made = LoadTextureFromImage(image);
        }
        texture.BackendHandle = made;
        return made;
    }
}
