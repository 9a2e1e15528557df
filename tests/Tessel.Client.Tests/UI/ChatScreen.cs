/*
 * Builds one fixed UI scene in code and hands back its notable components, so that a drawing test
 * can render it and sample pixels at known places. Build creates the canvas first, then the chat
 * panel with its lines, the round portraits, the two buttons and the masked effect, with Box
 * placing each by its lower-left corner. One banded texture from Bands feeds the portraits,
 * buttons and effect. The coordinates are a contract: tests sample fixed points and compare the
 * whole picture with a stored one, so moving or recolouring anything here changes their results.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Engine.UI;

namespace Tessel.Client.Tests.UI;

/// <summary>
/// A chat-like screen on a 1280x720 layout built in code: chat lines with pictures, a link and colours, an Arabic
/// line, round portraits (a disc and a three-quarter ring), a greyed-out button beside a live one, and an effect
/// clipped to a round effect mask. Needs the rich-text manager registered (the client rig does that).
/// </summary>
internal static class ChatScreen
{
    /// <summary>
    /// Handles to the built components, so a caller can work out positions from them, as the
    /// drawing test does with the first line's picture list.
    /// </summary>
    public sealed class Parts
    {
        public required Canvas Canvas;
        public required InlieText[] Lines;
        public required Text Arabic;
        public required CircleImage Portrait, Ring;
        public required ImageExtend Gray, Live;
        public required EffectMask Mask;
        public required RawImage Effect;
    }

    /// <summary>A 64x64 picture of diagonal colour bands, so round shapes and grey are easy to see.</summary>
    public static Texture2D Bands()
    {
        var t = new Texture2D(64, 64) { name = "bands" };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Pixels are stored row by row with four bytes each, so x = 1, y = 2 starts at
                // byte (2 * 64 + 1) * 4 = 516. The sum x + y runs from 0 to 126, which gives bands
                // 0 to 7, and the remainder by 4 repeats the four colours twice.
                int i = (y * 64 + x) * 4, band = (x + y) / 16 % 4;
                (byte r, byte g, byte b) = band switch { 0 => ((byte)230, (byte)80, (byte)60), 1 => ((byte)250, (byte)200, (byte)70), 2 => ((byte)70, (byte)170, (byte)230), _ => ((byte)120, (byte)210, (byte)110) };
                t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = 255;
            }
        // Apply comes once, after the whole array is filled.
        t.Apply();
        return t;
    }

    /// <summary>
    /// With both anchors and the pivot at the parent's lower-left corner, sizeDelta is the plain
    /// size and anchoredPosition is the lower-left corner, measured upwards from the parent's. A
    /// box at (20, 440) in the chat panel at (30, 150) therefore starts at (50, 590) on the canvas.
    /// </summary>
    private static RectTransform Box(string name, GameObject parent, Vector2 lowerLeft, Vector2 size)
    {
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.sizeDelta = size;
        rt.anchoredPosition = lowerLeft;
        return rt;
    }

    /// <summary>
    /// Creates the scene in the current world and returns its parts. The sprites argument must
    /// already know the picture names used in the chat lines.
    /// </summary>
    public static Parts Build(InlineSpriteManager sprites)
    {
        var root = new GameObject("Canvas");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        // An event system is added only when none is current, so a world that already has one
        // keeps it.
        if (EventSystem.current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        var bg = Box("Background", root, Vector2.Zero, new Vector2(1280, 720)).gameObject.AddComponent<Image>();
        bg.color = new Color(0.1f, 0.12f, 0.16f);

        var panel = Box("Chat", root, new Vector2(30, 150), new Vector2(700, 540)).gameObject.AddComponent<Image>();
        panel.color = new Color(0.05f, 0.06f, 0.09f, 0.9f);

        // Makes an empty chat line; its content is set afterwards by PackageInlineText.
        InlieText Line(int i, float y, float height)
        {
            var t = Box("Line" + i, panel.gameObject, new Vector2(20, y), new Vector2(660, height)).gameObject.AddComponent<InlieText>();
            t.fontSize = 30;
            t.color = new Color(0.92f, 0.92f, 0.92f);
            return t;
        }
        // The third line is 140 high where the others are 80, because its text is meant to wrap.
        var lines = new[] { Line(0, 440, 80), Line(1, 350, 80), Line(2, 200, 140) };
        sprites.PackageInlineText(lines[0], "hello <#smile> look <#heart> at this", "<color=#ffd24a>[Ada]</color> ");
        sprites.PackageInlineText(lines[1], "<#sword><#coin>",
            "<color=#8fd3ff>[Bram]</color> found <a=item:1001><color=#ff9f40>[Sword of Dawn]</color></a> ");
        sprites.PackageInlineText(lines[2], "<#laugh><#love><#cool> 中文混排 and a line long enough to wrap onto the next one");

        var arabicRt = Box("Arabic", panel.gameObject, new Vector2(20, 40), new Vector2(660, 120));
        var arabic = arabicRt.gameObject.AddComponent<Text>();
        arabic.fontSize = 34;
        arabic.color = new Color(0.7f, 1f, 0.75f);
        // Face and size must be set before DealArabicString, which measures with them to find the
        // line breaks. The 660 passed there is the width of the box, and the text is shaped before
        // it is wrapped because wrapping takes lines from the end of the display string.
        ArabicTools.UseArabicFont(arabic);
        ArabicTools.DealArabicString(arabic, ArabicTools.SetArabicWord("مرحبا بكم في عالم اللعبة، السلام عليكم"), 660, true, false, false);

        var bands = Bands();
        var picture = new Sprite { name = "bands", texture = bands, rect = new Rect(0, 0, 64, 64) };
        var portrait = Box("Portrait", root, new Vector2(800, 480), new Vector2(180, 180)).gameObject.AddComponent<CircleImage>();
        // The round shape is built about the pivot, so the pivot moves to the middle. The position
        // then has to be given again as the centre: 800 + 90 = 890 and 480 + 90 = 570.
        portrait.rectTransform.pivot = new Vector2(0.5f);
        portrait.rectTransform.anchoredPosition = new Vector2(890, 570);
        portrait.sprite = picture;
        portrait.segements = 48;
        var ring = Box("Ring", root, new Vector2(1040, 480), new Vector2(180, 180)).gameObject.AddComponent<CircleImage>();
        ring.rectTransform.pivot = new Vector2(0.5f);
        ring.rectTransform.anchoredPosition = new Vector2(1130, 570);
        // The outer radius is 90, so a thickness of 24 leaves a hole of radius 66, and three
        // quarters of 48 segments is 36.
        ring.sprite = picture; ring.fill = false; ring.thickness = 24; ring.fillPercent = 0.75f; ring.segements = 48;

        // The two buttons differ only in place and the gray flag, so a colour difference between
        // them comes from that flag. Their centres, (890, 395) and (1130, 395), are where the
        // drawing test samples.
        ImageExtend Button(string name, float x, bool gray)
        {
            var b = Box(name, root, new Vector2(x, 360), new Vector2(180, 70)).gameObject.AddComponent<ImageExtend>();
            b.sprite = picture;
            var outline = b.gameObject.AddComponent<Outline>();
            outline.effectColor = new Color(1, 1, 1, 1);
            outline.effectDistance = new Vector2(3, 3);
            b.gray = gray;
            return b;
        }
        var live = Button("Live", 800, false);
        var grayed = Button("Unavailable", 1040, true);

        // The effect mask: a white disc only in the stencil, then an effect that draws where the stencil is 1.
        var maskRt = Box("EffectMask", root, new Vector2(880, 60), new Vector2(240, 240));
        var disc = maskRt.gameObject.AddComponent<CircleImage>();
        disc.rectTransform.pivot = new Vector2(0.5f);
        disc.rectTransform.anchoredPosition = new Vector2(1000, 180);
        disc.segements = 48;
        // The mask sits on the same object as the disc and uses its shape, while showMaskGraphic
        // keeps the disc itself out of the picture.
        var mask = maskRt.gameObject.AddComponent<EffectMask>();
        mask.showMaskGraphic = false;
        var effectRt = Box("Effect", maskRt.gameObject, Vector2.Zero, Vector2.Zero);
        // The anchors reach a quarter of the parent's 240 units past each side, so with a zero
        // sizeDelta the effect is 360 wide and spans x 820 to 1180. It has to overshoot, or the
        // samples beyond the disc would show background even without a mask.
        effectRt.anchorMin = new Vector2(-0.25f);
        effectRt.anchorMax = new Vector2(1.25f);
        effectRt.sizeDelta = Vector2.Zero;
        effectRt.anchoredPosition = Vector2.Zero;
        var effect = effectRt.gameObject.AddComponent<RawImage>();
        effect.texture = bands;
        // Equal with reference 1 lets the effect draw only where the mask has marked the stencil,
        // and Keep leaves those marks unchanged.
        effect.material = StencilMaterial.Add(null, 1, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All);
        return new Parts { Canvas = canvas, Lines = lines, Arabic = arabic, Portrait = portrait, Ring = ring, Gray = grayed, Live = live, Mask = mask, Effect = effect };
    }
}
