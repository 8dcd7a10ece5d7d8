/*
 * Drives GallerySaver against real folders and checks the outcome on disk as well as what the call
 * reports. The permission state comes back as the return value, while the result of the write
 * arrives through the optional callback, as null on success and a text on failure. xUnit builds a
 * new instance for every test case, so each starts with an empty pictures folder that Dispose
 * deletes; the full-disk test works on a FullDisk folder instead.
 */
using Tollmire.Platform.Gallery;
using Tollmire.Tests.Shared;

namespace Tollmire.Platform.Tests;

public sealed class GallerySaverTests : IDisposable
{
    readonly string pictures_ = Directory.CreateTempSubdirectory("tollmire-pictures-").FullName;

    public void Dispose() => Directory.Delete(pictures_, recursive: true);

    [Fact]
    public void GrantedSaveWritesTheImageIntoTheAlbumFolderWithAPngExtension()
    {
        var saver = new GallerySaver(pictures_);
        // Starts as a text so that the null check below passes only if the callback ran and was
        // given null.
        string? error = "not called";
        Assert.Equal(GalleryPermission.Granted, saver.SaveImageToGallery([1, 2, 3], "Tollmire", "shot1", e => error = e));
        Assert.Null(error);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(pictures_, "Tollmire", "shot1.png")));
    }

    [Fact]
    public void APictureAlreadyThereIsNeverWrittenOverTheNewOneTakesTheFirstFreeName()
    {
        var saver = new GallerySaver(pictures_);
        string album = Path.Combine(pictures_, "Tollmire");
        Directory.CreateDirectory(album);
        File.WriteAllBytes(Path.Combine(album, "shot.png"), [1]);
        File.WriteAllBytes(Path.Combine(album, "shot-1.png"), [2]);

        // Both names ask for shot.png. That and shot-1.png are taken, so the first save gets
        // shot-2.png and the second shot-3.png.
        saver.SaveImageToGallery([3], "Tollmire", "shot");
        saver.SaveImageToGallery([4], "Tollmire", "shot.png");

        // In ordinal order '-' sorts before '.', so shot.png comes last and the contents below
        // read 2, 3, 4, 1.
        Assert.Equal(["shot-1.png", "shot-2.png", "shot-3.png", "shot.png"], Names(album));
        Assert.Equal([[2], [3], [4], [1]], Names(album).Select(n => File.ReadAllBytes(Path.Combine(album, n))));
    }

    [Fact]
    public void OnAFullDiskASaveFailsAndLeavesTheAlbumAsItWas()
    {
        using var disk = new FullDisk();
        var saver = new GallerySaver(disk.Folder);
        string album = Path.Combine(disk.Folder, "Tollmire");
        Directory.CreateDirectory(album);
        File.WriteAllBytes(Path.Combine(album, "shot.png"), [1, 2, 3]);
        disk.Fill();
        var png = new byte[64 * 1024];

        foreach (var name in new[] { "shot", "fresh" })
        {
            string? error = null;
            // The result is still Granted, because it tells only about permission; the failed
            // write shows in the callback alone.
            Assert.Equal(GalleryPermission.Granted, saver.SaveImageToGallery(png, "Tollmire", name, e => error = e));
            Assert.True(error != null, disk.How);
        }

        Assert.Equal(["shot.png"], disk.FilesIn(album));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(album, "shot.png")));
    }

    static string[] Names(string folder) => [.. Directory.GetFiles(folder).Select(p => Path.GetFileName(p)).Order(StringComparer.Ordinal)];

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
        // The album name tries to climb out as well and must shrink to "Album". For the file name
        // ".." the expected name is null: the test then asks only for a single file inside the
        // album.
        new GallerySaver(pictures_).SaveImageToGallery([7], "../Album", fileName);
        string[] written = [.. Directory.EnumerateFiles(pictures_, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(pictures_, p))];
        string file = Assert.Single(written);
        Assert.StartsWith("Album" + Path.DirectorySeparatorChar, file);
        if (expected != null) Assert.Equal(Path.Combine("Album", expected), file);
    }
}
