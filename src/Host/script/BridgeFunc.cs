namespace Tollmire.Host.Script;

/// <summary>The event slots of a bridge; the value is the index into the bridge's slot table.</summary>
public enum BridgeFunc
{
    Begin = 0,
    Destroy = 1,
    Tick = 2,
    Focus = 3,
    Pause = 4,
    Quit = 5,
    DragBegin = 6,
    Drag = 7,
    DragEnd = 8,
    StateEnter = 9,
    StateExit = 10,
    Max = 11,
}

/// <summary>The kinds of bridge that <see cref="LuaBridgeBase.Bind"/> adds.</summary>
public enum LuaBridgeType
{
    Base = 0,
    Application = 1,
    Dragable = 2,
}
