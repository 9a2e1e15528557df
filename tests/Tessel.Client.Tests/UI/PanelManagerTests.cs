/*
 * Checks how the panel manager opens views and items for scripts. The rig writes a small bundle of
 * two templates and one texture to the client's data folder, and each test then sends its requests
 * from Lua, steps frames so that loading can finish, and reads back what the callback recorded.
 * The Lua globals `answers` and `last` carry state between chunks of one test, so the counts add
 * up over successive requests. `Answers` has to run before a chunk that passes `answer`.
 */
using System.Text;
using Tessel.Engine;
using Tessel.Engine.Assets;

namespace Tessel.Client.Tests.UI;

/// <summary>A component that cannot be made: a template naming it cannot be instantiated.</summary>
public sealed class ExplodingComponent : Component
{
    /// <summary>
    /// Throwing from the constructor makes the failure happen while the template is being
    /// instantiated, after the bundle and its JSON have been read; the message is looked for in the
    /// error log.
    /// </summary>
    public ExplodingComponent() => throw new InvalidOperationException("this part cannot be built");
}

/// <summary>
/// Screens and items opened from templates of a real bundle file through the real loader: where they go, and that
/// every request answers its script callback exactly once, with the object or with nothing.
/// </summary>
public class PanelManagerTests
{
    /// <summary>
    /// The anchored position is deliberately not zero: a view that ends at local position zero
    /// shows that opening it in a layer overrides what the template says.
    /// </summary>
    private const string Box = """{ "name": "Box", "components": [ { "type": "RectTransform", "values": { "anchoredPosition": [30, 40] } }, { "type": "Image" } ] }""";
    /// <summary>
    /// The failing component sits on a child, so the root object may already exist when the
    /// exception comes, which is what the leftover checks need.
    /// </summary>
    private const string Broken = """{ "name": "Broken", "children": [ { "name": "Part", "components": [ { "type": "ExplodingComponent" } ] } ] }""";

