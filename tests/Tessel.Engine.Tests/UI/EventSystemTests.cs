/*
 * Drives the UI event system with simulated mouse and keyboard input and checks which objects
 * react, in what order, and how scroll lists, sliders and toggles move. `Target` places pictures
 * that write their events to the shared `_log`, and the rig's move, press, drag and release
 * helpers act on them. Other tests call `RaycastAll` directly to see what lies under a point.
 * Positions are canvas units with y up, which here equal screen pixels, so expected hits can be
 * worked out from the rectangles.
 */
using System.Numerics;
using Tessel.Engine.Assets;
using Tessel.Engine.UI;

namespace Tessel.Engine.Tests.UI;

/// <summary>Synthetic mouse input through the world's input state, on the real event system.</summary>
public class EventSystemTests
{
    /// <summary>
    /// xUnit creates a new instance per test case, so neither the canvas nor the log carries over.
    /// </summary>
    private readonly UiRig _ui = new();
    private readonly List<string> _log = new();

    /// <summary>A 200x100 picture that logs its events, centred at a canvas point (the canvas is the 1280x720 screen).</summary>
    private RectTransform Target(string name, Vector2 centre, GameObject? parent = null)
    {
        var rt = UiRig.Box(name, parent ?? _ui.Canvas.gameObject, Vector2.Zero, pivot: new Vector2(0.5f), size: new Vector2(200, 100), position: centre);
        // Under a parent the anchors move to its middle, so `centre` becomes an offset from there:
        // (0, 0) covers the middle of the parent.
        if (parent != null) rt.anchorMin = rt.anchorMax = new Vector2(0.5f);
        rt.gameObject.AddComponent<Image>();
        rt.gameObject.AddComponent<EventLog>().Log = _log;
        return rt;
    }

    /// <summary>
    /// Folds a run of equal drag entries into one, since their number depends on how many frames a
    /// drag takes. Other repeats are kept, so a doubled "A:down" would still fail a test.
    /// "A:begin-drag" is not folded either, as it does not end in ":drag".
    /// </summary>
    private static List<string> Squash(IEnumerable<string> log)
    {
        var o = new List<string>();
        foreach (var e in log) if (o.Count == 0 || o[^1] != e || !e.EndsWith(":drag")) o.Add(e);
        return o;
    }

    [Fact]
    public void A_click_is_enter_down_up_click_on_the_object_under_the_pointer()
    {
        Target("A", new(300, 300));
        Target("B", new(700, 300));
        // The pointer is first parked over empty canvas, so the enter event in the log belongs to
        // the click that follows.
        _ui.MoveTo(new(1000, 600));
        _ui.Click(new(310, 290));
        Assert.Equal(new[] { "A:enter", "A:down", "A:up", "A:click" }, _log);
        _log.Clear();
        _ui.MoveTo(new(1000, 600));
        Assert.Equal(new[] { "A:exit" }, _log);
        Assert.Null(_ui.Events.pointer.pointerEnter);
    }

    [Fact]
    public void A_drag_from_one_object_over_another_ends_in_a_drop_on_the_second_and_no_click()
    {
        Target("A", new(300, 300));
        var b = Target("B", new(700, 300));
        _ui.MoveTo(new(300, 300));
        _ui.Press(new(300, 300));
        // A covers x 200 to 400 and B 600 to 800. The drag needs frames inside the gap, otherwise
        // the lone "A:drag" between exit and enter would be missing.
        _ui.DragTo(new(300, 300), new(700, 310));
        _ui.Release(new(700, 310));
        Assert.Equal(new[]
        {
            // Over the gap between the two, then over B: the move's exit and enter come before that frame's drag.
            "A:enter", "A:down", "A:begin-drag", "A:drag", "A:exit", "A:drag", "B:enter", "A:drag", "A:up", "B:drop", "A:end-drag",
        }, Squash(_log));
        // What the handlers are given: screen positions with y up, moves since the last frame.
        var data = _ui.Events.pointer;
        Assert.Equal(new Vector2(700, 310), data.position);
        Assert.Equal(new Vector2(300, 300), data.pressPosition);
        Assert.Same(b.gameObject, data.pointerEnter);
        // The release ends the drag, so the dragged object is cleared while the object under the
        // pointer stays known.
        Assert.Null(data.pointerDrag);
    }

