/*
 * Builds in code the UI that the drawing test renders in a window, probes at fixed points and
 * compares with a stored picture. Build paints the atlas, cuts sprites out of it with Cut, hangs
 * the elements under one canvas through UiRig.Box, and returns in Parts the few components a
 * caller may want to reach. Atlas and Cut also serve the batching test on their own. The objects
 * go into the current world, so the caller resets World and creates its host before calling Build.
 * Positions and colours are part of what is compared, so a visible change needs a new reference
 * picture.
 */
using System.Numerics;
using Tessel.Engine.Assets;
using Tessel.Engine.UI;

namespace Tessel.Engine.Tests.UI;

/// <summary>
/// A screen that uses every kind of graphic and mask, built in code on a 1280x720 layout: sliced, simple, filled and
/// tiled sprites from one atlas, a raw image, text in two scripts, a rectangle mask, a round alpha mask, a button,
/// a slider, a toggle and an input field with a caret.
/// </summary>
internal static class TestScreen
{
    /// <summary>A 128x64 atlas drawn in code: a framed panel (0,0 64x64, border 16), a disc (68,2 32x32), a checker tile (104,0 16x16), with clear gaps between.</summary>
    public static Texture2D Atlas()
    {
        var t = new Texture2D(128, 64) { name = "test atlas" };
        // Writes one pixel as four bytes, with row 0 at the top of the picture. x must stay below
        // 128, or the write lands in the next row.
        void Put(int x, int y, byte r, byte g, byte b, byte a) { int i = (y * 128 + x) * 4; t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = a; }
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Distance to the nearest side, from 0 to 31. The frame takes the values 0 to 11,
                // so it is 12 pixels thick and fits inside the 16-pixel slice border; the corner
                // slices hold all of its bends.
                int edge = Math.Min(Math.Min(x, 63 - x), Math.Min(y, 63 - y));
                if (edge < 4) Put(x, y, 240, 200, 90, 255);
                else if (edge < 12) Put(x, y, 120, 80, 40, 255);
                else Put(x, y, 40, 50, 80, 230);
            }
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                // The centre lies between pixels 15 and 16. Corner pixel (0,0) gives 480.5, more
                // than 15.5² = 240.25, and is clear; (15,15) gives 0.5 and is opaque. The colour
                // is white either way, so alpha alone makes the shape.
                float dx = x - 15.5f, dy = y - 15.5f;
                Put(68 + x, 2 + y, 255, 255, 255, (byte)(dx * dx + dy * dy <= 15.5f * 15.5f ? 255 : 0));
            }
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                // True when exactly one coordinate is in its first half: (0,0) is light, (8,0)
                // dark, (8,8) light again.
                bool dark = (x < 8) ^ (y < 8);
                Put(104 + x, y, (byte)(dark ? 60 : 200), (byte)(dark ? 140 : 220), (byte)(dark ? 60 : 200), 255);
            }
        return t;
    }

    /// <summary>
    /// The rectangle uses the same pixel coordinates as Atlas, with y counted from the top. Without
    /// a border all four sides are zero, which leaves nothing to slice.
    /// </summary>
    public static Sprite Cut(Texture2D atlas, string name, Rect r, float[]? border = null) =>
        new() { name = name, texture = atlas, rect = r, border = border ?? [0, 0, 0, 0] };

    /// <summary>
    /// Disc is the image that shapes the round mask, not the "Simple" or "Radial" picture that uses
    /// the same sprite. Clipped is the oversized panel under the rectangle mask.
    /// </summary>
    public sealed class Parts
    {
        public required Canvas Canvas;
        public required Image Disc, Clipped;
        public required InputField Field;
        public required Button Button;
    }

    public static Parts Build()
    {
        var atlas = Atlas();
        var panel = Cut(atlas, "panel", new Rect(0, 0, 64, 64), [16, 16, 16, 16]);
        var disc = Cut(atlas, "disc", new Rect(68, 2, 32, 32));
        var tile = Cut(atlas, "tile", new Rect(104, 0, 16, 16));

        var root = new GameObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();

        // Box's size is added to the span between the anchors, so zero with anchors at 0 and 1
        // fills the parent. The background is created before its siblings so that they draw over
        // it.
        var bg = UiRig.Box("Background", root, Vector2.Zero, Vector2.One, size: Vector2.Zero).gameObject.AddComponent<Image>();
        bg.color = new Color(0.1f, 0.12f, 0.16f);

        var panelRt = UiRig.Box("Panel", root, new(0, 1), pivot: new(0, 1), size: new(560, 330), position: new(30, -30));
        var p = panelRt.gameObject.AddComponent<Image>();
        p.sprite = panel; p.type = Image.Type.Sliced;
        var title = UiRig.Box("Title", panelRt.gameObject, new(0, 1), new(1, 1), new(0.5f, 1), new(-40, 70), new(0, -20)).gameObject.AddComponent<Text>();
        title.text = "Tessel UI 界面"; title.fontSize = 44; title.alignment = TextAnchor.MiddleCenter; title.color = new Color(1, 0.9f, 0.6f);
        // Stretched over the 560x330 panel, this box is 500x210. The shift of 30 down puts its top
        // 90 below the panel's top, just where the title ends (20 + 70).
        var body = UiRig.Box("Body", panelRt.gameObject, Vector2.Zero, Vector2.One, size: new(-60, -120), position: new(0, -30)).gameObject.AddComponent<Text>();
        body.text = "Wrapped text lines break at spaces, and between CJK characters: 这是一段会自动换行的中文文字。<color=#80ff80>Colour</color> tags work.";
        body.fontSize = 24; body.lineSpacing = 1.1f;

        float x = 640;
        // Places a picture at the captured x and then moves x on by the width plus a gap of 20, so
        // the order of the calls is the order on screen: 640, 790, 940.
        Image Row(string name, float w, Action<Image> set)
        {
            var rt = UiRig.Box(name, root, new(0, 1), pivot: new(0, 1), size: new(w, 130), position: new(x, -40));
            x += w + 20;
            var img = rt.gameObject.AddComponent<Image>();
            set(img);
            return img;
        }
        Row("Simple", 130, i => { i.sprite = disc; i.color = new Color(0.9f, 0.4f, 0.3f); });
        Row("Radial", 130, i => { i.sprite = disc; i.type = Image.Type.Filled; i.fillMethod = Image.FillMethod.Radial360; i.fillAmount = 0.65f; });
        Row("Bar", 130, i => { i.sprite = panel; i.type = Image.Type.Filled; i.fillMethod = Image.FillMethod.Horizontal; i.fillAmount = 0.5f; });
        x = 640;
        var tiledRt = UiRig.Box("Tiled", root, new(0, 1), pivot: new(0, 1), size: new(410, 72), position: new(640, -190));
        var tiled = tiledRt.gameObject.AddComponent<Image>();
        tiled.sprite = tile; tiled.type = Image.Type.Tiled; tiled.pixelsPerUnitMultiplier = 0.5f;

        // A rectangle mask over a panel twice its size, with text running out of it.
        var clipRt = UiRig.Box("Clip", root, Vector2.Zero, pivot: Vector2.Zero, size: new(260, 140), position: new(40, 180));
        clipRt.gameObject.AddComponent<RectMask2D>();
        // The mask covers x 40 to 300 and y 180 to 320, while this panel runs from -20 to 500 and
        // from 120 to 400. The drawing test probes x 290 and 310 on either side of the right edge,
        // so moving either box means moving those points.
        var clipped = UiRig.Box("Big", clipRt.gameObject, Vector2.Zero, pivot: Vector2.Zero, size: new(520, 280), position: new(-60, -60)).gameObject.AddComponent<Image>();
        clipped.sprite = panel; clipped.type = Image.Type.Sliced;
        var clipText = UiRig.Box("Long", clipRt.gameObject, new(0, 0.5f), size: new(800, 50), pivot: new(0, 0.5f), position: new(10, 0)).gameObject.AddComponent<Text>();
        clipText.text = "This line runs far past its mask"; clipText.fontSize = 30; clipText.horizontalOverflow = HorizontalWrapMode.Overflow;

        // A round window (alpha mask) onto a checkered picture.
        var maskRt = UiRig.Box("Round", root, Vector2.Zero, pivot: Vector2.Zero, size: new(200, 200), position: new(360, 140));
        var maskImg = maskRt.gameObject.AddComponent<Image>();
        maskImg.sprite = disc;
        // The disc still cuts its children to shape but is not drawn itself. At the corners of the
        // box, where the disc is clear, the background must show; the drawing test looks at
        // (365,145) for that.
        maskRt.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var checker = UiRig.Box("Checker", maskRt.gameObject, Vector2.Zero, Vector2.One, size: Vector2.Zero).gameObject.AddComponent<RawImage>();
        checker.texture = atlas;
        // UV runs up from the bottom while atlas rows run down from the top, so the tile at rows 0
        // to 15 of 64 starts at v = 48/64.
        checker.uvRect = new Rect(104 / 128f, 48 / 64f, 16 / 128f, 16 / 64f);

        var buttonRt = UiRig.Box("OK", root, new(1, 0), pivot: new(1, 0), size: new(220, 70), position: new(-40, 40));
        var buttonImg = buttonRt.gameObject.AddComponent<Image>();
        buttonImg.sprite = panel; buttonImg.type = Image.Type.Sliced; buttonImg.pixelsPerUnitMultiplier = 2;
        var button = buttonRt.gameObject.AddComponent<Button>();
        var label = UiRig.Box("Label", buttonRt.gameObject, Vector2.Zero, Vector2.One, size: Vector2.Zero).gameObject.AddComponent<Text>();
        label.text = "确定 OK"; label.fontSize = 30; label.alignment = TextAnchor.MiddleCenter;

        var sliderRt = UiRig.Box("Slider", root, new(0.5f, 0), size: new(400, 24), position: new(180, 200));
        sliderRt.gameObject.AddComponent<Image>().color = new Color(0.3f, 0.3f, 0.35f);
        var fill = UiRig.Box("Fill", sliderRt.gameObject, Vector2.Zero, Vector2.One, size: Vector2.Zero);
        fill.gameObject.AddComponent<Image>().color = new Color(0.3f, 0.7f, 1f);
        var handleArea = UiRig.Box("Handles", sliderRt.gameObject, Vector2.Zero, Vector2.One, size: Vector2.Zero);
        // The handle is 40 high on a bar of 24, so it stands out 8 above and below.
        var handle = UiRig.Box("Handle", handleArea.gameObject, size: new(24, 40));
        handle.gameObject.AddComponent<Image>().sprite = disc;
        var slider = sliderRt.gameObject.AddComponent<Slider>();
        // The value comes last, when both the fill and the handle it positions are attached.
        slider.fillRect = fill; slider.handleRect = handle; slider.value = 0.7f;

        var fieldRt = UiRig.Box("Field", root, new(0.5f, 0), size: new(400, 50), position: new(180, 120));
        fieldRt.gameObject.AddComponent<Image>().color = new Color(0.95f, 0.95f, 0.95f);
        fieldRt.gameObject.AddComponent<RectMask2D>();
        var fieldText = UiRig.Box("Text", fieldRt.gameObject, Vector2.Zero, Vector2.One, size: new(-20, -10)).gameObject.AddComponent<Text>();
        fieldText.fontSize = 28; fieldText.color = new Color(0.1f, 0.1f, 0.1f); fieldText.alignment = TextAnchor.MiddleLeft;
        var field = fieldRt.gameObject.AddComponent<InputField>();
        field.textComponent = fieldText;
        // A blinking caret could be on or off in the captured frame; a steady one keeps the
        // picture repeatable.
        field.caretBlinkRate = 0;
        field.caretWidth = 3;
        field.text = "名字 name";

        return new Parts { Canvas = canvas, Disc = maskImg, Clipped = clipped, Field = field, Button = button };
    }
}
