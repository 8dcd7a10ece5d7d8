using System.Globalization;
using Tollmire.Engine;
using Tollmire.Engine.Logging;

namespace Tollmire.Platform.Gallery;

/// <summary>
/// Saves images into named photo albums: an album is a folder under the user's pictures folder.
/// Album and file names come from the game, so only their last path component is used and
/// characters a file name cannot hold are replaced; nothing is ever written outside the album folder,
/// and no picture already in it is ever written over.
/// </summary>
public sealed class GallerySaver(string picturesFolder)
{
    public string PicturesFolder { get; } = picturesFolder;

    /// <summary>What the user has allowed; a phone asks once, the desktop grants unless told otherwise.</summary>
    public GalleryPermission Permission { get; set; } = GalleryPermission.Granted;

    /// <summary>The user's pictures folder, or "Pictures" in the home folder where the system names none.</summary>
    public static string DefaultPicturesFolder()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return pictures.Length > 0 ? pictures
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    /// <summary>
    /// Writes the PNG image as <paramref name="fileName"/> (".png" added when it has no extension) in the
    /// album, when permission is granted. A picture already there is never replaced: the image then takes
    /// the first free name "NAME-1.png", "NAME-2.png", ... It is written whole through a temporary file
    /// first, so a full disk leaves neither a partial picture nor an empty one. The callback, if any, gets
    /// the error text or null after the write.
    /// </summary>
    public GalleryPermission SaveImageToGallery(byte[] png, string album, string fileName, Action<string?>? callback = null)
    {
        if (Permission != GalleryPermission.Granted) return Permission;
        string? error = null;
        try
        {
            string folder = Path.Combine(PicturesFolder, SafeName(album, "Album"));
            string name = SafeName(fileName, DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture));
            if (Path.GetExtension(name).Length == 0) name += ".png";
            string saved = WriteUnderFreeName(folder, name, png);
            Log.Info("[GallerySaver] saved {0}", saved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            Log.Error("[GallerySaver] cannot save {0} in {1}: {2}", fileName, album, e.Message);
        }
        callback?.Invoke(error);
        return Permission;
    }

    const int MaxNumberedNames = 10_000;

    /// <summary>Writes a temporary file, then moves it to the first name not taken (a move that never replaces a file); returns the path.</summary>
    static string WriteUnderFreeName(string folder, string name, byte[] png)
    {
        string stem = Path.GetFileNameWithoutExtension(name), extension = Path.GetExtension(name);
        string? temp = null;
        try
        {
            using (var file = TempFiles.Create(Path.Combine(folder, name), out temp))
            {
                file.Write(png);
                file.Flush(flushToDisk: true);
            }
            for (int n = 0; n <= MaxNumberedNames; n++)
            {
                string target = Path.Combine(folder, n == 0 ? name : $"{stem}-{n}{extension}");
                try
                {
                    File.Move(temp, target, overwrite: false);
                    return target;
                }
                catch (IOException) when (File.Exists(target) || Directory.Exists(target)) { }
            }
            throw new IOException($"{name} and {MaxNumberedNames} numbered names after it are all taken in {folder}");
        }
        catch
        {
            TempFiles.Delete(temp);
            throw;
        }
    }

    /// <summary>The last path component with unusable characters replaced; <paramref name="fallback"/> if nothing usable is left.</summary>
    internal static string SafeName(string? name, string fallback)
    {
        string last = (name ?? "").Replace('\\', '/').Split('/').LastOrDefault() ?? "";
        char[] invalid = Path.GetInvalidFileNameChars();
        string clean = new([.. last.Select(c => invalid.Contains(c) || char.IsControl(c) ? '_' : c)]);
        return clean.Trim() is "" or "." or ".." ? fallback : clean;
    }
}
