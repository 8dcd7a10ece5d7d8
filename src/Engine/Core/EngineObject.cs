namespace Tollmire.Engine;

/// <summary>
/// The base of the engine's own objects: scene objects, components and assets. Each has an identity
/// that no other object of the process shares, given when it is made (a field-by-field copy gets a
/// new one) and never reused.
/// </summary>
public abstract class EngineObject
{
    static int lastId_;

    public int InstanceId { get; private set; } = NextId();

    /// <summary>Gives a field-by-field copy its own identity.</summary>
    protected void TakeNewIdentity() => InstanceId = NextId();

    static int NextId() => Interlocked.Increment(ref lastId_);
}
