using Tessel.Engine;

namespace Tessel;

/// <summary>Makes the client's shipped pictures (boot screen faces, frames, default background, the hall pointer) built-in resources.</summary>
public static class BuiltInPictures
{
    public const string Prefix = "builtin/";

    /// <summary>Idempotent; the boot screen and the hall pointer call it before their first load.</summary>
    public static void Register() => Resources.AddAssembly(typeof(BuiltInPictures).Assembly, Prefix);
}
