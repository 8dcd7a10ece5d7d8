/*
 * Gathers the start-up values in a mutable Builder and freezes them into a read-only
 * configuration, which PubKitSdk.Init hands to the service to keep. The constructor is private, so
 * callers go through the Builder.
 */
namespace Tollmire.Platform.PubKit;

/// <summary>
/// The publishing SDK's start-up configuration, made with <see cref="Builder"/>.
/// The app id is a credential: it is handed on untouched and never printed.
/// </summary>
public sealed class PubKitConfig
{
    PubKitConfig(string appId, string appName, string channel, bool debug, LoginMode loginMode)
    {
        AppId = appId;
        AppName = appName;
        Channel = channel;
        Debug = debug;
        LoginMode = loginMode;
    }

    /// <summary>
    /// May be empty: Init then logs an error but still counts the SDK as initialised.
    /// </summary>
    public string AppId { get; }
    public string AppName { get; }
    public string Channel { get; }
    public bool Debug { get; }
    public LoginMode LoginMode { get; }

    /// <summary>
    /// Leaves out AppId so that logging a configuration does not reveal it; keep it out when adding
    /// fields.
    /// </summary>
    public override string ToString() => $"PubKitConfig(app {AppName}, channel {Channel}, debug {Debug}, login {LoginMode})";

    public sealed class Builder
    {
        string appId_ = "";
        string appName_ = "";
        string channel_ = "";
        bool debug_;
        /// <summary>
        /// Silent unless set, as that is the zero value.
        /// </summary>
        LoginMode loginMode_;

        public Builder SetAppId(string appId) { appId_ = appId; return this; }
        public Builder SetAppName(string appName) { appName_ = appName; return this; }
        public Builder SetChannel(string channel) { channel_ = channel; return this; }
        public Builder SetDebug(bool debug) { debug_ = debug; return this; }
        public Builder SetLoginMode(LoginMode loginMode) { loginMode_ = loginMode; return this; }

        /// <summary>
        /// Makes a new object on each call, so later setter calls do not alter earlier results.
        /// </summary>
        public PubKitConfig Build() => new(appId_, appName_, channel_, debug_, loginMode_);
    }
}
