namespace Tollmire.Script.Binding;

/// <summary>One member of a registered script type: the type's script name (dotted), the member's name and kind.</summary>
public readonly record struct ScriptMember(string Type, string Name, ScriptMemberKind Kind);
