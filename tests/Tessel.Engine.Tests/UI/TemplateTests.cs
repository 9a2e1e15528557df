/*
 * Builds UI screens from JSON templates and checks both the resulting objects and the template
 * checker's reports. The `Login` text serves two tests: one packs it into an in-memory bundle with
 * its sprite and texture, loads it, instantiates it and clicks its button, and the other expects
 * the checker to pass it clean. Two more tests read templates from the repository on disk, the
 * authors' guide and the demo's art, so editing those files can fail them. The last feeds the
 * checker a broken template, then instantiates it anyway to see which values survive.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tessel.Engine.Assets;
using Tessel.Engine.UI;

namespace Tessel.Engine.Tests.UI;

/// <summary>UI screens as scene-object templates in a bundle, written the way an author writes them (docs/ui-templates.md).</summary>
public class TemplateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so a
    /// bundle stays loaded for as long as its test uses the objects built from it.
    /// </summary>
    private readonly List<AssetBundle> _open = new();
    public void Dispose() { foreach (var b in _open) b.Unload(true); }

    /// <summary>
    /// Several details here are what the tests look for. The panel lists its image before its
    /// rectangle, and the input field points at a child that appears further down the text.
    /// `$object` paths start below the root, as in `Panel/Name/Text`, while `$ref` names an asset
    /// of the bundle. Colours come both as a hex string and as a list of three numbers.
    /// </summary>
    private const string Login = """
        {
          "name": "Login",
          "components": [
            { "type": "Canvas", "values": { "sortingOrder": 5 } },
            { "type": "CanvasScaler", "values": { "referenceResolution": [1280, 720], "screenMatchMode": "Expand" } },
            { "type": "GraphicRaycaster" }
          ],
          "children": [
            { "name": "Panel", "tag": "UI", "layer": 5, "components": [
                { "type": "Image", "values": { "sprite": { "$ref": { "asset": "frame" } }, "type": "Sliced", "color": "#204060" } },
                { "type": "RectTransform", "values": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-40, -40] } }
              ],
              "children": [
                { "name": "Name", "components": [
                    { "type": "RectTransform", "values": { "anchorMin": [0.5, 0.5], "sizeDelta": [400, 50], "anchoredPosition": [0, 40] } },
                    { "type": "Image" },
                    { "type": "InputField", "values": { "textComponent": { "$object": "Panel/Name/Text" }, "characterLimit": 12, "contentType": "Name" } }
                  ],
                  "children": [
                    { "name": "Text", "components": [
                        { "type": "RectTransform", "values": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, 0] } },
                        { "type": "Text", "values": { "fontSize": 28, "alignment": "MiddleLeft", "color": [0.1, 0.1, 0.1] } }
                      ] }
                  ] },
                { "name": "Enter", "components": [
                    { "type": "RectTransform", "values": { "sizeDelta": [200, 60], "anchoredPosition": [0, -60] } },
                    { "type": "Image", "values": { "sprite": { "$ref": { "asset": "frame" } }, "type": "Sliced" } },
                    { "type": "Button", "values": { "targetGraphic": { "$object": "Panel/Enter" }, "colors": { "pressedColor": [1, 0.5, 0.5] } } }
                  ] },
                { "name": "Hidden", "active": false, "components": [ { "type": "Text", "values": { "text": "error line" } } ] }
              ] }
          ]
        }
        """;

    /// <summary>
    /// The three assets form a chain by name: the template asks for `frame`, and `frame` asks for
    /// `frame_tex`. Renaming one means changing whatever refers to it. A load failure throws with
    /// the loader's own message, so the test stops there and not at a later null.
    /// </summary>
    private AssetBundle Bundle()
    {
        // Four bytes a pixel, all 255, gives an opaque white texture.
        var tex = new byte[16 * 16 * 4];
        Array.Fill(tex, (byte)255);
        var w = new BundleWriter()
            .Add("frame_tex", AssetKind.EncodeTexture(16, 16, tex), AssetKind.Texture)
            .Add("frame", AssetKind.Json(new JsonObject { ["texture"] = AssetKind.Ref("frame_tex"), ["border"] = new JsonArray(4, 4, 4, 4) }), AssetKind.Sprite)
            .Add("login", System.Text.Encoding.UTF8.GetBytes(Login), AssetKind.Template);
        var b = AssetBundle.LoadFromMemory(w.ToArray(), "rdata/login.kxrd", out var error) ?? throw new Exception(error);
        _open.Add(b);
        return b;
    }

    [Fact]
    public void A_screen_template_builds_its_components_with_their_values_and_references()
    {
        var ui = new UiRig(1920, 1080);
        var screen = Bundle().LoadAsset<GameObjectTemplate>("login")!.Instantiate();
        var canvas = screen.GetComponent<Canvas>()!;
        Assert.Equal(5, canvas.sortingOrder);
        // The root's template lists no rectangle, yet exactly one must be there.
        Assert.Single(screen.components.OfType<RectTransform>());

        var panel = screen.FindChild("Panel")!;
        Assert.Equal(("UI", 5), (panel.tag, panel.layer));
        var frame = panel.GetComponent<Image>()!;
        Assert.Equal(("frame", Image.Type.Sliced), (frame.sprite!.name, frame.type));
        Assert.Equal(Color.FromBytes(0x20, 0x40, 0x60), frame.color);
        // Listed after the image, the rectangle's values went to the one the image made, not to a second one.
        Assert.Single(panel.components.OfType<RectTransform>());
        // The screen is 1.5 times the 1280 by 720 reference. Anchors stretched to the parent with
        // a size delta of -40 leave 20 units on each side, which is 30 pixels, so the panel
        // measures 1860 by 1020.
        Assert.Equal(new Rect(20 * 1.5f, 20 * 1.5f, 1920 - 60, 1080 - 60), UiRig.OnScreen(panel.GetComponent<RectTransform>()!));

        var field = screen.FindChild("Panel/Name")!.GetComponent<InputField>()!;
        Assert.Same(screen.FindChild("Panel/Name/Text")!.GetComponent<Text>(), field.textComponent);
        Assert.Equal((12, InputField.ContentType.Name), (field.characterLimit, field.contentType));
        Assert.Equal(TextAnchor.MiddleLeft, field.textComponent!.alignment);

        var button = screen.FindChild("Panel/Enter")!.GetComponent<Button>()!;
        Assert.Same(screen.FindChild("Panel/Enter")!.GetComponent<Image>(), button.targetGraphic);
        // Fields of a colour block not given keep their defaults.
        Assert.Equal(new Color(1, 0.5f, 0.5f), button.colors.pressedColor);
        // The template gives only `pressedColor`, so a colour block replaced wholesale, not merged
        // into the defaults, would fail here.
        Assert.Equal(ColorBlock.defaultColorBlock.normalColor, button.colors.normalColor);
        Assert.False(screen.FindChild("Panel/Hidden")!.activeSelf);

        // Components are found by their type's name, as scripts ask for them.
        Assert.Same(button, screen.FindChild("Panel/Enter")!.GetComponent("Button"));

        // The screen takes pointer input as built: a click on the button reaches its handlers.
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Local zero is the button's pivot. Taking the click point from the layout keeps the test
        // valid if the template's positions change.
        var centre = button.rectTransform.LocalToScreen(Vector2.Zero);
        ui.Click(centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_screen_in_the_authors_guide_is_a_valid_template()
    {
        var guide = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "ui-templates.md"));
        // Picks the last JSON block of the guide, so a block added after the full screen example
        // would be tested in its place.
        int start = guide.LastIndexOf("```json", StringComparison.Ordinal) + "```json".Length;
        var json = JsonNode.Parse(guide[start..guide.IndexOf("```", start, StringComparison.Ordinal)])!.AsObject();
        var (errors, warnings) = GameObjectTemplate.Check("guide", json);
        Assert.Empty(errors);
        Assert.Empty(warnings);
        // Only the effect of constructing the rig is wanted here, so the result is dropped.
        new UiRig();
        var screen = GameObjectTemplate.FromJson("guide", json).Instantiate();
        Assert.NotNull(screen.FindChild("Panel/Name")!.GetComponent<InputField>()!.placeholder);
    }

    [Fact]
    public void Every_template_of_the_demo_passes_the_full_check()
    {
        var files = Directory.GetFiles(Path.Combine(RepoRoot(), "demo", "art"), "*.prefab.json", SearchOption.AllDirectories);
        // Without this, a moved folder or a changed file suffix would leave the loop empty and the
        // test would pass having checked nothing.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            // Comments and trailing commas are accepted in the demo's files, which the default
            // parser options would reject.
            var json = JsonNode.Parse(File.ReadAllText(f), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
            // Warnings are ignored here, while the guide's screen must produce none.
            var (errors, _) = GameObjectTemplate.Check(Path.GetFileName(f), json);
            Assert.True(errors.Count == 0, $"{f}: {string.Join("; ", errors)}");
        }
    }

    /// <summary>
    /// The compiler fills in `here` with the path of the calling source file, and three steps up
    /// from its folder is the repository root. Moving the file to another depth breaks this, and so
    /// does running the tests where the source tree isn't at the path it was compiled from.
    /// </summary>
    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    [Fact]
    public void The_checker_finds_what_would_silently_go_missing_in_the_game()
    {
        // The `var` pattern matches whatever `Check` returns. It serves to name the result, so
        // that both counts can be compared in one expression.
        Assert.Equal((0, 0), (GameObjectTemplate.Check("login", JsonNode.Parse(Login)!.AsObject()) is var ok ? (ok.errors.Count, ok.warnings.Count) : default));
        // Holds five errors: an unknown value name, a misspelt enum value, text where a number
        // belongs, a path whose last step doesn't exist, and an object reference given to a value
        // that can't take one. The unknown component type counts as a warning.
        var broken = JsonNode.Parse("""
            { "name": "B", "components": [
                { "type": "Image", "values": { "colour": [1, 0, 0], "type": "Slised", "fillAmount": "half" } },
                { "type": "ScrollRect", "values": { "content": { "$object": "Viewport/Content" }, "inertia": { "$object": "" } } },
                { "type": "NotAComponentHere" } ],
              "children": [ { "name": "Viewport" } ] }
            """)!.AsObject();
        var (errors, warnings) = GameObjectTemplate.Check("broken", broken);
        Assert.Contains(errors, e => e.Contains("Image has no value 'colour'"));
        Assert.Contains(errors, e => e.Contains("'Slised' is not one of"));
        Assert.Contains(errors, e => e.Contains("fillAmount"));
        Assert.Contains(errors, e => e.Contains("refers to 'Viewport/Content', which is not in the template"));
        Assert.Contains(errors, e => e.Contains("inertia cannot take an object reference"));
        // The exact count catches a mistake reported twice, and a warning promoted to an error.
        Assert.Equal(5, errors.Count);
        Assert.Contains(warnings, w => w.Contains("NotAComponentHere"));

        // Instantiated anyway, the good values are set and the bad ones are skipped with a warning.
        World.Reset();
        var go = GameObjectTemplate.FromJson("broken", broken).Instantiate();
        // `Slised` was skipped, so the image keeps the type it had when created.
        Assert.Equal(Image.Type.Simple, go.GetComponent<Image>()!.type);
        Assert.Null(go.GetComponent<ScrollRect>()!.content);
    }
}
