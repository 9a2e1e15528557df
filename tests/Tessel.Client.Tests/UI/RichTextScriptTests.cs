/*
 * Runs one Lua chunk against a chat text to check the calls scripts use: packaging a line,
 * listening for link clicks and shaping Arabic. The text is then rebuilt by hand so that its link
 * gets a box, and a click at that box's centre must reach the Lua listener.
 */
using System.Numerics;
using Tessel.Client.Tests.Script;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Client.Tests.UI;

/// <summary>What scripts reach of rich text and right-to-left text, through the real script host.</summary>
public class RichTextScriptTests
{
    [Fact]
    public void A_script_packages_a_chat_line_hears_its_link_clicks_and_shapes_arabic()
    {
        using var c = new ScriptClient();
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        var rt = new GameObject("ChatLine", root).AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(600, 80);
        var text = rt.gameObject.AddComponent<InlieText>();
        c.Host.Step();

        var r = c.Lua.DoString("""
            local t = GameObject.Find("ChatLine"):GetComponent("InlieText")
            LuaHelper.GetInlineSpriteManager():PackageInlineText(t, "hi <#smile> <a=x>typed</a>", "<a=user:7>Bob</a>: ")
            clicked = {}
            t:AddLinkEvent(function(name, x, y) clicked[#clicked + 1] = name end)
            return t:CheckFirstLineHasFace(), ArabicTools.SetArabicWord("سلام"), ArabicFixInputText.SetArabicWord("لا")
            """, "test");
        Assert.IsType<bool>(r[0]);
        // The prefix's link is reduced to its label, while each typed tag gets a word joiner
        // (U+2060) right after its "<", so it no longer parses as a tag.
        Assert.Equal("Bob: hi <quad name=smile size=40 width=1.458333 height=1 /> <\u2060a=x>typed<\u2060/a>", text.text);
        // The result is in visual order, last letter first: meem, the joined lam-alef in final
        // form, then seen in initial form. Four letters become three characters.
        Assert.Equal("\u0645\uFEFC\uFEB3", r[1]);
        Assert.Equal("\uFEFB", r[2]);

        // Stepping the host alone builds no meshes, and the link's boxes come from the layout, so
        // it is forced here.
        text.Rebuild();
        var box = Assert.Single(Assert.Single(text.hrefs).boxes);
        var data = new PointerEventData(null) { position = rt.LocalToScreen(box.center) };
        // The handler is called directly, without a ray cast, so the canvas needs no raycaster or
        // event system.
        text.OnPointerClick(data);
        Assert.Equal("=user:7", c.Lua.DoString("return clicked[1]", "test")[0]);
    }
}
