using System.Numerics;
using Tessel.Engine.UI;

namespace Tessel.Engine.Tests.UI;

public class LayoutTests
{
    public static TheoryData<int, int, float> Screens => new()
    {
        { 1280, 720, 1f },      // the reference layout
        { 1920, 1080, 1.5f },   // same shape, larger
        { 800, 600, 0.625f },   // squarer: the width decides, the canvas grows taller than 720
        { 720, 1280, 0.5625f }, // portrait
    };

    private static void Near(Rect want, Rect got, string what)
    {
        bool ok = Math.Abs(want.x - got.x) < 0.01f && Math.Abs(want.y - got.y) < 0.01f
                  && Math.Abs(want.width - got.width) < 0.01f && Math.Abs(want.height - got.height) < 0.01f;
        Assert.True(ok, $"{what}: want {want}, got {got}");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchors_pivots_and_offsets_place_rectangles_on_screens_of_any_size(int w, int h, float s)
    {
        var ui = new UiRig(w, h);
        Assert.Equal(s, ui.Canvas.scaleFactor, 4);

        // Each row: the rectangle's values, and where it must land on the screen (lower-left corner and size, y up),
        // worked out by hand from the screen size and the scale.
        var corner = ui.Box("corner", Vector2.Zero, pivot: Vector2.Zero, size: new(100, 50), position: new(10, 20));
        Near(new(10 * s, 20 * s, 100 * s, 50 * s), UiRig.OnScreen(corner), "bottom-left corner");

        var topRight = ui.Box("top-right", Vector2.One, pivot: Vector2.One, size: new(100, 50), position: new(-10, -10));
        Near(new(w - 110 * s, h - 60 * s, 100 * s, 50 * s), UiRig.OnScreen(topRight), "top-right corner, pivot on the corner");

        var centred = ui.Box("centred", size: new(200, 100), position: new(30, -40));
        Near(new(w / 2f - 70 * s, h / 2f - 90 * s, 200 * s, 100 * s), UiRig.OnScreen(centred), "centred and moved");

        var stretched = ui.Box("stretched", Vector2.Zero, Vector2.One, size: Vector2.Zero);
        stretched.offsetMin = new(20, 30);
        stretched.offsetMax = new(-40, -50);
        Near(new(20 * s, 30 * s, w - 60 * s, h - 80 * s), UiRig.OnScreen(stretched), "stretched with margins");
        Assert.Equal((new Vector2(20, 30), new Vector2(-40, -50)), (stretched.offsetMin, stretched.offsetMax));

        var strip = ui.Box("strip", Vector2.Zero, new(1, 0), new(0.5f, 1), new(0, 80), new(0, 80));
        Near(new(0, 0, w, 80 * s), UiRig.OnScreen(strip), "bottom strip hanging from its top edge");

        var parent = ui.Box("parent", size: new(400, 300));
        var child = UiRig.Box("child", parent.gameObject, new(0.25f, 0.5f), new(0.75f, 1), new(1, 0), new(20, 10), new(5, 5));
        Near(new(w / 2f - 115 * s, h / 2f + 5 * s, 220 * s, 160 * s), UiRig.OnScreen(child), "anchored inside a parent, pivot lower-right");

        // Scale and rotation turn the rectangle about its pivot: 2x, then a quarter turn counter-clockwise.
        var turned = ui.Box("turned", pivot: Vector2.Zero, size: new(100, 50));
        turned.gameObject.localScale = new Vector3(2, 2, 1);
        turned.gameObject.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Near(new(w / 2f - 100 * s, h / 2f, 100 * s, 200 * s), UiRig.OnScreen(turned), "scaled and turned about the pivot");

        // The mapping back from the screen lands on the same local point.
        Assert.True(centred.ScreenPointToLocal(new Vector2(w / 2f + 30 * s, h / 2f - 40 * s), out var local));
        Assert.True(local.Length() < 0.01f, $"the centred box's pivot is at its screen centre, got {local}");
    }

    [Fact]
    public void A_value_set_by_a_script_is_seen_at_once_down_the_chain_and_a_new_screen_size_relays_out()
    {
        var ui = new UiRig();
        var parent = ui.Box("parent", size: new(400, 300));
        var child = UiRig.Box("child", parent.gameObject, Vector2.Zero, Vector2.One, size: Vector2.Zero);
        Assert.Equal(400, child.rect.width);
        parent.sizeDelta = new Vector2(500, 300);
        Assert.Equal(500, child.rect.width);
        // Moving the object under another parent is seen too.
        var other = ui.Box("other", size: new(50, 60));
        child.gameObject.SetParent(other.gameObject);
        Assert.Equal((50f, 60f), (child.rect.width, child.rect.height));
        ui.Host.World.ScreenWidth = 2560;
        ui.Host.World.ScreenHeight = 1440;
        Assert.Equal(new Rect(1280 - 50, 720 - 60, 100, 120), UiRig.OnScreen(child));

        // The transform is the same place seen another way: its position is the pivot in the canvas's world, and a
        // script moving the local position (relative to the parent's pivot) moves the anchored position with it.
        var box = ui.Box("box", new(0, 0), pivot: new(0, 0), size: new(10, 10), position: new(100, 50));
        Assert.Equal(new Vector3(200, 100, 0), box.transform.position);
        Assert.Equal(new Vector3(-540, -310, 0), box.transform.localPosition);
        box.transform.localPosition = new Vector3(-500, -300, 0);
        Assert.Equal(new Vector2(140, 60), box.anchoredPosition);
        Assert.Equal(new Rect(280, 120, 20, 20), UiRig.OnScreen(box));
        Assert.Equal(new Vector3(2), ui.Canvas.transform.localScale);
    }

    [Theory]
    [InlineData(ScreenMatchMode.Expand, 0f, 800, 600, 0.625f)]
    [InlineData(ScreenMatchMode.Shrink, 0f, 800, 600, 0.8333333f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 800, 600, 0.625f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1f, 800, 600, 0.8333333f)]
    // Half-way is the geometric mean of the two scales.
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 800, 600, 0.7216878f)]
    public void The_scaler_follows_its_match_mode(ScreenMatchMode mode, float match, int w, int h, float want)
    {
        var ui = new UiRig(w, h);
        var scaler = ui.Canvas.GetComponent<CanvasScaler>()!;
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        var box = ui.Box("box", Vector2.Zero, pivot: Vector2.Zero, size: new(100, 100));
        Assert.Equal(100 * want, UiRig.OnScreen(box).width, 3);
    }

    /// <summary>A camera looking down −z at the origin from z = 10.</summary>
    private sealed class TestCamera(Matrix4x4 projection, Rect pixels) : ICanvasCamera
    {
        public Matrix4x4 worldToCameraMatrix { get; } = Matrix4x4.CreateLookAt(new Vector3(3, -2, 10), new Vector3(3, -2, 0), Vector3.UnitY);
        public Matrix4x4 projectionMatrix { get; } = projection;
        public Rect pixelRect { get; } = pixels;
    }

    [Fact]
    public void A_camera_canvas_shows_its_layout_where_an_overlay_would_and_maps_clicks_back()
    {
        var ui = new UiRig(1920, 1080);
        var screen = new Rect(0, 0, 1920, 1080);
        var overlayBox = ui.Box("box", new(0.2f, 0.1f), pivot: Vector2.Zero, size: new(300, 120), position: new(15, 25));
        var want = UiRig.OnScreen(overlayBox);
        foreach (var (what, proj) in new[]
        {
            ("orthographic", Matrix4x4.CreateOrthographic(19.2f, 10.8f, 0.1f, 1000)),
            ("perspective", Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3, 1920 / 1080f, 0.1f, 1000)),
        })
        {
            ui.Canvas.renderMode = RenderMode.ScreenSpaceCamera;
            ui.Canvas.worldCamera = new TestCamera(proj, screen);
            ui.Canvas.planeDistance = 50;
            Near(want, UiRig.OnScreen(overlayBox), what);
            var click = new Vector2(want.x + 10, want.y + 10);
            Assert.True(overlayBox.ScreenPointToLocal(click, out var local), what);
            Assert.True(Vector2.Distance(new Vector2(10, 10) / 1.5f, local) < 0.05f, $"{what}: {local}");
            // The canvas stands in the camera's world, not in screen pixels.
            Assert.NotEqual(Vector3.Zero, overlayBox.position);
        }

        // The world layer's camera serves as well: an orthographic UI camera, as the start-up scene has one.
        var uiCamera = new GameObject("UICamera").AddComponent<Camera>();
        uiCamera.orthographic = true;
        uiCamera.transform.position = new Vector3(0, 0, -10);
        ui.Canvas.worldCamera = uiCamera;
        Near(want, UiRig.OnScreen(overlayBox), "the world layer's camera");
    }
}
