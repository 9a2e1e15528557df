namespace Tessel;

/// <summary>
/// Declares a host class or member to the scripts, with the one-line description the script API reference shows.
/// Nothing else of a class is reachable from a script: a class gets a name and a metatable, each member it declares
/// becomes a function, field or property of it, and every other public member stays host-only.
/// </summary>
/// <remarks>
/// On a class, struct or enum: the class is known to scripts (registrable as a global, its instances usable).
/// An enum shows all its members. On a method, constructor, field or property: that member is visible; an override
/// inherits the declaration of the member it overrides.
/// </remarks>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface
    | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Field | AttributeTargets.Property,
    Inherited = true, AllowMultiple = false)]
public sealed class ScriptVisibleAttribute(string description) : Attribute
{
    /// <summary>One line: what the class or member is for, as a game developer reads it.</summary>
    public string Description { get; } = description;

    /// <summary>A field or property that scripts read but do not assign (the host or the configuration sets it).</summary>
    public bool ReadOnly { get; init; }

    /// <summary>On a class: every public constant it holds is visible as well (tables of names and numbers).</summary>
    public bool Constants { get; init; }
}
