namespace Tollmire.Engine.Animation;

/// <summary>What a clip does past its end.</summary>
public enum WrapMode
{
    /// <summary>Plays once and stops at the last frame.</summary>
    Once = 0,
    /// <summary>Starts again from the beginning.</summary>
    Loop = 1,
    /// <summary>Plays backwards to the beginning, then forwards again.</summary>
    PingPong = 2,
    /// <summary>Holds the last frame and keeps playing.</summary>
    ClampForever = 3,
}
