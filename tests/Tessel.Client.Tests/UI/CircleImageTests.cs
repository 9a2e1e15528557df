/*
 * Checks the geometry, hit testing and texture mapping of CircleImage, and the mesh of
 * CircleRawImage. Most tests go through Circle, which makes a 100 by 100 image about its centre
 * and rebuilds it at once, so mesh and outline can be read without running a frame. The outline
 * points in outterVertices and innerVertices serve both the mesh and the hit test, which is why
 * the tests count them and also click against them. Tests of clicks and of the thickness limit
 * step the rig as well, since they depend on a frame.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Engine.UI;

namespace Tessel.Client.Tests.UI;

public class CircleImageTests
{
    /// <summary>
    /// The rectangle is deliberately not centred in the texture's height, so mapping about the
    /// texture's centre would give a different v than mapping about the sprite's.
    /// </summary>
    private static Sprite Square() => new() { name = "portrait", texture = new Texture2D(64, 64), rect = new Rect(16, 8, 32, 32) };

    private static CircleImage Circle(UiClientRig rig, bool fill, float percent, int segments = 20, Sprite? sprite = null)
    {
        // 100 x 100 about its centre: outer radius 50, ring inner radius 45.
        var c = rig.Add<CircleImage>("Portrait", new Vector2(200, 200), new Vector2(100, 100), pivot: new Vector2(0.5f));
        // The fields must be set before Rebuild, which makes the mesh and the outline points from
        // them.
        c.fill = fill; c.fillPercent = percent; c.segements = segments; c.sprite = sprite;
        c.Rebuild();
        return c;
    }

    /// <summary>
    /// A disc has its centre plus one vertex per outer point; a ring has an outer and an inner
    /// point per step and two triangles between steps. An open shape has one step fewer than
    /// points: half of 20 gives 10 points and 9 triangles, or 18 for a ring. The share of segments
    /// is cut to a whole number, so 0.99 * 20 = 19.8 gives 19 points.
    /// </summary>
    [Theory]
    // fill, percent, segments -> vertices, triangles, outer points, inner points
    [InlineData(true, 1f, 20, 21, 20, 20, 0)]
    [InlineData(true, 0.5f, 20, 11, 9, 10, 0)]
    [InlineData(true, 0.25f, 20, 6, 4, 5, 0)]
    [InlineData(false, 1f, 20, 40, 40, 20, 20)]
    [InlineData(false, 0.5f, 20, 20, 18, 10, 10)]
    [InlineData(true, 0.99f, 20, 20, 18, 19, 0)]
    [InlineData(false, 0f, 20, 0, 0, 0, 0)]
    public void Discs_part_discs_and_rings_have_the_meshes_their_segments_give(bool fill, float percent, int segments, int verts, int tris, int outer, int inner)
    {
        using var rig = new UiClientRig();
        var c = Circle(rig, fill, percent, segments);
        Assert.Equal(verts, c.mesh.vertices.Count);
        Assert.Equal(tris * 3, c.mesh.indices.Count);
        Assert.Equal(outer, c.outterVertices.Count);
        Assert.Equal(inner, c.innerVertices.Count);
        foreach (var p in c.outterVertices) Assert.Equal(50, p.Length(), 3);
        foreach (var p in c.innerVertices) Assert.Equal(45, p.Length(), 3);
        // Every index names a vertex; a closed shape's last triangle joins its last point back to its first.
        Assert.All(c.mesh.indices, i => Assert.InRange(i, 0, Math.Max(0, verts - 1)));
        // The disc's last triangle is last outer point, centre (vertex 0), first outer point. In a
        // ring the vertices lie in pairs, so the closing quad joins the pair 38, 39 back to 0, 1.
        if (percent == 1 && fill) Assert.Equal([20, 0, 1], c.mesh.indices.TakeLast(3));
        if (percent == 1 && !fill) Assert.Equal([39, 38, 1, 38, 0, 1], c.mesh.indices.TakeLast(6));
    }

    /// <summary>
    /// The hit test follows the straight-edged outline, not the true circle. With 20 segments the
    /// middle of a chord lies 50 * cos 9° = 49.38 from the centre, so a point at 49.70 misses and
    /// one at 49.10 hits. The half disc's ten points end at 162°, and the chord closing them
    /// crosses x = 0 at about y = 7.9, so (0, 5) misses and (0, 25) hits.
    /// </summary>
    [Theory]
    // fill, percent, local point -> hit (with a sprite)
    [InlineData(true, 1f, 0f, 0f, true)]
    [InlineData(true, 1f, 30f, 30f, true)]
    [InlineData(true, 1f, 40f, 40f, false)]
    [InlineData(false, 1f, 0f, 0f, false)]
    [InlineData(false, 1f, 20f, 20f, false)]
    [InlineData(false, 1f, 0f, 47.5f, true)]
    [InlineData(false, 1f, -33.6f, -33.6f, true)]
    // Between the circle and the chord of its outline, half way between two outer points: outside.
    [InlineData(false, 1f, 49.09f, 7.77f, false)]
    [InlineData(false, 1f, 48.5f, 7.68f, true)]
    [InlineData(true, 0.5f, 0f, 25f, true)]
    [InlineData(true, 0.5f, 0f, 5f, false)]
    [InlineData(true, 0.5f, 0f, -10f, false)]
    public void With_a_sprite_clicks_count_only_inside_the_drawn_shape(bool fill, float percent, float x, float y, bool hit)
    {
        using var rig = new UiClientRig();
        var c = Circle(rig, fill, percent, sprite: Square());
        // Raycast takes a screen point and Contains a local one, so the same spot is tried through
        // both and must give the same answer.
        var screen = c.rectTransform.LocalToScreen(new Vector2(x, y));
        Assert.Equal(hit, c.Raycast(screen, null));
        Assert.Equal(hit, c.Contains(new Vector2(x, y), c.outterVertices, c.innerVertices));
    }

    [Fact]
    public void A_click_in_a_rings_hole_reaches_what_is_behind_it_through_the_event_system()
    {
        using var rig = new UiClientRig();
        var behind = rig.Add<Image>("Behind", new Vector2(150, 150), new Vector2(200, 200));
        var clicks = new List<string>();
        behind.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("behind"));
        // The ring is added after the image behind it and so lies on top. Its hole must let the
        // click through, or the first click would be logged as "ring".
        var ring = Circle(rig, false, 1, sprite: Square());
        ring.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("ring"));
        rig.Step();
        rig.Click(new Vector2(250, 250));
        // This is 47.5 above the centre (250, 250), between the inner radius 45 and the outer 50.
        rig.Click(new Vector2(250, 297.5f));
        Assert.Equal(["behind", "ring"], clicks);
    }

    [Fact]
    public void Without_a_sprite_every_point_of_the_rectangle_hits_and_every_texture_coordinate_is_zero()
    {
        using var rig = new UiClientRig();
        var c = Circle(rig, false, 1);
        Assert.True(c.Raycast(c.rectTransform.LocalToScreen(new Vector2(0, 0)), null));
        // The point (48, 48) is about 68 from the centre, outside the circle but inside the
        // rectangle, so it hits only because there is no sprite.
        Assert.True(c.Raycast(c.rectTransform.LocalToScreen(new Vector2(48, 48)), null));
        Assert.All(c.mesh.vertices, v => Assert.Equal(Vector2.Zero, v.uv0));
    }

    [Fact]
    public void With_a_sprite_the_texture_is_mapped_about_the_centre_of_its_rectangle()
    {
        using var rig = new UiClientRig();
        var c = Circle(rig, true, 1, sprite: Square());
        // The sprite covers u 0.25..0.75, v 0.375..0.875 (v from the bottom) of its 64x64 texture.
        var v = c.mesh.vertices;
        // Vertex 0 is the disc's centre and gets the middle of the sprite's range, (0.375 + 0.875)
        // / 2 = 0.625 in v. Vertex 1 is the rightmost point and so gets the right edge, u = 0.75,
        // at the same v.
        Assert.Equal(new Vector2(0.5f, 0.625f), v[0].uv0);
        Assert.Equal(0.75f, v[1].uv0.X, 5);
        Assert.Equal(0.625f, v[1].uv0.Y, 5);
        Assert.Same(c.sprite!.texture, c.mainTexture);
    }

    [Fact]
    public void The_ring_width_is_kept_within_half_the_width()
    {
        using var rig = new UiClientRig();
        var c = Circle(rig, false, 1);
        // Half the width is 50, so 80 is cut to 50 by the time the frame has run. The inner radius
        // is then 50 - 50 = 0 and all inner points fall on the centre.
        c.thickness = 80;
        rig.Step();
        Assert.Equal(50, c.thickness);
        c.Rebuild();
        Assert.All(c.innerVertices, p => Assert.Equal(0, p.Length(), 3));
    }

    [Fact]
    public void A_raw_circle_is_one_quad_per_step_plus_one_the_first_degenerate()
    {
        using var rig = new UiClientRig();
        var c = rig.Add<CircleRawImage>("Raw", new Vector2(200, 200), new Vector2(100, 80), pivot: new Vector2(0.5f));
        c.Rebuild();
        var v = c.mesh.vertices;
        // The default of 36 segments gives 37 quads, each with four vertices and six indices.
        Assert.Equal(37 * 4, v.Count);
        Assert.Equal(37 * 6, c.mesh.indices.Count);
        // The first quad runs from the centre to the first point, on the left of the pivot.
        Assert.Equal(Vector3.Zero, v[0].position);
        Assert.Equal(new Vector3(-50, 0, 0), v[1].position);
        Assert.Equal(new Vector2(0, 0.5f), v[1].uv0);
        // Every later quad is the triangle centre, previous point, current point; the last closes on the first.
        Assert.Equal(v[1].position, v[4].position);
        // In a quad the first vertex is the previous point and the second the current one, so
        // v[^3] is the last quad's current point. It is compared with a tolerance because it is
        // reached by going once round the circle.
        Assert.Equal(v[1].position.X, v[^3].position.X, 3);
        Assert.Equal(0, v[^3].position.Y, 3);
        // A new segment count shows in the mesh after a rebuild: 8 steps plus the degenerate one
        // make 9 quads.
        c.segments = 8;
        c.Rebuild();
        Assert.Equal(9 * 4, c.mesh.vertices.Count);
    }
}
