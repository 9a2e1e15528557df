using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Client.Tests.UI;

/// <summary>
/// A headless client world for UI components: the host object with the rich-text manager (and its built-in atlas),
/// one unscaled 1280x720 overlay canvas that takes pointer hits, and an event system.
/// </summary>
internal sealed class UiClientRig : PointerRig, IDisposable
{
    public override HeadlessHost Host { get; }
    public readonly Canvas Canvas;
    public readonly InlineSpriteManager Sprites;

    public UiClientRig(int width = 1280, int height = 720)
    {
        ClientScene.ResetProcessState();
        Host = new HeadlessHost();
        Host.World.ScreenWidth = width;
        Host.World.ScreenHeight = height;
        _ = new GameObject(Facade.HostObjectName);
        AppFacade.Instance.AddManager<InlineSpriteManager>(ManagerName.InlineSprite);
        Sprites = AppFacade.Instance.GetManager<InlineSpriteManager>(ManagerName.InlineSprite)!;
        var root = new GameObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Host.Step();
    }

    public void Dispose() => ClientScene.ResetProcessState();

    /// <summary>One frame, then the canvases' layout and meshes as drawing would leave them (a headless frame draws nothing).</summary>
    public override void Step(int frames = 1)
    {
        Host.Step(frames);
        UILayer.For(Host.World).Rebuild();
    }

    /// <summary>A child of the canvas (or of a parent) with a layout rectangle, placed by its lower-left corner on the screen.</summary>
    public RectTransform Box(string name, Vector2 lowerLeft, Vector2 size, GameObject? parent = null, Vector2? pivot = null)
    {
        var rt = new GameObject(name, parent ?? Canvas.gameObject).AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = pivot ?? Vector2.Zero;
        rt.sizeDelta = size;
        var parentRect = parent?.GetComponent<RectTransform>();
        var origin = parentRect == null ? Vector2.Zero : UiRigScreen.LowerLeft(parentRect);
        rt.anchoredPosition = lowerLeft - origin + rt.pivot * size;
        return rt;
    }

    public T Add<T>(string name, Vector2 lowerLeft, Vector2 size, GameObject? parent = null, Vector2? pivot = null) where T : Component, new() =>
        Box(name, lowerLeft, size, parent, pivot).gameObject.AddComponent<T>();

}

internal static class UiRigScreen
{
    /// <summary>The lower-left corner of a rectangle on the screen (y up).</summary>
    public static Vector2 LowerLeft(RectTransform rt) { var r = rt.rect; return rt.LocalToScreen(new Vector2(r.x, r.y)); }
}
