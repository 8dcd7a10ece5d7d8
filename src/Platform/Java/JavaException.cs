namespace Tollmire.Platform.Java;

/// <summary>A failed bridge call: an unknown class or method, or arguments the method cannot take.</summary>
public sealed class JavaException(string message) : Exception(message);
