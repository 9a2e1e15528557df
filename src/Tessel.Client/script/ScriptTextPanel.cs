using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Lines of text that scripts set and the host draws every GUI pass: a titled box in a screen corner. Scripts reach
/// it by name (<c>ScriptTextPanel.Get("players")</c>) and set whole lines or append to a scrolling log.
/// </summary>
[ScriptVisible("A titled panel of text lines the host draws every frame.")]
public sealed class ScriptTextPanel : Component
{
    private static readonly Dictionary<string, ScriptTextPanel> ByName = new(StringComparer.Ordinal);

    [ScriptVisible("Title line.")]
    public string title = "";
    [ScriptVisible("Placement in pixels: x and y of the top-left corner, and the width.")]
    public float x = 10, y = 10, width = 420;
    [ScriptVisible("Text size in pixels.")]
    public float fontSize = 16;
    /// <summary>Lines kept by <see cref="AddLine"/>; older ones scroll away.</summary>
    [ScriptVisible("Most lines kept (older ones go).")]
    public int maxLines = 12;

    private readonly List<string> _lines = new();
    private string _name = "";

    /// <summary>The panel of that name, made on first use on its own scene object.</summary>
    [ScriptVisible("The panel of that name, made on first use.")]
    public static ScriptTextPanel Get(string name)
    {
        if (ByName.TryGetValue(name, out var p) && Alive(p)) return p;
        var go = new GameObject("ScriptTextPanel:" + name);
        p = go.AddComponent<ScriptTextPanel>();
        p._name = name;
        p.title = name;
        ByName[name] = p;
        return p;
    }

    // Script panels are an overlay: they stay above whatever game screen the scripts build.
    protected override void Awake() => guiDepth = -100;

    [ScriptVisible("Lines held.", ReadOnly = true)]
    public int Count => _lines.Count;

    [ScriptVisible("The lines, first to last.", ReadOnly = true)]
    public IReadOnlyList<string> Lines => _lines;

    [ScriptVisible("A line, or the empty text.")]
    public string GetLine(int index) => index >= 0 && index < _lines.Count ? _lines[index] : "";

    /// <summary>Sets line <paramref name="index"/> (0-based), growing the panel with empty lines as needed.</summary>
    [ScriptVisible("Sets a line (the lines in between become empty).")]
    public void SetLine(int index, string? text)
    {
        if (index < 0 || index >= 1000) throw new ArgumentOutOfRangeException(nameof(index), "a panel holds lines 0 to 999");
        while (_lines.Count <= index) _lines.Add("");
        _lines[index] = text ?? "";
    }

    /// <summary>Appends a line; past <see cref="maxLines"/> the oldest goes.</summary>
    [ScriptVisible("Adds a line at the end.")]
    public void AddLine(string? text)
    {
        _lines.Add(text ?? "");
        int keep = Math.Max(1, maxLines);
        if (_lines.Count > keep) _lines.RemoveRange(0, _lines.Count - keep);
    }

    /// <summary>Keeps the first <paramref name="count"/> lines.</summary>
    [ScriptVisible("Keeps the first lines only.")]
    public void Truncate(int count)
    {
        if (count < 0) count = 0;
        if (count < _lines.Count) _lines.RemoveRange(count, _lines.Count - count);
    }

    [ScriptVisible("Removes every line.")]
    public void Clear() => _lines.Clear();

    [ScriptVisible("Moves the panel.")]
    public void SetPosition(float px, float py, float pwidth)
    {
        x = px;
        y = py;
        width = pwidth;
    }

    protected override void OnGUI()
    {
        float line = fontSize + 4;
        float h = line * (_lines.Count + 1) + 8;
        Gui.Box(new Rect(x, y, width, h), new Color(0f, 0f, 0f, 0.6f));
        Gui.Label(new Rect(x + 6, y + 4, width - 12, line), title, fontSize, TextAnchor.UpperLeft, false, new Color(1f, 0.85f, 0.4f, 1f));
        for (int i = 0; i < _lines.Count; i++)
            Gui.Label(new Rect(x + 6, y + 4 + line * (i + 1), width - 12, line), _lines[i], fontSize, TextAnchor.UpperLeft, false, Color.white);
    }

    protected override void OnDestroy()
    {
        if (ByName.TryGetValue(_name, out var p) && ReferenceEquals(p, this)) ByName.Remove(_name);
    }

    /// <summary>Forgets every panel (a new client in the same process).</summary>
    public static void ResetAll() => ByName.Clear();
}
