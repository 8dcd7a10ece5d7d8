namespace Tollmire.Script.Binding;

/// <summary>The setter of a text field that takes its text as characters (see <see cref="TypeBinder{T}.TextField"/>).</summary>
public delegate void TextSetter<in T>(T target, ReadOnlySpan<char> text);
