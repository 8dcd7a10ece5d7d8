using Tollmire.Engine.Logging;
using Tollmire.Platform.Java;
using Tollmire.Tests.Shared;

namespace Tollmire.Platform.Tests;

/// <summary>
/// The device id on a data folder whose disk is full or read-only: never empty, never an empty file,
/// kept in memory for the run with one warning, and stored once the disk takes it again, so the next
/// start reads the same id (and the same device key) back.
/// </summary>
public sealed class DeviceIdTests : IDisposable
{
    readonly FullDisk disk_ = new();
    readonly CaptureLogSink log_ = new();

    public DeviceIdTests() => Log.AddSink(log_);

    public void Dispose()
    {
        Log.RemoveSink(log_);
        disk_.Dispose();
    }

    string Data => Path.Combine(disk_.Folder, "data");
    string IdFile => Path.Combine(Data, "device_udid");
    string[] Warnings => [.. log_.Messages(LogLevel.Warning).Where(m => m.Contains(IdFile, StringComparison.Ordinal))];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnIdTheDiskDoesNotTakeStaysForTheRunAndIsStoredOnceItDoes(bool readOnly)
    {
        Directory.CreateDirectory(Data);
        if (readOnly) disk_.MakeReadOnly(); else disk_.Fill();
        var native = new NativeExtension(Data);

        string id = native.DeviceUDID("minigame");
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, native.DeviceUDID("minigame"));
        Assert.False(native.StorePendingDeviceId(), disk_.How);
        Assert.Empty(disk_.FilesIn(Data));
        Assert.Single(Warnings);

        if (readOnly) disk_.MakeWritable(); else disk_.Free();
        Assert.True(native.StorePendingDeviceId());
        Assert.Equal(id, File.ReadAllText(IdFile));
        Assert.Equal(id, new NativeExtension(Data).DeviceUDID("minigame"));
        Assert.Single(Warnings);
    }

    [Fact]
    public void AnIdStoredLaterAlsoComesWithTheNextRequest()
    {
        Directory.CreateDirectory(Data);
        disk_.Fill();
        var native = new NativeExtension(Data);
        string id = native.DeviceUDID(null);
        disk_.Free();

        Assert.Equal(id, native.DeviceUDID(null));
        Assert.Equal(id, File.ReadAllText(IdFile));
    }
}
