using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>Marks a component that receives UI events. A component implements the handler interfaces it wants.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Called every frame on the selected object (an input field reads the keyboard here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }

public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? eventSystem { get; } = eventSystem;
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;
    public GameObject? selectedObject => eventSystem?.currentSelectedGameObject;
}

/// <summary>One hit of a UI ray cast.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public GraphicRaycaster? module;
    /// <summary>The graphic's place in the draw order; higher is in front.</summary>
    public int depth;
    public int sortingOrder;
    /// <summary>The screen position (y up) the ray was cast from.</summary>
    public Vector2 screenPosition;
    public readonly bool isValid => gameObject != null;
    public override readonly string ToString() => gameObject == null ? "(nothing)" : $"{gameObject.name} depth {depth}";
}

/// <summary>
/// A pointer (a mouse button) as the event system tracks it. Positions are screen pixels with y up; <see cref="delta"/>
/// is the movement since the last frame.
/// </summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public int pointerId;
    public InputButton button;
    public Vector2 position, delta, pressPosition, scrollDelta;
    public int clickCount;
    public float clickTime;
    public bool eligibleForClick, dragging, useDragThreshold = true;
    /// <summary>The object under the pointer that received the enter.</summary>
    public GameObject? pointerEnter;
    /// <summary>The object that received the down (or will receive the click).</summary>
    public GameObject? pointerPress;
    public GameObject? lastPress;
    /// <summary>The object hit at the press, whether or not it handles the press.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The click handler found at the press; a click goes to it when the release is over it too.</summary>
    public GameObject? pointerClick;
    /// <summary>The object being dragged; a begin-drag handler may hand the drag to another by setting this.</summary>
    public GameObject? pointerDrag;
    public RaycastResult pointerCurrentRaycast, pointerPressRaycast;
    /// <summary>Every object that has had an enter and no exit yet.</summary>
    public readonly List<GameObject> hovered = new();

    /// <summary>The camera of the canvas pressed on (null for overlays), for turning screen points into local ones.</summary>
    public ICanvasCamera? pressEventCamera => CameraOf(pointerPressRaycast);
    public ICanvasCamera? enterEventCamera => CameraOf(pointerCurrentRaycast);

    private static ICanvasCamera? CameraOf(in RaycastResult r)
    {
        var c = r.module?.GetComponent<Canvas>()?.rootCanvas;
        return c != null && c.EffectiveMode == RenderMode.ScreenSpaceCamera ? c.worldCamera : null;
    }

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0;

    public override string ToString() => FormattableString.Invariant(
        $"pointer {pointerId} {button} at ({position.X}, {position.Y}) delta ({delta.X}, {delta.Y}) press {pointerPress?.name} drag {pointerDrag?.name} dragging {dragging}");
}

/// <summary>Sends events to the handlers on objects, catching what a handler throws so one bad handler stops nothing else.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly EventFunction<IDragHandler> dragHandler = (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly EventFunction<IDropHandler> dropHandler = (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly EventFunction<IScrollHandler> scrollHandler = (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly EventFunction<ISelectHandler> selectHandler = (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> deselectHandler = (h, e) => h.OnDeselect(e);
    public static readonly EventFunction<IUpdateSelectedHandler> updateSelectedHandler = (h, e) => h.OnUpdateSelected(e);
    public static readonly EventFunction<ISubmitHandler> submitHandler = (h, e) => h.OnSubmit(e);
    public static readonly EventFunction<ICancelHandler> cancelHandler = (h, e) => h.OnCancel(e);

    private static bool Handles<T>(Component c) where T : class => c is T && c.isActiveAndEnabled && Component.Alive(c);

    /// <summary>Calls the event on every live, enabled handler of its kind on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        var comps = target.components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Handles<T>(c)) continue;
            any = true;
            try { functor((c as T)!, eventData); }
            catch (Exception e) { Log.Exception(e, $"{c} {typeof(T).Name}"); }
        }
        return any;
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it; answers that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        for (var g = root; g != null; g = g.parent)
            if (Execute(g, eventData, functor)) return g;
        return null;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go == null || go.IsDestroyed) return false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (Handles<T>(comps[i])) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with a handler of the kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var g = root; g != null; g = g.parent)
            if (CanHandleEvent<T>(g)) return g;
        return null;
    }
}
