namespace Tollmire.Platform.PubKit;

/// <summary>What happens to a rewarded video while it is shown; called on the SDK's thread.</summary>
public interface IRewardAdInteractionListener
{
    void Rendered();
    void RenderFailed(int code, string message);
    void RewardVerifyFailed();
    void Shown();
    void BarClicked();
    void Closed();
    void VideoCompleted();
    void VideoFailed();
    void RewardVerified(bool verified, int amount, string rewardName);
    void VideoSkipped();
}
