namespace Tollmire.Platform.PubKit;

/// <summary>The outcome of a rewarded video load; called on the SDK's thread.</summary>
public interface IRewardVideoAdListener
{
    void LoadFailed(int code, string message);
    void Loaded(RewardVideoAd ad);
}
