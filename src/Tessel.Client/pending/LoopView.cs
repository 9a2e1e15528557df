/*
 * Paints a plain boot screen: Update averages the frame rate into a field, which OnGUI draws with
 * the loop's current state name.
 */
using Tessel.Engine;

namespace Tessel;

// The boot screen until the real one exists: the current boot state and the frame rate.
public sealed class LoopView : View
{
    private float _fps, _acc;
    private int _frames;

    protected override void Update()
    {
        _acc += Time.unscaledDeltaTime;
        _frames++;
        // Averaging over at least half a second steadies the figure: 30 frames in 0.5 s give 60.
        if (_acc >= 0.5f) { _fps = _frames / _acc; _acc = 0; _frames = 0; }
    }

    protected override void OnGUI()
    {
        var state = LoopManager.Instance?.CurrentStateName ?? "";
        // Drawn first, so the labels land on top.
        Gui.Box(new Rect(0, 0, Gui.ScreenWidth, Gui.ScreenHeight), new Color(0.08f, 0.1f, 0.16f));
        Gui.Label(new Rect(0, Gui.ScreenHeight / 2f - 40, Gui.ScreenWidth, 60), $"Boot state: {state}", 40, TextAnchor.MiddleCenter, textColor: Color.white);
        Gui.Label(new Rect(10, 10, 300, 30), FormattableString.Invariant($"{_fps:0} fps"), 20, textColor: Color.yellow);
    }
}
