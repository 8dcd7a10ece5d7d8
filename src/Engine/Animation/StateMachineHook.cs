namespace Tollmire.Engine;

/// <summary>The record of one animation-controller state as the hooks see it.</summary>
public struct AnimationStateInfo
{
    public int NameHash;
    public float NormalizedTime;
    public float Length;
    public bool Loop;
}

/// <summary>
/// A hook attached to a state of an animation controller; the controller calls it when the state is
/// entered and left. The controller is identified by the scene object that carries it.
/// </summary>
public abstract class StateMachineHook
{
    public virtual void OnStateEnter(SceneObject controller, AnimationStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(SceneObject controller, AnimationStateInfo stateInfo, int layerIndex) { }
}
