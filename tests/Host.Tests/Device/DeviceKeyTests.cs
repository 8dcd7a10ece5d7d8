using Tollmire.Engine;
using Tollmire.Host.Device;
using Tollmire.Host.Util;
using Tollmire.Platform;
using Tollmire.Tests.Shared;

namespace Tollmire.Host.Tests.Device;

/// <summary>
/// The device key of a game that starts on a full disk: built from a real device id (not from an
/// empty one, which gives every such phone the same key), and the same again in the next run once the
/// phone side has stored the id, so that what was encrypted in the first run can still be read.
/// </summary>
public sealed class DeviceKeyTests
{
    [Fact]
    public void AKeyMadeOnAFullDiskIsTheDevicesOwnAndStillReadsBackInTheNextRun()
    {
        using var phone = new PhoneSide();
        using var disk = new FullDisk();
        string data = Path.Combine(disk.Folder, "data");
        Directory.CreateDirectory(data);
        AndroidStandIns.DataFolder = data;
        disk.Fill();

        string key = GUtility.Device32BitCryptKey;
        Assert.NotEqual(GUtility.DeviceKeyFrom(""), key);
        Assert.Matches("^[0-9a-f]{32}$", key);
        string secret = GUtility.EncryptText("{\"gold\":120}", key);

        // Space comes back while the game runs; the phone side stores the id within a second or so.
        disk.Free();
        PhoneSideDriver.Start();
        for (int i = 0; i < 3; i++) phone.World.Step(1f);

        phone.NextRun();
        Assert.Equal(key, GUtility.Device32BitCryptKey);
        Assert.Equal("{\"gold\":120}", GUtility.DecryptText(secret, GUtility.Device32BitCryptKey));
    }
}
