/*
 * Checks the vertices and indices that images and text build for themselves, with no window open.
 * Image cases go through `Make`, which sizes a box in the shared rig, applies the case's settings
 * and rebuilds, so the mesh can be read straight away. `Quads` then reduces a mesh of four-vertex
 * quads to corner pairs that are compared with positions worked out by hand. The last test covers
 * text reworked by an outline, and a mesh given to the renderer from outside.
 */
using System.Numerics;
using Tessel.Engine.Assets;
using Tessel.Engine.UI;

namespace Tessel.Engine.Tests.UI;

/// <summary>The meshes graphics fill for themselves, headless.</summary>
public class GraphicMeshTests
{
    private readonly UiRig _ui = new();
    private static readonly Texture2D Atlas = TestScreen.Atlas();
    private static readonly Sprite Panel = TestScreen.Cut(Atlas, "panel", new Rect(0, 0, 64, 64), [16, 16, 16, 16]);
    private static readonly Sprite Tile = TestScreen.Cut(Atlas, "tile", new Rect(104, 0, 16, 16));

    /// <summary>
    /// The zero pivot puts the local origin at the box's lower-left corner, so expected positions
    /// run from 0 up to the size. `set` has to run before `Rebuild`, or the mesh would not show its
    /// settings.
    /// </summary>
    private Image Make(Vector2 size, Sprite sprite, Action<Image> set)
    {
        var img = _ui.Box("img", pivot: Vector2.Zero, size: size).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        set(img);
        img.Rebuild();
        return img;
    }

    /// <summary>
    /// Relies on the vertex order within a quad: the fourth vertex is the lower-left corner and the
    /// second the upper-right. A mesh that isn't made of separate quads, such as the radial fan,
    /// can't be read this way.
    /// </summary>
    private static List<(Vector2 min, Vector2 max)> Quads(UIMesh m)
    {
        var q = new List<(Vector2, Vector2)>();
        for (int i = 0; i < m.vertexCount; i += 4)
        {
            var a = m.vertices[i + 3].position; var b = m.vertices[i + 1].position;
            q.Add((new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
        }
        return q;
    }

    [Fact]
    public void Simple_and_sliced_images_place_the_sprite_and_its_border()
    {
        var simple = Make(new(100, 60), Tile, _ => { });
        Assert.Equal(4, simple.mesh.vertexCount);
        // Picture rows run from the top, texture v from the bottom: the 16 rows at the top of a 64-high atlas are v 0.75..1.
        Assert.Equal(new Vector2(104 / 128f, 0.75f), simple.mesh.vertices[3].uv0);
        Assert.Equal(new Vector2(120 / 128f, 1f), simple.mesh.vertices[1].uv0);

        var sliced = Make(new(100, 60), Panel, i => i.type = Image.Type.Sliced);
        var q = Quads(sliced.mesh);
        Assert.Equal(9, q.Count);
        // The border is 16 on each side, so the inner cuts fall at 100 - 16 = 84 across and 60 -
        // 16 = 44 up.
        Assert.Contains((new Vector2(0, 0), new Vector2(16, 16)), q);
        Assert.Contains((new Vector2(16, 16), new Vector2(84, 44)), q);
        Assert.Contains((new Vector2(84, 44), new Vector2(100, 60)), q);

        // Smaller than its border: the border shrinks in proportion and the middle vanishes.
        var small = Make(new(20, 20), Panel, i => i.type = Image.Type.Sliced);
        // Two borders need 32 units but only 20 are there, so each becomes 16 * 20 / 32 = 10. That
        // leaves two columns by two rows.
        Assert.Equal(4, Quads(small.mesh).Count);
        Assert.Contains((new Vector2(0, 0), new Vector2(10, 10)), Quads(small.mesh));
    }

    [Fact]
    public void Tiled_filled_and_aspect_kept_images()
    {
        // 16-pixel tiles at half scale are 32 wide: 13 columns (the last cut) by 3 rows.
        var tiled = Make(new(410, 72), Tile, i => { i.type = Image.Type.Tiled; i.pixelsPerUnitMultiplier = 0.5f; });
        var q = Quads(tiled.mesh);
        Assert.Equal(39, q.Count);
        // Upper-right vertex of the 13th quad, which ends the first row. Twelve full tiles cover
        // 384 units, so the last shows 26 of its 32 and its u stops at the same fraction.
        var last = tiled.mesh.vertices[4 * 12 + 1];
        Assert.Equal(410f, last.position.X);
        Assert.Equal(104 / 128f + 16 / 128f * (26 / 32f), last.uv0.X, 5);

        var bar = Make(new(200, 20), Tile, i => { i.type = Image.Type.Filled; i.fillMethod = Image.FillMethod.Horizontal; i.fillAmount = 0.25f; });
        Assert.Equal((new Vector2(0, 0), new Vector2(50, 20)), Quads(bar.mesh).Single());

        // A quarter from the bottom, clockwise: the lower-left quarter, a fan of two triangles.
        var radial = Make(new(100, 100), Tile, i => { i.type = Image.Type.Filled; i.fillAmount = 0.25f; });
        // Centre first, then the rim from bottom middle through the corner to left middle.
        // Rounding absorbs floating-point error in the rim points.
        Assert.Equal(new[] { new Vector2(50, 50), new Vector2(50, 0), new Vector2(0, 0), new Vector2(0, 50) },
            radial.mesh.vertices.Select(v => new Vector2(MathF.Round(v.position.X, 3), MathF.Round(v.position.Y, 3))));
        Assert.Equal(6, radial.mesh.indices.Count);

        var kept = Make(new(100, 50), Tile, i => i.preserveAspect = true);
        Assert.Equal((new Vector2(0, 0), new Vector2(50, 50)), Quads(kept.mesh).Single());
    }

    [Fact]
    public void Effects_rework_the_mesh_and_a_mesh_handed_over_stays()
    {
        var text = _ui.Box("t", size: new(300, 60)).gameObject.AddComponent<Text>();
        text.text = "ab";
        var outline = text.AddComponent<Outline>();
        outline.effectDistance = new Vector2(2, 1);
        outline.effectColor = new Color(0, 0, 0, 0.5f);
        text.Rebuild();
        var m = text.mesh;
        // Two characters of four vertices make 8, and the outline adds four copies, so the text's
        // own vertices start at index 32.
        Assert.Equal(5 * 8, m.vertexCount);
        // The four copies come first (drawn under), moved and coloured; then the text itself.
        Assert.Equal(m.vertices[32].position + new Vector3(2, 1, 0), m.vertices[0].position);
        Assert.Equal(new Color32(0, 0, 0, 128), m.vertices[0].color);
        Assert.Equal(m.vertices[32].position + new Vector3(-2, -1, 0), m.vertices[24].position);
        outline.enabled = false;
        text.Rebuild();
        Assert.Equal(8, text.mesh.vertexCount);

        var child = _ui.Box("pictures", size: new(10, 10)).gameObject.AddComponent<RawImage>();
        var handed = new UIMesh();
        new VertexHelper(handed).AddQuad(Vector2.Zero, new Vector2(40, 40), Vector2.Zero, Vector2.One, Color.white);
        child.canvasRenderer.SetMesh(handed);
        child.SetAllDirty();
        Canvas.ForceUpdateCanvases();
        // A quad regenerated from the box would be 10 wide, so 40 shows the handed mesh outlived
        // the dirty rebuild.
        Assert.Equal(40f, child.mesh.vertices[1].position.X);
    }
}
