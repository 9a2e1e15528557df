using Tessel.Engine;

namespace Tessel;

public static partial class Util
{
    private const string ScreenColorName = "CustomScreenColor";

    /// <summary>The shader the next screen colour effects are made from (set by <see cref="AddScriptsComponent(string, GameObject, Shader)"/>).</summary>
    [ScriptVisible("The shader screen-colour effects added later use (setting it clears ScreenMat).")]
    public static Shader? ScreenShader { get; set; }

    /// <summary>The shared material the next screen colour effects use (set by <see cref="AddScriptsComponent(string, GameObject, Material)"/>).</summary>
    [ScriptVisible("The material screen-colour effects added later use (setting it clears ScreenShader).")]
    public static Material? ScreenMat { get; set; }

    /// <summary>
    /// For "CustomScreenColor": the shader becomes the screen colour's and obj gets a <see cref="CustomScreenColor"/>
    /// made from it. Any other name, or a missing object or shader, does nothing.
    /// </summary>
    [ScriptVisible("Adds a screen effect (\"CustomScreenColor\", \"CustomBloom\") to a camera's object, with a shader.")]
    public static void AddScriptsComponent(string scriptsName, GameObject obj, Shader shader)
    {
        if (scriptsName != ScreenColorName || obj == null || shader == null) return;
        // The newest choice wins: a material chosen earlier must not shadow this shader (nor the other way round).
        ScreenShader = shader;
        ScreenMat = null;
        AddScreenColor(obj);
    }

    [ScriptVisible("Adds a screen effect to a camera's object, with a material.")]
    public static void AddScriptsComponent(string scriptsName, GameObject obj, Material mat)
    {
        if (scriptsName != ScreenColorName || obj == null || mat == null) return;
        ScreenMat = mat;
        ScreenShader = null;
        AddScreenColor(obj);
    }

    // An object that has the effect already takes the new choice instead of stacking a second pass over the first.
    private static void AddScreenColor(GameObject obj)
    {
        var existing = obj.GetComponent<CustomScreenColor>();
        if (existing != null && Component.Alive(existing)) existing.TakeCurrentMaterial();
        else obj.AddComponent<CustomScreenColor>();
    }

    /// <summary>For "CustomScreenColor": obj's screen colour effect goes.</summary>
    [ScriptVisible("Removes a screen effect added by name.")]
    public static void RemoveScriptsComponent(string scriptsName, GameObject obj)
    {
        if (scriptsName != ScreenColorName || obj == null) return;
        var c = obj.GetComponent<CustomScreenColor>();
        if (c != null) GameObject.Destroy(c);
    }
}
