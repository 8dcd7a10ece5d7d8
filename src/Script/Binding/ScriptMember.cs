namespace Tollmire.Script.Binding;

/// <summary>
/// One member of a registered script type: the type's script name (dotted; for a global function its
/// namespace, empty for none), the member's name and kind.
/// </summary>
public readonly record struct ScriptMember(string Type, string Name, ScriptMemberKind Kind);
