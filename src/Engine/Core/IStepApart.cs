namespace Tollmire.Engine;

/// <summary>The passes of steps that run apart, in the order a frame runs them.</summary>
public enum ApartPass
{
    /// <summary>First in the per-frame step: objects that move themselves (walking units).</summary>
    Motion,

    /// <summary>Last in the per-frame step: what chases others once they and the shooters have moved (projectiles).</summary>
    Flight,

    /// <summary>First in the late step: animation poses written under an object.</summary>
    Pose,

    /// <summary>After the poses: effects that follow the frame's final placements (particles).</summary>
    Effects,
}

/// <summary>
/// A component whose step can, in most frames, run on a worker thread beside the same step of others.
/// In its pass (<see cref="ApartPass"/>) the world calls <see cref="TryStepApart"/> of every
/// such component that runs, spread over the cores. Each either does the whole of this frame's step or,
/// having changed nothing, returns false; those then get their ordinary step (<see cref="Component.OnFrame"/>
/// for the passes of the per-frame step, <see cref="Component.OnLateFrame"/> for the others) on the main
/// thread, in the order the components were added, once every step apart of the pass is done. So a
/// frame gives the same results on one core as on fifteen: what runs apart is independent of the
/// order, and everything else runs in a fixed order on the main thread.
/// </summary>
/// <remarks>
/// A step apart may change only the component's own state and the objects under its own top-level
/// object when that object is its own (a unit walking, its clip posing its parts); it may read any
/// placement that no step of the same pass changes. It raises no event, calls no script or callback,
/// logs nothing and changes no state that other objects share: a step that would do any of that
/// returns false instead and runs on the main thread.
/// </remarks>
public interface IStepApart
{
    ApartPass Pass { get; }

    /// <summary>Does this frame's step and returns true, or changes nothing and returns false. Any thread.</summary>
    bool TryStepApart();
}
