using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel;

/// <summary>
/// The layer containers of the start-up scene, each tagged with its layer's name. The UI layers share one screen
/// canvas scaled from the 1280x720 layout and fill it, in drawing order (name boards at the bottom, "Top" above
/// everything); the two scene containers are world objects at the top of the scene.
/// </summary>
public static class PanelLayers
{
    public const string RootName = "UIRoot";
    public static readonly string[] SceneLayers = ["SceneContainer", "SceneObjContainer"];
    public static readonly string[] UiLayers = PanelManager.layers.Except(SceneLayers).ToArray();

    /// <summary>Makes the containers (and the world's event system when it has none); answers the UI root.</summary>
    public static GameObject Build()
    {
        int ui = LayerMask.NameToLayer("UI");
        var root = UILayer.For(World.Current).CreateRoot(RootName);
        root.layer = ui;
        foreach (var name in UiLayers)
        {
            var go = new GameObject(name, root) { tag = name, layer = ui };
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
        }
        foreach (var name in SceneLayers) _ = new GameObject(name) { tag = name };
        return root;
    }
}
