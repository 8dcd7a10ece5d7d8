using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Tollmire.Engine;
using Tollmire.Engine.Logging;

namespace Tollmire.Platform.Java;

/// <summary>
/// The desktop implementation of the game's phone-side class com.quillmar.minigame.NativeExtension:
/// device identifiers, clipboard, a two-button dialog, restart and quit, the expansion-file check.
/// The device identifier is made once and kept in the data folder, so it stays the same across runs
/// as the phone's does (<see cref="KeptIdentifier"/>).
/// </summary>
public sealed class NativeExtension
{
    public const string ClassName = "com.quillmar.minigame.NativeExtension";
    const string DeviceIdFile = "device_udid";

    readonly string dataFolder_;
    readonly object gate_ = new();
    readonly KeptIdentifier deviceId_;

    public NativeExtension(string dataFolder, IClipboard? clipboard = null)
    {
        dataFolder_ = dataFolder;
        Clipboard = clipboard ?? new MemoryClipboard();
        deviceId_ = new KeptIdentifier(Path.Combine(dataFolder, DeviceIdFile),
            () => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            kept => kept.Length == 32 && kept.All(char.IsAsciiHexDigitLower),
            "[NativeExtension]");
    }

    public IClipboard Clipboard { get; set; }

    readonly List<AlertDialogRequest> dialogs_ = [];

    /// <summary>The dialog on screen, if any; the window draws it and answers it. Later dialogs wait behind it.</summary>
    public AlertDialogRequest? OpenDialog { get { lock (gate_) return dialogs_.Count > 0 ? dialogs_[0] : null; } }

    public event Action<AlertDialogRequest>? DialogOpened;
    public event Action? RestartRequested;
    public event Action? QuitRequested;

    public void RegisterOn(JavaBridge bridge)
    {
        bridge.Register(ClassName, "DeviceUDID", args => DeviceUDID(JavaBridge.StringArg(args, 0)));
        bridge.Register(ClassName, "MacAddress", _ => MacAddress());
        bridge.Register(ClassName, "AndroidID", _ => AndroidID());
        bridge.Register(ClassName, "Country", _ => Country());
        bridge.Register(ClassName, "Language", _ => Language());
        bridge.Register(ClassName, "IMEI", _ => IMEI());
        bridge.Register(ClassName, "CopyToSystem", args => CopyToSystem(JavaBridge.StringArg(args, 0)));
        bridge.Register(ClassName, "AlertDialog", args => AlertDialog(
            JavaBridge.StringArg(args, 0), JavaBridge.StringArg(args, 1), JavaBridge.StringArg(args, 2), JavaBridge.StringArg(args, 3),
            RunnableArg(args, 4), RunnableArg(args, 5)));
        bridge.Register(ClassName, "IsExistObb", _ => IsExistObb());
        bridge.Register(ClassName, "RestartApplication", _ => RestartRequested?.Invoke());
        bridge.Register(ClassName, "ForceQuit", _ => QuitRequested?.Invoke());
    }

    static JavaRunnable? RunnableArg(object?[] args, int index)
        => index < args.Length && args[index] == null ? null : JavaBridge.Arg<JavaRunnable>(args, index);

    /// <summary>
    /// 32 lowercase hex digits, made at random on first use and kept in the data folder. Never empty:
    /// one the disk does not take stays for the run and is stored at a later request, or by
    /// <see cref="StorePendingDeviceId"/>, once the disk takes it.
    /// </summary>
    public string DeviceUDID(string? channel) => deviceId_.Value;

    /// <summary>Tries again to store a device id the disk did not take; true once it is kept.</summary>
    public bool StorePendingDeviceId() => deviceId_.StorePending();

    /// <summary>The hardware address of the first working network interface, as phones write it.</summary>
    public static string MacAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback || nic.OperationalStatus != OperationalStatus.Up) continue;
                byte[] address = nic.GetPhysicalAddress().GetAddressBytes();
                if (address.Length == 6) return string.Join(":", address.Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
            }
        }
        catch (NetworkInformationException) { }
        return "02:00:00:00:00:00";
    }

    /// <summary>16 lowercase hex digits derived from the device id.</summary>
    public string AndroidID() => DerivedDigits("android-id", 16, hex: true);

    /// <summary>15 decimal digits derived from the device id.</summary>
    public string IMEI() => DerivedDigits("imei", 15, hex: false);

    string DerivedDigits(string purpose, int count, bool hex)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(purpose + ":" + DeviceUDID(null)));
        var digits = new StringBuilder(count);
        for (int i = 0; digits.Length < count; i++)
            digits.Append(hex ? hash[i].ToString("x2", CultureInfo.InvariantCulture) : (hash[i] % 10).ToString(CultureInfo.InvariantCulture));
        return digits.ToString(0, count);
    }

    public static string Country()
    {
        string region = UserLocale.Region;
        return region.Length == 2 && char.IsAsciiLetter(region[0]) ? region : "US";
    }

    public static string Language()
    {
        string language = UserLocale.Language;
        return language is "" ? "en" : language;
    }

    public object? CopyToSystem(string? text)
    {
        Clipboard.Text = text ?? "";
        return null;
    }

    /// <summary>Opens the dialog, or queues it behind the one on screen, as phone dialogs stack.</summary>
    public object? AlertDialog(string? title, string? message, string? yesName, string? noName, JavaRunnable? yes, JavaRunnable? no)
    {
        var dialog = new AlertDialogRequest(title ?? "", message ?? "", yesName ?? "", noName ?? "", yes, no);
        dialog.Closed += d =>
        {
            lock (gate_) dialogs_.Remove(d);
            Log.Info("[NativeExtension] dialog \"{0}\" answered {1}", d.Title, d.AnsweredYes ? d.YesName : d.NoName);
        };
        lock (gate_) dialogs_.Add(dialog);
        Log.Info("[NativeExtension] dialog \"{0}\" opened: {1} [{2}] [{3}]", dialog.Title, dialog.Message, dialog.YesName, dialog.NoName);
        DialogOpened?.Invoke(dialog);
        return null;
    }

    /// <summary>True when an expansion file (".obb") lies in the data folder.</summary>
    public bool IsExistObb()
        => Directory.Exists(dataFolder_) && Directory.EnumerateFiles(dataFolder_, "*.obb").Any();
}
