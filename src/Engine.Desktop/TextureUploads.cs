using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = Tollmire.Engine.Assets.Texture;

namespace Tollmire.Engine.Desktop;

/// <summary>
/// Uploads a texture to the graphics device on first use and keeps the handle on the asset; a texture
/// painted and applied since (its version changed) is uploaded again into the same handle, or into a
/// new one when it was replaced by a texture of another size.
/// </summary>
internal static unsafe class TextureUploads
{
    sealed class Uploaded(Texture2D handle, int version)
    {
        public readonly Texture2D Handle = handle;
        public int Version = version;
    }

    /// <summary>True when the texture has a size and every pixel, so <see cref="Get"/> can upload it.</summary>
    public static bool CanUpload(EngineTexture texture) =>
        texture.Width > 0 && texture.Height > 0 && texture.Pixels.Length >= texture.Width * texture.Height * 4;

    public static Texture2D? Get(EngineTexture texture)
    {
        if (texture.BackendHandle is Uploaded uploaded)
        {
            if (uploaded.Version == texture.Version) return uploaded.Handle;
            if (uploaded.Handle.Width == texture.Width && uploaded.Handle.Height == texture.Height)
            {
                fixed (byte* pixels = texture.Pixels) UpdateTexture(uploaded.Handle, pixels);
                uploaded.Version = texture.Version;
                return uploaded.Handle;
            }
            // A replaced texture of another size needs a handle of its size.
            UnloadTexture(uploaded.Handle);
            texture.BackendHandle = null;
        }
        if (!CanUpload(texture)) return null;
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
        texture.BackendHandle = new Uploaded(made, texture.Version);
        return made;
    }
}
