using Tollmire.Engine;
using Tollmire.Host.Device;
using Tollmire.Host.Util;
using Tollmire.Platform;

namespace Tollmire.Host.Tests.Device;

/// <summary>
/// Two games on two phones in one process, the second made after the first: each reaches its own
/// stand-ins, device id and device key through the current world, and a phone's quit and its end
/// touch its own game alone.
/// </summary>
public sealed class TwoPhonesTests : IDisposable
{
    readonly PhoneSide first_ = new();
    readonly string secondData_;
    readonly World second_;

    public TwoPhonesTests()
    {
        secondData_ = Directory.CreateDirectory(Path.Combine(first_.Root, "second")).FullName;
        second_ = new World { Platform = Engine.Platform.Android };
        StandInSet.Of(second_).DataFolder = secondData_;
        StandInSet.Of(second_).PicturesFolder = Path.Combine(first_.Root, "pictures2");
    }

    public void Dispose()
    {
        second_.Quit();
        first_.Dispose();
    }

    (string Udid, string Key, StandInSet Side) Ask(World world)
    {
        World.Current = world;
        return (PhoneUtility.DeviceUDID(), GUtility.Device32BitCryptKey, AndroidStandIns.Current);
    }

    [Fact]
    public void EachGameKeepsItsOwnPhoneDeviceIdAndKey()
    {
        var a = Ask(first_.World);
        var b = Ask(second_);
        Assert.NotSame(a.Side, b.Side);
        Assert.Same(StandInSet.Of(first_.World), a.Side);
        Assert.NotEqual(a.Udid, b.Udid);
        Assert.NotEqual(a.Key, b.Key);
        Assert.Equal(b.Side.Native.DeviceUDID(null), b.Udid);
        Assert.True(File.Exists(Path.Combine(secondData_, "device_udid")));

        // Asked again in any order, each game answers as it did the first time.
        Assert.Equal(a, Ask(first_.World));
        Assert.Equal(b, Ask(second_));
    }

    [Fact]
    public void APhonesQuitAndItsEndReachOnlyItsOwnGame()
    {
        int firstQuits = 0, secondQuits = 0;
        first_.World.QuitRequested += () => firstQuits++;
        second_.QuitRequested += () => secondQuits++;

        World.Current = second_;
        PhoneUtility.ForceQuit();
        Assert.Equal((0, 1), (firstQuits, secondQuits));

        var firstSide = StandInSet.Of(first_.World);
        second_.Quit();
        Assert.Null(second_.PlatformSide);
        Assert.Same(firstSide, first_.World.PlatformSide);
        World.Current = first_.World;
        Assert.Equal(firstSide.Native.DeviceUDID(null), PhoneUtility.DeviceUDID());
    }
}
