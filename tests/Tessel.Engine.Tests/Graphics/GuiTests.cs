/*
 * Checks the immediate-mode GUI without a window: which input counts as a button press, and what
 * is sent to the backend under a transform and a tint. Each test puts its drawing code in the
 * probe's `Draw`, feeds mouse input to the current world, and steps the headless host, which runs
 * the GUI pass. Results are read from counters in the drawing code or from the items held by the
 * recording backend.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Engine.Tests.Graphics;

public class GuiTests
{
    private readonly HeadlessHost _host;
    private readonly RecordingGui _gui = new();
    private readonly GuiProbe _probe;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts here with a fresh world.
    /// The reset comes first because the probe is created in the current world. `Draw` is still
    /// null during this first step, so nothing is drawn.
    /// </summary>
    public GuiTests()
    {
        World.Reset();
        _host = new HeadlessHost { GuiBackend = _gui };
        _probe = new GameObject("probe").AddComponent<GuiProbe>();
        _host.Step();
    }

    private static readonly Texture2D Face = new(4, 4);

    // A scaled and shifted canvas, as a boot screen on a 1920x1080 window uses.
    private static readonly Matrix3x2 Canvas = Matrix3x2.CreateScale(1.5f) * Matrix3x2.CreateTranslation(0, 0);
    private static readonly Matrix3x2 Shifted = Matrix3x2.CreateScale(0.5f) * Matrix3x2.CreateTranslation(100, 40);

    /// <summary>
    /// A null `down` means a plain click at `up`. The button covers x 100 to 200 and y 100 to 150.
    /// `Canvas` turns that into 150 to 300 by 150 to 225, so (280, 200) hits and (110, 110) misses.
    /// `Shifted` gives 150 to 200 by 90 to 115, so (175, 100) hits and (150, 120) lies beyond the
    /// bottom edge.
    /// </summary>
    public static TheoryData<string, Matrix3x2, Vector2?, Vector2, bool> Presses => new()
    {
        { "click inside", Matrix3x2.Identity, null, new(150, 120), true },
        { "click outside", Matrix3x2.Identity, null, new(90, 120), false },
        { "right edge belongs outside", Matrix3x2.Identity, null, new(200, 120), false },
        { "down inside, released outside", Matrix3x2.Identity, new(150, 120), new(300, 300), false },
        { "down outside, released inside", Matrix3x2.Identity, new(10, 10), new(150, 120), false },
        { "down and up inside on different frames", Matrix3x2.Identity, new(110, 110), new(190, 140), true },
        { "scaled canvas: inside after scaling", Canvas, null, new(280, 200), true },
        { "scaled canvas: inside before scaling only", Canvas, null, new(110, 110), false },
        { "shrunk and shifted canvas", Shifted, null, new(175, 100), true },
        { "shrunk and shifted canvas, unshifted point", Shifted, null, new(150, 120), false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_button_reports_a_press_released_over_it_after_going_down_over_it(string what, Matrix3x2 m, Vector2? down, Vector2 up, bool expected)
    {
        int presses = 0;
        var rect = new Rect(100, 100, 100, 50);
        _probe.Draw = () => { Gui.matrix = m; if (Gui.Button(rect, Face)) presses++; };
        var input = World.Current.Input;
        if (down is { } d)
        {
            // Press and release are put in separate frames, so the button has to remember between
            // GUI passes where the press began.
            input.MoveMouse(d); input.PressMouse(0); _host.Step();
            input.MoveMouse(up); input.ReleaseMouse(0); _host.Step();
        }
        else { input.Click(up); _host.Step(); }
        // The extra frames would expose a press that is reported again after its release.
        _host.Step(3);
        Assert.True(presses == (expected ? 1 : 0), $"{what}: {presses} presses");
        // The button has been drawn in several frames by now, so a single texture item also
        // requires the recorder to hold no more than the latest frame.
        var face = Assert.Single(_gui.Items, i => i.Kind == RecordingGui.Kind.Texture);
        Assert.Equal(Apply(m, rect), face.Rect);
    }

    /// <summary>
    /// Valid for matrices that scale and shift: the size uses just the two diagonal factors, so a
    /// rotation would give a wrong rectangle.
    /// </summary>
    private static Rect Apply(Matrix3x2 m, Rect r)
    {
        var p = Vector2.Transform(new Vector2(r.x, r.y), m);
        return new Rect(p.X, p.Y, r.width * m.M11, r.height * m.M22);
    }

    [Fact]
    public void Of_two_stacked_buttons_only_the_first_drawn_takes_the_press()
    {
        var order = new List<string>();
        _probe.Draw = () =>
        {
            if (Gui.Button(new Rect(0, 0, 100, 100), Face)) order.Add("under");
            if (Gui.Button(new Rect(50, 50, 100, 100), Face)) order.Add("over");
            if (Gui.Button(new Rect(300, 300, 10, 10), Face)) order.Add("elsewhere");
        };
        // The point (75, 75) lies in the first two rectangles, which overlap from 50 to 100 on
        // both axes.
        World.Current.Input.Click(new Vector2(75, 75));
        _host.Step(2);
        Assert.Equal(new[] { "under" }, order);
    }

    [Fact]
    public void Labels_and_textures_follow_the_transform_and_the_gui_colour()
    {
        var tex = new Texture2D(8, 8);
        _probe.Draw = () =>
        {
            Gui.PushMatrix();
            // Scaling by 1.5 and shifting by -60 maps x 263.5 to 335.25 and y 683 to 1024.5. The
            // font size scales too, from 18 to 27.
            Gui.matrix = Matrix3x2.CreateScale(1.5f) * Matrix3x2.CreateTranslation(-60, 0);
            Gui.color = new Color(1, 1, 1, 0.5f);
            Gui.DrawTexture(new Rect(0, 0, 1280, 720), tex);
            Gui.Label(new Rect(263.5f, 683, 761, 25), "正在更新", 18, TextAnchor.MiddleCenter, true, new Color(0.51f, 0.34f, 0.25f));
            Gui.PopMatrix();
            // The colour is set back by hand, while the matrix is restored by `PopMatrix`; the
            // "v1" label is expected at its untransformed place.
            Gui.color = Color.white;
            Gui.Label(new Rect(30, 30, 100, 23), "v1", 20);
            Gui.DrawTexture(new Rect(0, 0, 1, 1), null);
        };
        _host.Step();
        // `Assert.Collection` demands exactly three items in drawing order, so the null texture
        // must leave no item. The label's alpha of 0.5 is its own alpha of 1 times that of the GUI
        // colour.
        Assert.Collection(_gui.Items,
            t => { Assert.Equal(RecordingGui.Kind.Texture, t.Kind); Assert.Equal(new Rect(-60, 0, 1920, 1080), t.Rect); Assert.Equal(0.5f, t.Color.a); Assert.Same(tex, t.Texture); },
            l =>
            {
                Assert.Equal(("正在更新", new Rect(335.25f, 1024.5f, 1141.5f, 37.5f), 27f, TextAnchor.MiddleCenter, true), (l.Text, l.Rect, l.FontSize, l.Alignment, l.WordWrap));
                Assert.Equal(new Color(0.51f, 0.34f, 0.25f, 0.5f), l.Color);
            },
            v => Assert.Equal(("v1", new Rect(30, 30, 100, 23), 20f, Color.white), (v.Text, v.Rect, v.FontSize, v.Color)));
    }

    [Fact]
    public void A_destroyed_texture_is_not_drawn()
    {
        var tex = new Texture2D(2, 2);
        tex.Destroy();
        _probe.Draw = () => Gui.DrawTexture(new Rect(0, 0, 10, 10), tex);
        _host.Step();
        Assert.Empty(_gui.Items);
    }
}
