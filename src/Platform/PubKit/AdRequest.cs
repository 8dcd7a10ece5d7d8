/*
 * Carries the settings of one rewarded-video load from the game to the ad manager and on into the
 * loaded ad, which reads the user and reward again when the video ends. Values are set through the
 * nested Builder, since the init accessors are private.
 */
namespace Tollmire.Platform.PubKit;

/// <summary>What the game asks for when it loads a rewarded video ad, made with <see cref="Builder"/>.</summary>
public sealed record AdRequest
{
    /// <summary>
    /// Left empty, the load is answered with LoadFailed and NoSlotCode.
    /// </summary>
    public string SlotCode { get; private init; } = "";
    /// <summary>
    /// Left empty, a video played to its end reports RewardVerifyFailed instead of RewardVerified.
    /// </summary>
    public string UserId { get; private init; } = "";
    public string RewardName { get; private init; } = "";
    public int RewardAmount { get; private init; }
    public int ImageWidth { get; private init; }
    public int ImageHeight { get; private init; }
    public VideoOrientation Orientation { get; private init; } = VideoOrientation.Vertical;

    public sealed class Builder
    {
        /// <summary>
        /// Each setter swaps in a changed copy, so a request already built keeps its values when
        /// the builder is used again.
        /// </summary>
        AdRequest request_ = new();

        public Builder SetSlotCode(string code) { request_ = request_ with { SlotCode = code }; return this; }
        public Builder SetUserId(string userId) { request_ = request_ with { UserId = userId }; return this; }
        public Builder SetRewardName(string name) { request_ = request_ with { RewardName = name }; return this; }
        public Builder SetRewardAmount(int amount) { request_ = request_ with { RewardAmount = amount }; return this; }
        public Builder SetExpectedImageSize(int width, int height) { request_ = request_ with { ImageWidth = width, ImageHeight = height }; return this; }
        public Builder SetOrientation(VideoOrientation orientation) { request_ = request_ with { Orientation = orientation }; return this; }

        public AdRequest Build() => request_;
    }
}
