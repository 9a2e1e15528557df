/*
 * Covers the rich-text component and the manager that packages chat lines for it. Content passes
 * through the manager or `GetOutputText`, which turn short picture forms into quad tags and links
 * into plain labels with recorded ranges; a rebuild or a rig step then produces vertices, link
 * boxes and the child mesh that draws pictures. Many checks rest on one rule: character i of the
 * shown text owns vertices 4i to 4i+3, tag characters included. Reading meshes or boxes before a
 * rebuild would see old data.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Lua;

namespace Tessel.Client.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// The width is a factor of the size: 40 * 1.458333 gives a square about 58.33 wide and 40
    /// high.
    /// </summary>
    private const string SmileQuad = "<quad name=smile size=40 width=1.458333 height=1 />";

    /// <summary>
    /// With the default pivot at the lower-left corner, local points count right and up from that
    /// corner, which the click positions in these tests rely on.
    /// </summary>
    private static InlieText NewText(UiClientRig rig, Vector2 size, string name = "Chat", Vector2? pivot = null)
    {
        var t = rig.Add<InlieText>(name, new Vector2(100, 300), size, pivot: pivot);
        t.fontSize = 24;
        return t;
    }

    /// <summary>
    /// Names missing from the atlas stay as typed, and blanks around the whole content are trimmed,
    /// as the third case shows.
    /// </summary>
    [Theory]
    [InlineData("hi <#smile> there", "hi " + SmileQuad + " there")]
    [InlineData("<#smile><#nope>", SmileQuad + "<#nope>")]
    [InlineData("  <#nope> and <#also> ", "<#nope> and <#also>")]
    [InlineData("a<#smile>b<#heart>", "a" + SmileQuad + "b<quad name=heart size=40 width=1.458333 height=1 />")]
    public void Short_picture_forms_naming_atlas_entries_become_quad_tags_in_place(string typed, string expected)
    {
        using var rig = new UiClientRig();
        var t = NewText(rig, new(400, 100));
        rig.Sprites.PackageInlineText(t, typed);
        Assert.Equal(expected, t.text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \t ")]
    [InlineData(null)]
    public void Empty_or_blank_content_leaves_the_text_as_it_was(string? typed)
    {
        using var rig = new UiClientRig();
        var t = NewText(rig, new(400, 100));
        // A known value beforehand tells "left alone" apart from "set to empty".
        t.text = "before";
        rig.Sprites.PackageInlineText(t, typed);
        Assert.Equal("before", t.text);
    }

    [Fact]
    public void Tags_a_player_types_stay_text_while_the_games_own_prefix_keeps_its_links_and_colours()
    {
        using var rig = new UiClientRig();
        var t = NewText(rig, new(1000, 100));
        // White is the base colour, so a white vertex on "red" proves that the typed colour tag
        // had no effect.
        t.color = Color.white;
        rig.Sprites.PackageInlineText(t,
            "<color=#ff0000>red</color> <a=item:1>free sword</a> <quad name=smile size=400 width=9 height=9 /> <b>x</b> <#smile>",
            "<a=user:7><color=#00ff00>Bob</color></a>: ");
        t.Rebuild();
        // Only the prefix's link is live, and only the short form became a picture.
        Assert.Equal(["=user:7"], t.hrefs.Select(h => h.name));
        // The typed quad of size 400 must not count: a single tag here means it stayed text.
        Assert.Single(t.tags);
        Assert.Equal("smile", t.tags[0].name);
        // What the player typed shows as typed: the generator laid no colour on "red".
        var shown = t.text;
        int red = shown.IndexOf("red", StringComparison.Ordinal);
        Assert.Contains("<\u2060color=#ff0000>red", shown);
        var v = t.mesh.vertices;
        // Multiplying the character's index by four gives the first vertex of its quad, here the
        // "r" of "red".
        Assert.Equal(Color32.White, v[red * 4].color);
        // The prefix's colour is live: "Bob" is green.
        int bob = shown.IndexOf("Bob", StringComparison.Ordinal);
        Assert.Equal(new Color32(0, 255, 0), v[bob * 4].color);
        // Four vertices per character of the shown text, the generator's trailing quad dropped.
        Assert.Equal(shown.Length * 4, v.Count);
    }

    [Fact]
    public void Link_keys_are_everything_between_the_tag_letter_and_the_bracket()
    {
        using var rig = new UiClientRig();
        var t = NewText(rig, new(400, 100));
        Assert.Equal("Look [Sword] now", t.GetOutputText("Look <a=item:1001>[Sword]</a> now"));
        var h = Assert.Single(t.hrefs);
        Assert.Equal("=item:1001", h.name);
        // "Look " is 5 characters and "[Sword]" 7, so the range runs from vertex 20 to vertex 47,
        // the end being inclusive.
        Assert.Equal((5 * 4, (5 + 7) * 4 - 1), (h.startIndex, h.endIndex));
        // A space after the tag letter is not a link.
        Assert.Equal("<a item>x</a>", t.GetOutputText("<a item>x</a>"));
        // The second call replaced the list: the link found by the first call is gone.
        Assert.Empty(t.hrefs);
    }

    [Fact]
    public void A_label_over_two_lines_has_two_boxes_and_either_click_calls_the_script_with_the_same_key()
    {
        using var rig = new UiClientRig();
        using var lua = new LuaState();
        // At 300 units wide the label cannot fit on one line, which is what splits it into two
        // boxes.
        var t = NewText(rig, new(300, 200));
        // `GetOutputText` records the link and returns the text without its tags; the ranges only
        // fit if that result is what gets shown.
        t.text = t.GetOutputText("Look at <a=item:9>Sword of the Northern Kingdoms</a> now");
        // The recorded entry joins the key with the whole part of x, so that two clicks on one
        // link can be told apart.
        var f = (LuaFunction)lua.DoString("calls = {} return function(name, x, y) calls[#calls + 1] = name .. '@' .. math.floor(x) end")[0]!;
        t.AddLinkEvent(f);
        rig.Step();
        var boxes = Assert.Single(t.hrefs).boxes;
        Assert.Equal(2, boxes.Count);
        Assert.True(boxes[1].y < boxes[0].y, "the second box is on the line below");

        var rt = t.rectTransform;
        foreach (var b in boxes) rig.Click(rt.LocalToScreen(b.center));
        // A click on the text outside the label calls nothing.
        rig.Click(rt.LocalToScreen(new Vector2(2, 190)));
        var r = lua.DoString("return #calls, calls[1], calls[2]");
        Assert.Equal(2.0, r[0]);
        Assert.StartsWith("=item:9@", (string)r[1]!);
        Assert.StartsWith("=item:9@", (string)r[2]!);
        // Same key but a different x: the two entries come from two separate clicks.
        Assert.NotEqual(r[1], r[2]);

        // Destroying the text gives the script function back.
        GameObject.Destroy(t.gameObject);
        rig.Step();
        Assert.True(f.IsDisposed);
    }

    [Fact]
    public void Two_pictures_side_by_side_make_one_mesh_of_eight_vertices_and_twelve_indices()
    {
        using var rig = new UiClientRig();
        var t = NewText(rig, new(600, 100));
        rig.Sprites.PackageInlineText(t, "x<#smile><#heart>y");
        rig.Step();
        var child = t.spriteGraphic!;
        var mesh = child.canvasRenderer;
        Assert.True(mesh.HasMeshFromOutside);
        var m = child.mesh;
        Assert.Equal(8, m.vertices.Count);
        // Vertices 0 and 1 are opposite corners, so each picture is two triangles sharing that
        // diagonal; the second picture repeats the pattern with 4 added.
        Assert.Equal([0, 1, 2, 1, 0, 3, 4, 5, 6, 5, 4, 7], m.indices);
        Assert.Same(rig.Sprites.m_spriteAsset!.texSource, child.mainTexture);

        // Each picture sits on its blank square: the lower-left corner of the tag's first character, 58.33 x 40.
        var text = t.mesh.vertices;
        for (int k = 0; k < 2; k++)
        {
            var tag = t.tags[k];
            // The fourth vertex of a character's quad is its lower-left corner, hence the + 3.
            var corner = text[tag.index * 4 + 3].position;
            Assert.Equal(corner, m.vertices[k * 4].position);
            Assert.Equal(corner + new Vector3(40 * 1.458333f, 40, 0), m.vertices[k * 4 + 1].position);
            // The square shows nothing of the font.
            for (int i = 0; i < 4; i++) Assert.Equal(Vector2.Zero, text[tag.index * 4 + i].uv0);
        }
        // The second picture's left edge meets the first one's right edge, compared to three
        // decimals because both are sums of floats.
        Assert.Equal(m.vertices[4].position.X, m.vertices[1].position.X, 3);
        // The atlas entry is in pixels, so dividing by the art's size gives the texture
        // coordinates of its lower-left and upper-right corners.
        var smile = rig.Sprites.m_spriteAsset.Find("smile")!.rect;
        Assert.Equal(new Vector2(smile.x / FaceArt.Width, smile.y / FaceArt.Height), m.vertices[0].uv0);
        Assert.Equal(new Vector2(smile.xMax / FaceArt.Width, smile.yMax / FaceArt.Height), m.vertices[1].uv0);

        // Without pictures the child's mesh is emptied.
        t.text = "plain";
        rig.Step();
        Assert.Empty(child.mesh.vertices);
    }

    [Fact]
    public void A_quad_tag_whose_name_is_not_in_the_atlas_keeps_its_blank_square_and_draws_no_picture()
    {
        using var rig = new UiClientRig();
        var t = NewText(rig, new(600, 100));
        // The heart is in the atlas, but its size is written "40%"; that tag gives no picture
        // either.
        t.text = "a<quad name=nothing size=40 width=1 height=1 />b<quad name=heart size=40% width=1 height=1 />";
        rig.Step();
        Assert.Empty(t.tags);
        Assert.Empty(t.spriteGraphic!.mesh.vertices);
        var v = t.mesh.vertices;
        // "b" stands 40 units after "a"'s advance: the unknown picture still takes its room.
        Assert.True(v[(t.text.IndexOf('b')) * 4 + 3].position.X - v[4 + 3].position.X >= 39.5f);
    }

    [Fact]
    public void The_first_line_test_tells_whether_the_first_picture_stands_on_the_first_line()
    {
        using var rig = new UiClientRig();
        bool Check(string typed)
        {
            var t = NewText(rig, new(300, 100), pivot: new Vector2(0.5f, 0.5f));
            rig.Sprites.PackageInlineText(t, typed);
            // Sized to its content, as a content fitter would, on whole pixels (the last half pixel may hang out).
            t.verticalOverflow = VerticalWrapMode.Overflow;
            float ph = t.preferredHeight;
            // Rounds down to an even whole height, for example 55.4 to 54, so that half of it,
            // measured from the centred pivot, is whole as well.
            t.rectTransform.sizeDelta = new Vector2(300, 2 * MathF.Floor(ph / 2));
            bool answer = t.CheckFirstLineHasFace();
            GameObject.Destroy(t.gameObject);
            // The step completes the destruction, so that texts from earlier checks do not pile up
            // on the canvas.
            rig.Step();
            return answer;
        }
        Assert.True(Check("<#smile> hello"));
        Assert.True(Check("hello <#smile>"));
        // At this width the words fill the first line and push the picture to a later one.
        Assert.False(Check("a first line of words that wraps over <#smile>"));
        Assert.False(Check("no pictures at all"));
    }
}
