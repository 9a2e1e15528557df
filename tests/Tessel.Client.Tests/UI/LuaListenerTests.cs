using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Client.Tests.UI;

/// <summary>
/// The script listeners on interface objects, driven by synthetic mouse input through the real event system: what
/// reaches the script handlers, in which order, with which positions, and what the listeners keep.
/// </summary>
public class LuaListenerTests
{
    private const string AllHandlers = @"
local l = LuaEventListener.Get(A)
for _, k in ipairs({ 'onClick', 'onDown', 'onEnter', 'onExit', 'onUp', 'onDrag', 'onDragBegin', 'onDragEnd', 'onDrop' }) do l[k] = rec(k) end
B_l = LuaEventListener.Get(B)
B_l.onEnter, B_l.onDrop = rec('onEnter'), rec('onDrop')";

    private static string Squash(string log)
    {
        var o = new List<string>();
        foreach (var e in log.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tag = e[..e.LastIndexOf(':')];
            if (o.Count == 0 || !(tag.StartsWith("onDrag:") && o[^1] == tag)) o.Add(tag);
        }
        return string.Join(" ", o);
    }

    [Fact]
    public void Every_pointer_event_reaches_its_handler_with_the_object_and_the_screen_position()
    {
        using var ui = new ScriptUiRig();
        ui.Box("A", new(300, 300));
        ui.Box("B", new(700, 300));
        ui.Run(AllHandlers);
        ui.MoveTo(new(1000, 650));
        ui.Click(new(310, 290));
        Assert.Equal("onEnter:A:310,290 onDown:A:310,290 onUp:A:310,290 onClick:A:310,290", ui.Take());
        ui.MoveTo(new(1000, 650));
        Assert.Equal("onExit:A:1000,650", ui.Take());

        // A drag from A over B, dropped there: B gets the drop, A everything of the drag and no click.
        ui.MoveTo(new(300, 300));
        ui.Take();
        ui.Swipe(new(300, 300), new(700, 310), 6);
        Assert.Equal("onDown:A onDragBegin:A onDrag:A onExit:A onDrag:A onEnter:B onDrag:A onUp:A onDrop:B onDragEnd:A", Squash(ui.Take()));
        Assert.Equal(10.0, ui.Eval("return LuaEventListener.Get(A).curr_event_type"));
        Assert.Equal(5.0, ui.Eval("return LuaEventListener.Get(A).pre_event_type"));
    }

    [Fact]
    public void The_event_kinds_follow_the_forwarded_events_only()
    {
        using var ui = new ScriptUiRig();
        ui.Box("C", new(300, 300));
        ui.Box("D", new(700, 300), new(300, 100));
        ui.Run("C_l = LuaEventListener.Get(C) C_l.onClick = rec('click') D_l = LuaEventListener.Get(D) D_l.onDragEnd = rec('end') D_l.onDrop = rec('drop')");
        string Kinds(string l) => $"{ui.Eval($"return {l}.pre_event_type")},{ui.Eval($"return {l}.curr_event_type")}";
        Assert.Equal("-1,0", Kinds("C_l"));
        // Enter, down and up have no handler: the kinds stay; the click sets click (1) over what was there before.
        ui.MoveTo(new(300, 300));
        ui.Press(new(300, 300));
        ui.Release(new(300, 300));
        Assert.Equal("0,1", Kinds("C_l"));
        ui.Click(new(300, 300));
        Assert.Equal("1,1", Kinds("C_l"));

        // A drag that ends over its own object: the drop and the end of the drag are both kind 10.
        ui.Swipe(new(600, 300), new(800, 300), 6);
        Assert.Equal("drop:D:800,300 end:D:800,300", ui.Take().Replace("click:C:300,300 ", ""));
        Assert.Equal("10,10", Kinds("D_l"));
    }

