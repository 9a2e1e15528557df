namespace Tessel.Engine;

/// <summary>A component of which an object has at most one: a template sets the one there instead of adding another.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleComponentAttribute : Attribute { }
