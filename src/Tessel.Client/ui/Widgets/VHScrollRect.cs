using System.Numerics;
using Tessel.Engine.UI;

namespace Tessel;

/// <summary>
/// A scroll view inside another that scrolls the other way: a drag that starts mostly along this view's axis is its
/// own, any other (an exact diagonal too) goes to <see cref="parentScroll"/>, begin, moves and end alike.
/// </summary>
[ScriptVisible("A scroll view inside another that scrolls the other way; cross drags go to the outer one.")]
public class VHScrollRect : ScrollRect
{
    [ScriptVisible("The scroll view drags across this one go to.")]
    public ScrollRect? parentScroll;
    /// <summary>This view scrolls vertically (else horizontally).</summary>
    [ScriptVisible("This view scrolls vertically (else horizontally).")]
    public bool isVertical = true;
    /// <summary>Whether the drag in progress belongs to this view.</summary>
    public bool isSelf;

    // This view decides alone whose a drag is; the base view's own hand-off stays out of the way.
    protected override bool HandsOff(Vector2 moved) => false;

    /// <summary>
    /// The pointer's movement as the drag starts: its movement in the last frame, which a mouse gives as well as a
    /// finger, or, when it stood still that frame, its movement since the press.
    /// </summary>
    public static Vector2 DragDelta(PointerEventData e) => e.delta != Vector2.Zero ? e.delta : e.position - e.pressPosition;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        var d = DragDelta(eventData);
        float dx = MathF.Abs(d.X), dy = MathF.Abs(d.Y);
        isSelf = isVertical ? dx < dy : dx > dy;
        if (isSelf) base.OnBeginDrag(eventData);
        else parentScroll?.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (isSelf) base.OnDrag(eventData);
        else parentScroll?.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (isSelf) base.OnEndDrag(eventData);
        else parentScroll?.OnEndDrag(eventData);
    }
}
