namespace Tollmire.Engine.Assets;

/// <summary>
/// The texture entry point that asset loading and tests use: decodes PNG, and also JPEG, TGA and BMP,
/// to 8-bit RGBA (see <see cref="TextureDecoder"/>). Any damaged file is an <see cref="InvalidDataException"/>.
/// </summary>
public static class PngDecoder
{
    public static Texture Decode(byte[] file) => TextureDecoder.Decode(file);
}
