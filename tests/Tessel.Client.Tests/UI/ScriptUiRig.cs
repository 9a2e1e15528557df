using System.Numerics;
using Tessel.Client.Tests.Script;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Client.Tests.UI;

/// <summary>
/// A headless client with its start-up scene (the layer containers under the UI root and the event system) and a
/// running script state, for interface objects that scripts listen to. Pointer positions are the UI's screen
/// pixels, y up; the 1280x720 screen is the layout at scale 1. The scripts get a log: <c>rec(tag)</c> makes a
/// handler that writes "tag:object:x,y", <c>take()</c> answers the log and empties it.
/// </summary>
internal sealed class ScriptUiRig : PointerRig, IDisposable
{
    public readonly ScriptClient Client;

    public ScriptUiRig(Action<ScriptClient>? prepare = null)
    {
        Client = new ScriptClient(prepare: s =>
        {
            s.Script("GameModule", "GameModule = {} function GameModule.Main() end");
            prepare?.Invoke(s);
        });
        Client.Game.OnInitialize();
        Client.Lua.DoString(@"
log = {}
function rec(tag)
  return function(go, x, y)
    local at = x and string.format(':%d,%d', x, y) or ''
    log[#log + 1] = tag .. ':' .. (go and go.name or 'nil') .. at
  end
end
function take() local s = table.concat(log, ' ') log = {} return s end", "rig");
        Step();
    }

    public override HeadlessHost Host => Client.Host;
    public PanelManager Panels => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel)!;

    public object? Eval(string chunk) => Client.Eval(chunk);
    public void Run(string chunk) => Client.Lua.DoString(chunk, "test");
    public string Take() => (string)Eval("return take()")!;

    /// <summary>Hands a host object to the scripts as a global.</summary>
    public void Global(string name, object? value) => Client.State.SetGlobal(name, value);

    /// <summary>A picture that takes pointer hits, centred on a screen point, in a layer container (later boxes draw in front).</summary>
    public GameObject Box(string name, Vector2 centre, Vector2? size = null, string layer = "UI")
    {
        var parent = Panels.GetParent(layer)!.gameObject;
        var rt = new GameObject(name, parent).AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = size ?? new Vector2(200, 100);
        rt.anchoredPosition = centre;
        rt.gameObject.AddComponent<Image>();
        Global(name, rt.gameObject);
        return rt.gameObject;
    }

    public override void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => Client.Dispose();
}
