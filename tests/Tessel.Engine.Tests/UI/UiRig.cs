using System.Numerics;
using Tessel.Engine.UI;

namespace Tessel.Engine.Tests.UI;

/// <summary>A headless world with one scaled overlay canvas that takes pointer hits, and an event system.</summary>
internal sealed class UiRig
{
    public readonly HeadlessHost Host;
    public readonly Canvas Canvas;
    public readonly EventSystem Events;
    public InputState Input => Host.World.Input;

    public UiRig(int width = 1280, int height = 720)
    {
        World.Reset();
        Host = new HeadlessHost();
        Host.World.ScreenWidth = width;
        Host.World.ScreenHeight = height;
        var root = new GameObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Host.Step();
    }

    /// <summary>A child with a layout rectangle; a centred 100x100 box unless told otherwise.</summary>
    public static RectTransform Box(string name, GameObject parent, Vector2? anchorMin = null, Vector2? anchorMax = null,
        Vector2? pivot = null, Vector2? size = null, Vector2? position = null)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = anchorMin ?? new Vector2(0.5f);
        rt.anchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f);
        rt.sizeDelta = size ?? new Vector2(100);
        rt.anchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public RectTransform Box(string name, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null, Vector2? size = null, Vector2? position = null) =>
        Box(name, Canvas.gameObject, anchorMin, anchorMax, pivot, size, position);

    /// <summary>The rectangle on the screen (y up): lower-left corner and size.</summary>
    public static Rect OnScreen(RectTransform rt)
    {
        var r = rt.rect;
        Span<Vector2> c = [rt.LocalToScreen(new(r.x, r.y)), rt.LocalToScreen(new(r.x, r.yMax)), rt.LocalToScreen(new(r.xMax, r.yMax)), rt.LocalToScreen(new(r.xMax, r.y))];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c) { x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y); }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    // The pointer, in the UI's screen space (y up); the host's mouse runs down from the top.
    private Vector2 Host_(Vector2 p) => new(p.X, Host.World.ScreenHeight - p.Y);

    public void MoveTo(Vector2 p, int frames = 1) { Input.MoveMouse(Host_(p)); Host.Step(frames); }
    public void Press(Vector2 p) { Input.MoveMouse(Host_(p)); Input.PressMouse(0); Host.Step(); }
    public void Release(Vector2 p) { Input.MoveMouse(Host_(p)); Input.ReleaseMouse(0); Host.Step(); }
    public void Click(Vector2 p) { Press(p); Release(p); }

    /// <summary>Moves a pressed pointer in steps, a frame each, as a hand drags.</summary>
    public void DragTo(Vector2 from, Vector2 to, int steps = 6)
    {
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
    }
}

/// <summary>Writes every pointer event it receives into a shared log, as "name:event".</summary>
internal sealed class EventLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string> Log = new();
    public bool LogDrags = true;
    private void Add(string e) => Log.Add($"{name}:{e}");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnBeginDrag(PointerEventData e) => Add("begin-drag");
    public void OnDrag(PointerEventData e) { if (LogDrags) Add("drag"); }
    public void OnEndDrag(PointerEventData e) => Add("end-drag");
    public void OnDrop(PointerEventData e) => Add("drop");
    public void OnScroll(PointerEventData e) => Add("scroll");
}
