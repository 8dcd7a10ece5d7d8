namespace Tollmire.Engine;

/// <summary>The record of one animation-controller state as the hooks see it.</summary>
public struct AnimationStateRecord
{
    public int StateId;
    public string? Name;
    public float Progress;
    public float Length;
    public bool Loop;
}

/// <summary>
/// A hook attached to a state of an animation controller; the controller calls it when the state is
/// entered and left. The controller is identified by the scene object that carries it.
/// </summary>
public abstract class StateMachineHook
{
    public virtual void OnStateEntered(SceneObject controller, AnimationStateRecord stateInfo, int layerIndex) { }
    public virtual void OnStateExited(SceneObject controller, AnimationStateRecord stateInfo, int layerIndex) { }
}
