/*
 * Checks GallerySaver by looking at both the permission state it returns and the files it leaves
 * in a real temporary pictures folder. xUnit builds the class anew for each test case, so every
 * case starts with an empty folder, and Dispose deletes it.
 */
using Tollmire.Platform.Gallery;

namespace Tollmire.Platform.Tests;

public sealed class GallerySaverTests : IDisposable
{
    readonly string pictures_ = Directory.CreateTempSubdirectory("tollmire-pictures-").FullName;

    public void Dispose() => Directory.Delete(pictures_, recursive: true);

    [Fact]
    public void GrantedSaveWritesTheImageIntoTheAlbumFolderWithAPngExtension()
    {
        var saver = new GallerySaver(pictures_);
        // Starts non-null so that the null check proves the callback ran and passed null; with a
        // null start it would pass even if the callback were never called.
        string? error = "not called";
        Assert.Equal(GalleryPermission.Granted, saver.SaveImageToGallery([1, 2, 3], "Tollmire", "shot1", e => error = e));
        Assert.Null(error);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(pictures_, "Tollmire", "shot1.png")));
    }

    [Theory]
    [InlineData(GalleryPermission.Denied)]
    [InlineData(GalleryPermission.ShouldAsk)]
    public void WithoutPermissionNothingIsWrittenAndTheStateIsReturned(GalleryPermission state)
    {
        var saver = new GallerySaver(pictures_) { Permission = state };
        Assert.Equal(state, saver.SaveImageToGallery([1], "Tollmire", "a.png"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(pictures_));
    }

    [Theory]
    [InlineData("../../escape.png", "escape.png")]
    [InlineData("/etc/passwd", "passwd.png")]
    [InlineData("..\\..\\win.png", "win.png")]
    [InlineData("..", null)]
    public void NamesFromTheGameNeverLeadOutOfTheAlbum(string fileName, string? expected)
    {
        // The album name tries to climb as well: "../Album" has to end as "Album" directly under
        // the pictures folder.
        new GallerySaver(pictures_).SaveImageToGallery([7], "../Album", fileName);
        string[] written = [.. Directory.EnumerateFiles(pictures_, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(pictures_, p))];
        string file = Assert.Single(written);
        Assert.StartsWith("Album" + Path.DirectorySeparatorChar, file);
        // For ".." the expected name is null, which leaves the file name open and asks just for a
        // single file inside the album.
        if (expected != null) Assert.Equal(Path.Combine("Album", expected), file);
    }
}
