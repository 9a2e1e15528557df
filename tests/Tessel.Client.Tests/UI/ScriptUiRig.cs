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
internal sealed class ScriptUiRig : IDisposable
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

    public HeadlessHost Host => Client.Host;
    public InputState Input => Host.World.Input;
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

    public void Step(int frames = 1) => Host.Step(frames);

    // The host's mouse runs down from the top of the window.
    private Vector2 HostPoint(Vector2 p) => new(p.X, Host.World.ScreenHeight - p.Y);
    public void MoveTo(Vector2 p) { Input.MoveMouse(HostPoint(p)); Step(); }
    public void Press(Vector2 p) { Input.MoveMouse(HostPoint(p)); Input.PressMouse(0); Step(); }
    public void Release(Vector2 p) { Input.MoveMouse(HostPoint(p)); Input.ReleaseMouse(0); Step(); }
    public void Click(Vector2 p) { Press(p); Release(p); }

    /// <summary>A press, a move in steps (a frame each), a release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Dispose() => Client.Dispose();
}
