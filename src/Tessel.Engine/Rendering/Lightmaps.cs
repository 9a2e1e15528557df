namespace Tessel.Engine;

/// <summary>One baked lightmap of the scene: the light's colour, and its main direction where the bake kept one.</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor;
    public Texture2D? lightmapDir;
}

/// <summary>The scene's baked lightmaps; renderers refer to them by index.</summary>
public static class LightmapSettings
{
    private static LightmapData[] s_lightmaps = [];

    /// <summary>The list as a copy; set a new array to change it (a null array is an empty list).</summary>
    public static LightmapData[] lightmaps
    {
        get => (LightmapData[])s_lightmaps.Clone();
        set => s_lightmaps = value?.ToArray() ?? [];
    }

    public static int count => s_lightmaps.Length;

    /// <summary>The colour map of lightmap <paramref name="index"/>; null when there is no such lightmap.</summary>
    public static Texture2D? ColorAt(int index) => (uint)index < (uint)s_lightmaps.Length ? s_lightmaps[index]?.lightmapColor : null;
}
