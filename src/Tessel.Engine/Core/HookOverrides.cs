/*
 * Tells by reflection whether a component class overrides OnWillRenderObject or OnRenderImage,
 * caching the answer per type and hook name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tessel.Engine;

/// <summary>Which component classes override a hook that only overriding components take part in.</summary>
internal static class HookOverrides
{
    private static readonly ConcurrentDictionary<(Type type, string hook), bool> s_known = new();

    public static bool WillRenderObject(Type t) => Overrides(t, nameof(Component.OnWillRenderObject), Type.EmptyTypes);

    public static bool RenderImage(Type t) =>
        Overrides(t, nameof(Component.OnRenderImage), [typeof(RenderTexture), typeof(RenderTexture)]);

    private static bool Overrides(Type t, string hook, Type[] args) => s_known.GetOrAdd((t, hook), k =>
    {
        var m = k.type.GetMethod(k.hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, args);
        // GetMethod finds the most derived version, so an override inherited from an intermediate
        // class counts; the declaring type is Component only when no class overrides the hook.
        return m != null && m.DeclaringType != typeof(Component);
    });
}