    [Fact]
    public void Get_keeps_one_listener_of_a_kind_per_object_and_Remove_takes_it_away_at_once()
    {
        using var ui = new ScriptUiRig();
        ui.Box("A", new(300, 300));
        foreach (var kind in new[] { "LuaEventListener", "LuaClickListener", "LuaDragListener", "LuaOverClickListener" })
        {
            Assert.Equal(true, ui.Eval($"return {kind}.Get(A) == {kind}.Get(A)"));
            Assert.Null(ui.Eval($"return {kind}.Get(nil)"));
        }
        Assert.Equal(1, ui.Client.State.GetGlobal("A") is GameObject a ? a.GetComponents<LuaEventListener>().Length : 0);

        Assert.Equal(true, ui.Eval("return LuaClickListener.Remove(A)"));
        Assert.Equal(false, ui.Eval("return LuaClickListener.Remove(A)"));
        Assert.Equal(false, ui.Eval("return LuaEventListener.Remove(B)"));

        ui.Run("old = LuaEventListener.Get(A) old.onClick = rec('old')");
        Assert.Equal(true, ui.Eval("return LuaEventListener.Remove(A)"));
        // Removed in this frame: it forwards nothing more, and a Get makes a new one.
        ui.Run("new = LuaEventListener.Get(A) new.onClick = rec('new')");
        Assert.Equal(false, ui.Eval("return old == new"));
        ui.Click(new(300, 300));
        Assert.Equal("new:A:300,300", ui.Take());
    }

    [Fact]
    public void The_click_and_drag_listeners_forward_their_own_events()
    {
        using var ui = new ScriptUiRig();
        ui.Box("A", new(300, 300));
        ui.Run("LuaClickListener.Get(A).onClick = rec('click') local d = LuaDragListener.Get(A) d.onDragBegin, d.onDrag, d.onDragEnd = rec('begin'), rec('drag'), rec('end')");
        ui.Click(new(300, 300));
        Assert.Equal("click:A:300,300", ui.Take());
        ui.Swipe(new(250, 300), new(350, 300), 2);
        // The first move passes the drag threshold: the drag begins and moves in that frame. Released over the object
        // it was pressed on, the drag is still a click.
        Assert.Equal("begin:A:300,300 drag:A:300,300 drag:A:350,300 click:A:350,300 end:A:350,300", ui.Take());
    }

    [Theory]
    // isOver, overSameFunc, the covered object has its own handler -> what the click reaches
    [InlineData(false, false, true, "top:Top")]
    [InlineData(true, false, true, "top:Top under:Under")]
    [InlineData(true, false, false, "top:Top")]
    [InlineData(true, true, false, "top:Top top:Under")]
    public void An_over_click_reaches_the_covered_objects_as_its_settings_say(bool isOver, bool overSameFunc, bool coveredHandler, string expected)
    {
        using var ui = new ScriptUiRig();
        ui.Box("Under", new(300, 300));
        ui.Box("Top", new(320, 310));
        ui.Box("Aside", new(800, 300));
        ui.Run($"local t = LuaOverClickListener.Get(Top) t.onClick = rec('top') t.isOver = {(isOver ? "true" : "false")} t.overSameFunc = {(overSameFunc ? "true" : "false")}");
        if (coveredHandler) ui.Run("LuaOverClickListener.Get(Under).onClick = rec('under') LuaOverClickListener.Get(Aside).onClick = rec('aside')");
        ui.Click(new(310, 305));
        Assert.Equal(expected, ui.Take());
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_next_event_still_reaches_the_scripts()
    {
        using var ui = new ScriptUiRig();
        ui.Box("A", new(300, 300));
        ui.Run("clicks = 0 LuaEventListener.Get(A).onClick = function() clicks = clicks + 1 error('handler broke') end");
        int mark = ui.Client.Mark;
        ui.Click(new(300, 300));
        ui.Click(new(300, 300));
        Assert.Equal(2.0, ui.Eval("return clicks"));
        Assert.Equal(2, ui.Client.LogsSince(mark).Count(l => l.Text.Contains("handler broke") && l.Type == LogType.Error));
    }
}
