/*
 * Exercises the client's own UI widgets on the headless canvas: grey and alpha images, sorting
 * depth, nested scroll views, font atlas repair and the effect mask. The tests set a property or
 * send pointer input, step the rig so that layout, meshes and materials are brought up to date,
 * and then compare what the components hold. Some state outlives a single test, such as shared
 * materials, stencil use counts and log listeners, so those checks compare against a value taken
 * beforehand or clean up after themselves.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Client.Tests.UI;

public class WidgetTests
{
    [Fact]
    public void Grey_on_then_off_leaves_every_outline_enabled_and_the_default_material()
    {
        using var rig = new UiClientRig();
        var img = rig.Add<ImageExtend>("Button", new Vector2(100, 100), new Vector2(120, 40));
        img.gameObject.AddComponent<Outline>();
        img.gameObject.AddComponent<Outline>();
        // An outline under the image on an object switched off counts too.
        var hidden = rig.Add<Text>("Label", new Vector2(100, 100), new Vector2(120, 40), parent: img.gameObject);
        var hiddenOutline = hidden.gameObject.AddComponent<Outline>();
        // Switched off, the label must still be found when grey turns the outlines off and on; a
        // search of active objects alone would miss it.
        hidden.gameObject.SetActive(false);
        rig.Step();
        // Each outline puts four copies of what it is given under it: 4, then 20, then 100 vertices.
        Assert.Equal(100, img.mesh.vertices.Count);

        img.gray = true;
        rig.Step();
        Assert.True(img.gray);
        Assert.Equal(UIShaders.Gray, img.material!.shader.name);
        Assert.All(img.gameObject.GetComponents<Outline>(), o => Assert.False(o.enabled));
        Assert.False(hiddenOutline.enabled);
        // With both outlines disabled only the image's own quad remains.
        Assert.Equal(4, img.mesh.vertices.Count);

        // Grey is set through the property and cleared through the method, so both routes must
        // lead to the same state.
        img.SetGray(false);
        rig.Step();
        // Null stands for the default material, so nothing has to be remembered to restore it.
        Assert.Null(img.material);
        Assert.All(img.gameObject.GetComponents<Outline>(), o => Assert.True(o.enabled));
        Assert.True(hiddenOutline.enabled);
        Assert.Equal(100, img.mesh.vertices.Count);
    }

    [Fact]
    public void Alpha_sets_the_colours_alpha_alone_and_raw_images_turn_grey_too()
    {
        using var rig = new UiClientRig();
        var img = rig.Add<ImageExtend>("Image", new Vector2(0, 0), new Vector2(10, 10));
        img.color = new Color(0.2f, 0.4f, 0.6f);
        img.alpha = 0.25f;
        // Alpha was 1 until now, as the colour was made from three components; red, green and blue
        // must come through unchanged.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), img.color);
        Assert.Equal(0.25f, img.alpha);

        var raw = rig.Add<RawImageExtend>("Raw", new Vector2(0, 0), new Vector2(10, 10));
        raw.SetAlpha(0.5f);
        Assert.Equal(0.5f, raw.color.a);
        raw.gray = true;
        Assert.Equal(UIShaders.Gray, raw.material!.shader.name);
        // Grey pictures share one material, so they still draw in one batch.
        img.gray = true;
        Assert.Same(raw.material, img.material);
        raw.gray = false;
        Assert.Null(raw.material);
    }

    [Fact]
    public void A_UI_object_without_a_canvas_gets_one_with_its_own_sorting_and_a_ray_caster()
    {
        using var rig = new UiClientRig();
        var panel = rig.Add<Image>("Panel", new Vector2(0, 0), new Vector2(100, 100));
        UIDepth.SetUIDepth(panel.gameObject, true, 7);
        var canvas = panel.GetComponent<Canvas>()!;
        Assert.True(canvas.overrideSorting);
        Assert.Equal(7, canvas.sortingOrder);
        Assert.NotNull(panel.GetComponent<GraphicRaycaster>());
        UIDepth.SetUIDepth(panel.gameObject, true, 9);
        // The second call has to reuse the canvas the first one added and only change its order.
        Assert.Single(panel.gameObject.GetComponents<Canvas>());
        Assert.Equal(9, canvas.sortingOrder);

        // A scene object: every active renderer in it and below it, none that is switched off.
        var fx = new GameObject("Effect");
        var a = fx.AddComponent<MeshRenderer>();
        var child = new GameObject("Spark", fx);
        var b = child.AddComponent<MeshRenderer>();
        var off = new GameObject("Off", fx);
        var c = off.AddComponent<MeshRenderer>();
        off.SetActive(false);
        UIDepth.SetUIDepth(fx, false, 12);
        // The renderer on the inactive object keeps its starting order of 0.
        Assert.Equal((12, 12, 0), (a.sortingOrder, b.sortingOrder, c.sortingOrder));
        // A null object is accepted; the test would fail here only by an exception.
        UIDepth.SetUIDepth(null, true, 1);
    }

    /// <summary>A horizontal pager of two wide pages, with a vertical list on the first page that hands sideways drags to it.</summary>
    private static (ScrollRect outer, VHScrollRect inner) Nested(UiClientRig rig)
    {
        var outer = rig.Add<Image>("Pager", new Vector2(100, 100), new Vector2(400, 300)).gameObject.AddComponent<ScrollRect>();
        outer.vertical = false;
        // Without inertia the content stops on release, and unrestricted movement neither clamps
        // nor springs back, so the content's shift can be compared exactly with the pointer's. The
        // inner list is set up the same way.
        outer.inertia = false;
        outer.movementType = ScrollRect.MovementType.Unrestricted;
        outer.content = rig.Box("Pages", new Vector2(100, 100), new Vector2(800, 300), parent: outer.gameObject);
        var list = rig.Add<Image>("List", new Vector2(120, 120), new Vector2(300, 260), parent: outer.content.gameObject);
        var inner = list.gameObject.AddComponent<VHScrollRect>();
        inner.horizontal = false;
        inner.inertia = false;
        inner.movementType = ScrollRect.MovementType.Unrestricted;
        inner.isVertical = true;
        inner.parentScroll = outer;
        // The content is 900 high and starts at -520, so its top is at 380, level with the top of
        // the list (120 + 260).
        inner.content = rig.Box("Items", new Vector2(120, -520), new Vector2(300, 900), parent: list.gameObject);
        rig.Step();
        return (outer, inner);
    }

    /// <summary>
    /// The larger component of the swipe decides. In the last two cases they are equal, and the tie
    /// goes to the pager.
    /// </summary>
    [Theory]
    // swipe -> the pager moves, the list moves
    [InlineData(120f, 24f, true, false)]
    [InlineData(-120f, -40f, true, false)]
    [InlineData(16f, 120f, false, true)]
    [InlineData(-30f, -160f, false, true)]
    [InlineData(80f, 80f, true, false)]
    [InlineData(-96f, 96f, true, false)]
    public void Mouse_swipes_across_the_inner_list_go_to_the_view_whose_axis_they_follow(float dx, float dy, bool pagerMoves, bool listMoves)
    {
        using var rig = new UiClientRig();
        var (outer, inner) = Nested(rig);
        var pages = outer.content!.anchoredPosition;
        var items = inner.content!.anchoredPosition;
        // This is the centre of the list (120 + 150, 120 + 130), so the press hits the inner view,
        // and sideways drags reach the pager only by being handed on.
        var from = new Vector2(270, 250);
        rig.Swipe(from, from + new Vector2(dx, dy));
        var pagesMoved = outer.content.anchoredPosition - pages;
        var itemsMoved = inner.content.anchoredPosition - items;
        Assert.Equal(pagerMoves, pagesMoved != Vector2.Zero);
        Assert.Equal(listMoves, itemsMoved != Vector2.Zero);
        // Each view moves along its own axis only, as far as the pointer went.
        if (pagerMoves) Assert.Equal(new Vector2(dx, 0), pagesMoved);
        if (listMoves) Assert.Equal(new Vector2(0, dy), itemsMoved);
        // The flag tells whether the list kept the drag for itself; it stays false when the pager
        // took it.
        Assert.Equal(listMoves, inner.isSelf);
    }

    [Fact]
    public void The_drag_delta_is_the_pointers_last_movement_or_its_movement_since_the_press()
    {
        var e = new PointerEventData(null) { pressPosition = new(10, 10), position = new(40, 12), delta = new(3, 9) };
        // A delta that is not zero wins, even though the distance from the press is larger.
        Assert.Equal(new Vector2(3, 9), VHScrollRect.DragDelta(e));
        e.delta = Vector2.Zero;
        // With no delta the distance from the press is used: 40 - 10 and 12 - 10.
        Assert.Equal(new Vector2(30, 2), VHScrollRect.DragDelta(e));
    }

    [Fact]
    public void After_a_font_atlas_rebuild_the_repair_lays_the_fonts_texts_out_again_and_says_so()
    {
        using var rig = new UiClientRig();
        var lines = new List<string>();
        Log.Handler h = (m, _, _) => lines.Add(m);
        // The log event is static, so the handler must come off again in the finally block or it
        // would go on collecting lines from later tests.
        Log.MessageReceived += h;
        try
        {
            var repair = new GameObject("FontRepair").AddComponent<UIFontDirty>();
            // The test needs this font file on the machine that runs it.
            var font = Font.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
            var text = rig.Add<Text>("Big", new Vector2(0, 0), new Vector2(1200, 700));
            text.font = font;
            text.fontSize = 150;
            // Enough large glyphs that a fresh atlas must grow (a rebuild).
            text.text = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
            int before = FontAtlas.For(font).rebuildCount;
            text.Rebuild();
            Assert.True(FontAtlas.For(font).rebuildCount > before);
            // The rebuild marks the repair at once, while the text is being laid out; the new
            // layout waits for the next frame.
            Assert.True(repair.isDirty);
            Assert.Same(font, repair.dirtyFont);
            rig.Step();
            Assert.False(repair.isDirty);
            Assert.Null(repair.dirtyFont);
            Assert.Contains("textureRebuilt -->> DejaVuSans", lines);
            GameObject.Destroy(repair.gameObject);
        }
        finally { Log.MessageReceived -= h; }
    }

    [Fact]
    public void An_effect_mask_draws_its_graphic_with_a_stencil_material_that_sets_one_and_gives_it_back_when_off()
    {
        using var rig = new UiClientRig();
        var disc = rig.Add<Image>("Mask", new Vector2(100, 100), new Vector2(200, 200));
        var mask = disc.gameObject.AddComponent<EffectMask>();
        rig.Step();
        var m = disc.canvasRenderer.GetMaterial();
        var s = StencilMaterial.SettingsOf(m);
        Assert.NotNull(s);
        // The stencil test passes everywhere and writes 1 where the disc is drawn, while the disc
        // itself stays visible because all colour channels are written.
        Assert.Equal((1, StencilOp.Replace, CompareFunction.Always, ColorWriteMask.All), (s!.stencilID, s.operation, s.compareFunction, s.colorWriteMask));
        Assert.Same(m, mask.maskMaterial);
        // Uses are counted across every mask of the process (other screens may hold the same material).
        int shownUses = StencilMaterial.UseCount(m);

        mask.showMaskGraphic = false;
        rig.Step();
        // Hiding the graphic changes only the colour mask to none; the disc is still drawn with a
        // stencil material, so it can go on masking.
        Assert.Equal(ColorWriteMask.None, StencilMaterial.SettingsOf(disc.canvasRenderer.GetMaterial())!.colorWriteMask);
        // The shown form was given back when the hidden one replaced it.
        Assert.Equal(shownUses - 1, StencilMaterial.UseCount(m));

        var hidden = mask.maskMaterial;
        int hiddenUses = StencilMaterial.UseCount(hidden);
        mask.enabled = false;
        rig.Step();
        Assert.Null(disc.canvasRenderer.GetMaterial());
        Assert.Null(mask.maskMaterial);
        // Switching the mask off must release its use of the material, or the count would creep up
        // with every toggle.
        Assert.Equal(hiddenUses - 1, StencilMaterial.UseCount(hidden));
        // Outside its rectangle the mask stops pointer hits only while it is on.
        mask.enabled = true;
        // The child covers 0 to 600 both ways and the mask 100 to 300, so (50, 50) is inside the
        // child but outside the mask, and (150, 150) is inside both.
        var child = rig.Add<Image>("Wide", new Vector2(0, 0), new Vector2(600, 600), parent: disc.gameObject);
        rig.Step();
        Assert.False(child.Raycast(new Vector2(50, 50), null));
        Assert.True(child.Raycast(new Vector2(150, 150), null));
    }
}
