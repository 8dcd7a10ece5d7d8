namespace Tollmire.Platform.PubKit;

/// <summary>
/// The publishing SDK as the game reaches it: static start-up, permissions, events and A/B values,
/// and a facade object that hands out the ad manager. All of it goes to <see cref="AndroidStandIns.PubKit"/>.
/// </summary>
public sealed class PubKitSdk
{
    public static void Init(PubKitConfig config) => AndroidStandIns.PubKit.Init(config);
    public static void RequestPermissionIfNecessary() => AndroidStandIns.PubKit.RequestPermissionIfNecessary();
    public static void EventLog(string name, string json) => AndroidStandIns.PubKit.EventLog(name, json);
    public static string? GetAbConfig(string key, string? defaultValue) => AndroidStandIns.PubKit.GetAbConfig(key, defaultValue);

    public RewardAdManager GetRewardAdManager() => AndroidStandIns.PubKit.AdManager;
}
