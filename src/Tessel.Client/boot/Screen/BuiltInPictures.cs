using Tessel.Engine;

namespace Tessel;

/// <summary>Makes the client's shipped pictures (boot screen faces, frames, default background) built-in resources.</summary>
public static class BuiltInPictures
{
    public const string Prefix = "builtin/";

    /// <summary>Idempotent; the boot screen calls it before its first load.</summary>
    public static void Register() => Resources.AddAssembly(typeof(BuiltInPictures).Assembly, Prefix);
}