    [Fact]
    public void A_small_move_while_pressed_is_still_a_click_and_no_drag()
    {
        Target("A", new(300, 300));
        _ui.Press(new(300, 300));
        // The pointer travels (5, 3), just under 6 pixels, which must stay below the distance that
        // starts a drag.
        _ui.DragTo(new(300, 300), new(305, 303), 3);
        _ui.Release(new(305, 303));
        Assert.Equal(new[] { "A:enter", "A:down", "A:up", "A:click" }, _log);
    }

    [Fact]
    public void The_ray_cast_returns_every_hit_front_to_back_and_skips_what_may_not_be_hit()
    {
        var under = Target("under", new(640, 360));
        var over = Target("over", new(660, 370));
        var child = Target("child", new(0, 0), over.gameObject);
        var hits = new List<RaycastResult>();
        // The point (650, 365) lies in all three rectangles: "under" spans 540 to 740 by 310 to
        // 410, "over" 560 to 760 by 320 to 420, and the child covers the same area as "over". A
        // later sibling is in front of an earlier one, and a child in front of its parent.
        var data = new PointerEventData(_ui.Events) { position = new(650, 365) };
        _ui.Events.RaycastAll(data, hits);
        Assert.Equal(new[] { "child", "over", "under" }, hits.Select(h => h.gameObject!.name));

        child.GetComponent<Image>()!.raycastTarget = false;
        var blocker = under.gameObject.AddComponent<CanvasGroup>();
        blocker.blocksRaycasts = false;
        // The same list is passed again and must hold just the new hits, so `RaycastAll` has to
        // replace its contents.
        _ui.Events.RaycastAll(data, hits);
        Assert.Equal(new[] { "over" }, hits.Select(h => h.gameObject!.name));
        blocker.blocksRaycasts = true;

        // Outside a rectangle mask above it, a graphic is not hit even where its own rectangle is.
        var clip = UiRig.Box("clip", _ui.Canvas.gameObject, Vector2.Zero, pivot: Vector2.Zero, size: new(100, 100), position: new(0, 0));
        clip.gameObject.AddComponent<RectMask2D>();
        var inside = Target("clipped", new(50, 50), clip.gameObject);
        // `Target` anchored the picture to the middle of its parent; moving the anchors to the
        // corner puts its centre at (50, 50) of the clip. It then spans x -50 to 150, so (140, 60)
        // is inside the picture but outside the mask, which ends at 100.
        inside.anchorMin = inside.anchorMax = Vector2.Zero;
        _ui.Events.RaycastAll(new PointerEventData(_ui.Events) { position = new(60, 60) }, hits);
        Assert.Equal(new[] { "clipped" }, hits.Select(h => h.gameObject!.name));
        _ui.Events.RaycastAll(new PointerEventData(_ui.Events) { position = new(140, 60) }, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void An_alpha_hit_test_lets_clicks_through_the_transparent_part_of_a_sprite()
    {
        // Left half opaque, right half clear: 2x1 pixels over a 200x100 picture.
        var tex = new Texture2D(2, 1, [255, 255, 255, 255, 255, 255, 255, 0]);
        var a = Target("A", new(300, 300));
        var img = a.GetComponent<Image>()!;
        img.sprite = new Sprite { name = "half", texture = tex, rect = new Rect(0, 0, 2, 1) };
        img.alphaHitTestMinimumThreshold = 0.5f;
        var hits = new List<RaycastResult>();
        // The picture spans x 200 to 400, so 250 falls on the opaque pixel. At 350 the alpha is 0,
        // below the threshold of 0.5, and the ray passes through.
        _ui.Events.RaycastAll(new PointerEventData(_ui.Events) { position = new(250, 300) }, hits);
        Assert.Single(hits);
        _ui.Events.RaycastAll(new PointerEventData(_ui.Events) { position = new(350, 300) }, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void A_button_calls_its_click_handlers_in_order_and_removed_ones_no_more()
    {
        var rt = Target("OK", new(300, 300));
        var button = rt.gameObject.AddComponent<Button>();
        var calls = new List<string>();
        Action first = () => calls.Add("first"), second = () => calls.Add("second"), third = () => calls.Add("third");
        // Declared before it is assigned because the handler refers to itself in order to remove
        // itself.
        Action? once = null;
        once = () => { calls.Add("once"); button.onClick.RemoveListener(once!); button.onClick.AddListener(third); };
        button.onClick.AddListener(first);
        button.onClick.AddListener(() => throw new InvalidOperationException("a handler that fails"));
        button.onClick.AddListener(second);
        button.onClick.AddListener(once);
        _ui.Click(new(300, 300));
        // A failing handler is logged and the rest still run; a handler added during the run waits for the next click.
        Assert.Equal(new[] { "first", "second", "once" }, calls);
        calls.Clear();
        // `RemoveListener` reports whether it found the handler, so the second removal answers
        // false.
        Assert.True(button.onClick.RemoveListener(second));
        Assert.False(button.onClick.RemoveListener(second));
        _ui.Click(new(300, 300));
        // "second" was removed by the test and "once" removed itself during the first click,
        // leaving "first", the failing handler and "third".
        Assert.Equal(new[] { "first", "third" }, calls);

        calls.Clear();
        button.interactable = false;
        _ui.Click(new(300, 300));
        button.interactable = true;
        // A group on the canvas switches off the button below it, although the button's own flag
        // is on again.
        _ui.Canvas.gameObject.AddComponent<CanvasGroup>().interactable = false;
        _ui.Click(new(300, 300));
        Assert.Empty(calls);
        GameObject.Destroy(_ui.Canvas.GetComponent<CanvasGroup>());
        // Runs a frame with the group removed before the key is tapped. `calls` is still empty
        // here, so what is asserted below comes from the Enter key alone.
        _ui.Host.Step();
        // Selected by the press, the button also answers Enter.
        _ui.Input.TapKey(KeyCode.Enter);
        _ui.Host.Step();
        Assert.Equal(new[] { "first", "third" }, calls);
    }

    /// <summary>
    /// Builds a vertical list inside a horizontal pager, centred on the screen so that (640, 360)
    /// is over both. Each view needs an `Image` because the ray cast finds graphics. The list shows
    /// 300 of 900 units, which leaves a scroll range of 600.
    /// </summary>
    private (ScrollRect outer, ScrollRect inner) NestedLists()
    {
        // A horizontal pager 400x300 with three pages; the first page is a vertical list three screens tall.
        var outerRt = UiRig.Box("pager", _ui.Canvas.gameObject, size: new(400, 300));
        outerRt.gameObject.AddComponent<Image>();
        outerRt.gameObject.AddComponent<RectMask2D>();
        var outerContent = UiRig.Box("pages", outerRt.gameObject, new(0, 0), new(0, 1), new(0, 0.5f), new(1200, 0));
        var outer = outerRt.gameObject.AddComponent<ScrollRect>();
        outer.content = outerContent;
        outer.vertical = false;
        var innerRt = UiRig.Box("list", outerContent.gameObject, new(0, 0), new(0, 1), new(0, 0.5f), new(400, 0));
        innerRt.gameObject.AddComponent<Image>();
        var innerContent = UiRig.Box("items", innerRt.gameObject, new(0, 1), new(1, 1), new(0.5f, 1), new(0, 900));
        var inner = innerRt.gameObject.AddComponent<ScrollRect>();
        inner.content = innerContent;
        inner.horizontal = false;
        // Without inertia or limits the content follows the pointer exactly and stops at the
        // release, so its movement can be compared with the swipe.
        foreach (var s in new[] { outer, inner }) { s.inertia = false; s.movementType = ScrollRect.MovementType.Unrestricted; }
        // A frame is run before the callers read their starting positions.
        _ui.Host.Step();
        return (outer, inner);
    }

    /// <summary>
    /// The flag says whether the pager should move. A tie between the axes goes to the pager: the
    /// list keeps a swipe only when its vertical part is larger.
    /// </summary>
    public static TheoryData<string, Vector2, bool> Swipes => new()
    {
        { "mostly across: the pager", new(-120, 30), true },
        { "mostly along: the list", new(20, 120), false },
        { "exactly diagonal: the pager", new(-100, 100), true },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_list_inside_a_pager_hands_swipes_across_it_to_the_pager(string what, Vector2 swipe, bool pager)
    {
        var (outer, inner) = NestedLists();
        var outerStart = outer.content!.anchoredPosition;
        var innerStart = inner.content!.anchoredPosition;
        var from = new Vector2(640, 360);
        _ui.Press(from);
        _ui.DragTo(from, from + swipe);
        _ui.Release(from + swipe);
        var outerMoved = outer.content.anchoredPosition - outerStart;
        var innerMoved = inner.content.anchoredPosition - innerStart;
        if (pager)
        {
            // The content must move by the whole swipe, including the stretch before the drag was
            // recognised. The other axis is switched off, so it is compared with exactly 0.
            Assert.True(Math.Abs(outerMoved.X - swipe.X) < 0.5f && outerMoved.Y == 0, $"{what}: pager moved {outerMoved}");
            Assert.True(innerMoved == Vector2.Zero, $"{what}: list moved {innerMoved}");
        }
        else
        {
            Assert.True(Math.Abs(innerMoved.Y - swipe.Y) < 0.5f && innerMoved.X == 0, $"{what}: list moved {innerMoved}");
            Assert.True(outerMoved == Vector2.Zero, $"{what}: pager moved {outerMoved}");
        }
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer_and_clamped_edges_hold()
    {
        var (_, inner) = NestedLists();
        inner.movementType = ScrollRect.MovementType.Clamped;
        _ui.MoveTo(new(640, 360));
        var start = inner.content!.anchoredPosition;
        // Three notches down move the content up by 60, or 20 per notch. The normalised position
        // is 1 at the top, so 60 of the 600 unit range leaves it at 0.9.
        _ui.Input.Scroll(new Vector2(0, -3));
        _ui.Host.Step();
        Assert.Equal(start.Y + 60, inner.content.anchoredPosition.Y, 3);
        Assert.Equal(60f / 600, 1 - inner.verticalNormalizedPosition, 3);
        // Scrolling up past the top stops at the top.
        _ui.Input.Scroll(new Vector2(0, 10));
        _ui.Host.Step();
        Assert.Equal(start.Y, inner.content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_slider_follows_presses_and_drags_and_a_toggle_group_keeps_one_on()
    {
        var track = UiRig.Box("slider", _ui.Canvas.gameObject, size: new(400, 20));
        track.gameObject.AddComponent<Image>();
        var fill = UiRig.Box("fill", track.gameObject, Vector2.Zero, Vector2.One, size: Vector2.Zero);
        var handleArea = UiRig.Box("handles", track.gameObject, Vector2.Zero, Vector2.One, size: Vector2.Zero);
        var handle = UiRig.Box("handle", handleArea.gameObject, size: new(20, 20));
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        // The track runs from x 440 to 840 on the screen.
        _ui.Click(new(560, 360));
        // The click is 120 units along a track of 400, and 120 / 400 * 10 = 3.
        Assert.Equal(3f, slider.value);
        _ui.Press(new(560, 360));
        // The drag ends beyond the track's right end at 840, so the value is held at its maximum
        // of 10.
        _ui.DragTo(new(560, 360), new(900, 365));
        _ui.Release(new(900, 365));
        Assert.Equal(10f, slider.value);
        // The reported values must never go down while the pointer moves right; equal neighbours
        // would be accepted.
        Assert.Equal(seen.Order(), seen);
        Assert.Equal((3f, 10f), (seen[0], seen[^1]));
        // The slider moves its parts through their anchors: a value of 10 out of 10 puts both at
        // 1.
        Assert.Equal(1f, fill.anchorMax.X);
        Assert.Equal(1f, handle.anchorMin.X);

        var group = _ui.Canvas.gameObject.AddComponent<ToggleGroup>();
        // The first `new` takes its type from the `Vector2` beside it. `ToArray` matters because
        // `Select` is lazy: without it, each enumeration would create the toggles again.
        var toggles = new[] { new(300, 600), new Vector2(500, 600) }.Select((p, i) =>
        {
            var t = Target("toggle" + i, p).gameObject.AddComponent<Toggle>();
            t.group = group;
            return t;
        }).ToArray();
        _ui.Click(new(300, 600));
        _ui.Click(new(500, 600));
        // Turning on the second toggle must switch the first off through the shared group.
        Assert.Equal((false, true), (toggles[0].isOn, toggles[1].isOn));
        // With no switching off allowed, the one that is on stays on.
        _ui.Click(new(500, 600));
        Assert.True(toggles[1].isOn);
    }
}
