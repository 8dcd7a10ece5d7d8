namespace Tollmire.Script.Binding;

/// <summary>How scripts reach a registered member (see <see cref="LuaBinder.RegisteredMembers"/>).</summary>
public enum ScriptMemberKind
{
    Constructor,       // Type(...)
    Method,            // obj:Name(...)
    Static,            // Type.Name(...), hand-written ones included
    Field,             // obj.name, read and written
    ReadOnly,          // obj.name, read only
    WriteOnly,         // obj.name = v, written only (callback slots too)
    StaticField,       // Type.name, read and written
    StaticReadOnly,    // Type.name, read only (constants too)
    StaticWriteOnly,   // Type.name = v, written only
    EnumValue,         // Type.Name, an integer
    Function,          // a global function registered by hand
}