    // The scripts' callback: how often it ran, and with how many arguments each time.
    private const string Answers = @"
answers = {}
function answer(...) answers[#answers + 1] = select('#', ...) last = ... end
function answered() local t = {} for i, n in ipairs(answers) do t[i] = tostring(n) end return table.concat(t, ',') end
";

    private static ScriptUiRig Rig() => new(prepare: c =>
    {
        var bundle = new BundleWriter()
            .Add("box", Encoding.UTF8.GetBytes(Box), AssetKind.Template)
            .Add("broken", Encoding.UTF8.GetBytes(Broken), AssetKind.Template)
            .Add("picture", AssetKind.EncodeTexture(1, 1, [1, 2, 3, 4]), AssetKind.Texture)
            .ToArray();
        // The path goes through the same helper that names bundles for the client, and the folder
        // may not exist yet, so it is created before writing.
        var path = Path.Combine(c.DataDir, Util.GetAssetsBundlePath("rdata/views.kxrd"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bundle);
    });

    [Theory]
    [InlineData("Nowhere", false)]
    [InlineData("Activity", true)]
    public void A_layer_without_a_container_answers_at_once_with_nothing_and_loads_nothing(string layer, bool removeContainer)
    {
        using var ui = Rig();
        var res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        // The removal has to be immediate, because the next line already expects the lookup to
        // give null without a frame in between.
        if (removeContainer) GameObject.DestroyImmediate(ui.Panels.GetParent(layer)!.gameObject);
        Assert.Null(ui.Panels.GetParent(layer));
        // Start-up may have loaded things already, so the count is compared with this value and
        // not with zero.
        int started = res.LoadStartCount;
        ui.Run(Answers + $"LuaHelper.GetPanelManager():CreateView('views', 'box', '{layer}', answer)");
        // "0" means one call with no arguments; no call at all would give an empty string, and a
        // call with an explicit nil would give "1". No frame has run yet, so the answer came
        // within the request itself.
        Assert.Equal("0", ui.Eval("return answered()"));
        // The extra frames would bring out a late second answer, which would read "0,0".
        ui.Step(10);
        Assert.Equal("0", ui.Eval("return answered()"));
        Assert.Equal(started, res.LoadStartCount);
        Assert.Empty(res.m_LoadRequests);
    }

    [Fact]
    public void A_view_opens_in_its_layer_and_an_item_without_a_parent_both_from_one_bundle_whatever_its_spelling()
    {
        using var ui = Rig();
        ui.Run(Answers + "pm = LuaHelper.GetPanelManager() pm:CreateView('Views', 'box', 'Main', answer)");
        ui.Step(10);
        Assert.Equal("1", ui.Eval("return answered()"));
        var view = (GameObject)ui.Eval("return last")!;
        Assert.Same(ui.Panels.GetParent("Main")!.gameObject, view.parent);
        Assert.Equal(LayerMask.UI, view.layer);
        Assert.Equal(System.Numerics.Vector3.One, view.transform.localScale);
        Assert.Equal(System.Numerics.Vector3.Zero, view.transform.localPosition);

        ui.Run("pm:LoadItem('VIEWS', 'box', answer)");
        ui.Step(10);
        // The record is not reset between requests: the first 1 is the view's answer, the second
        // the item's.
        Assert.Equal("1,1", ui.Eval("return answered()"));
        var item = (GameObject)ui.Eval("return last")!;
        Assert.NotSame(view, item);
        Assert.Null(item.parent);
        Assert.Equal(LayerMask.UI, item.layer);
        var res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        // "Views" and "VIEWS" must resolve to one key; a second entry would mean the same file was
        // loaded twice under two spellings.
        Assert.Equal(new[] { "rdata/views.kxrd" }, res.m_LoadedAssetBundles.Keys);

        // Closing: the object goes; nothing, or an object already gone, is no error.
        int mark = ui.Client.Mark;
        // `last` holds the item here, since its answer came second; the view stays open.
        ui.Run("pm:CloseView(last) pm:ClearItem(nil) pm:CloseView(nil)");
        ui.Step();
        Assert.True(item.IsDestroyed);
        // The script still holds a reference to the destroyed item, so this closes an object that
        // is already gone, by both routes.
        ui.Run("pm:CloseView(last) pm:ClearItem(last)");
        ui.Step();
        Assert.DoesNotContain(ui.Client.LogsSince(mark), l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }

    /// <summary>
    /// Three ways to get no object: a template that fails while being built, an asset of the wrong
    /// kind, and a name the bundle does not hold. Only the first is expected to log errors.
    /// </summary>
    [Theory]
    [InlineData("broken", "could not be instantiated: ")]
    [InlineData("picture", null)]
    [InlineData("missing", null)]
    public void A_request_that_gives_no_object_answers_once_without_an_argument(string layout, string? reported)
    {
        using var ui = Rig();
        int mark = ui.Client.Mark;
        // Both requests go out in one chunk before any frame, so they are pending together; hence
        // two answers and, for the broken template, two errors.
        ui.Run(Answers + $"pm = LuaHelper.GetPanelManager() pm:CreateView('views', '{layout}', 'UI', answer) pm:LoadItem('views', '{layout}', answer)");
        ui.Step(20);
        Assert.Equal("0,0", ui.Eval("return answered()"));
        var errors = ui.Client.LogsSince(mark).Where(l => l.Type == LogType.Error).Select(l => l.Text).ToList();
        if (reported == null) Assert.Empty(errors);
        else Assert.Equal(2, errors.Count(e => e.Contains(reported) && e.Contains("this part cannot be built")));
        // Nothing half-built is left, in the container or at the top of the scene.
        Assert.Empty(ui.Panels.GetParent("UI")!.gameObject.children);
        // A root that is already marked destroyed may still be listed, so only a live one counts
        // as a leftover.
        Assert.DoesNotContain(World.Current.Roots, r => r.name == "Broken" && !r.IsDestroyed);
    }
}
