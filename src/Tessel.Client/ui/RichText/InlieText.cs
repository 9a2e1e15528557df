using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Text with pictures and links. A picture tag ("&lt;quad name=N size=S width=W height=H /&gt;") keeps an empty square
/// in the text, and the picture is drawn there from the atlas by the child <see cref="SpriteGraphic"/>; link tags
/// ("&lt;aKEY&gt;label&lt;/a&gt;") are taken out by <see cref="GetOutputText"/>, which remembers where each label is, so a
/// click on a label calls the script function given to <see cref="AddLinkEvent"/> with the link's key. Both rely on
/// the text generator's four vertices per character of the laid-out text, tags included.
/// </summary>
[ScriptVisible("Text with pictures from the atlas and clickable links.")]
public class InlieText : Text, IPointerClickHandler
{
    private static readonly Regex m_spriteTagRegex =
        new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) height=(\d*\.?\d+%?) />", RegexOptions.Singleline | RegexOptions.Compiled);
    private static readonly Regex s_HrefRegex = new(@"<a([^>\n\s]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.Compiled);
    // One builder for every text: link stripping runs on the main thread only.
    private static readonly StringBuilder s_TextBuilder = new();

    private bool _isRightAlignment;
    public List<InlineSpriteInfor> listSprite = new();
    protected SpriteAsset? m_spriteAsset;
    protected List<SpriteTagInfor> listTagInfor = new();
    protected SpriteGraphic? m_spriteGraphic;
    protected CanvasRenderer? m_spriteCanvasRenderer;
    protected string m_OutputText = "";
    protected readonly UIVertex[] m_TempVerts = new UIVertex[4];
    protected readonly List<HrefInfo> m_HrefInfos = new();
    protected LuaFunction? m_OnHrefClick;

    // The vertices as emitted by the last rebuild, for pictures and link boxes; kept between rebuilds.
    private UIVertex[] _emitted = [];
    private int _emittedCount;
    private readonly UIMesh _spriteMesh = new();
    private Action<string, float, float>? _onHrefClickHost;

    /// <summary>Hangs the text from the upper right corner (set before the text is enabled).</summary>
    [ScriptVisible("Hangs the text from its upper right corner (set before the text is enabled).")]
    public bool isRightAlignment { get => _isRightAlignment; set => _isRightAlignment = value; }

    /// <summary>The picture tags found last, in text order (the records are reused by the next rebuild).</summary>
    public IReadOnlyList<SpriteTagInfor> tags => listTagInfor;
    /// <summary>The links of the last <see cref="GetOutputText"/>, with their boxes from the last rebuild.</summary>
    public IReadOnlyList<HrefInfo> hrefs => m_HrefInfos;
    /// <summary>The child that draws the pictures.</summary>
    public SpriteGraphic? spriteGraphic => m_spriteGraphic;

    protected override void OnEnable()
    {
        base.OnEnable();
        alignByGeometry = true;
        if (_isRightAlignment) alignment = TextAnchor.UpperRight;
        if (m_spriteGraphic == null || !Alive(m_spriteGraphic)) m_spriteGraphic = FindOrMakeSpriteGraphic();
        m_spriteCanvasRenderer = m_spriteGraphic.canvasRenderer;
        m_spriteAsset = AppFacade.Instance.GetManager<InlineSpriteManager>(ManagerName.InlineSprite)?.LoadDefaultAtlas();
        m_spriteGraphic.m_spriteAsset ??= m_spriteAsset;
        SetVerticesDirty();
    }

    /// <summary>
    /// The child picture graphic; one is made when the text has none, covering the text's rectangle with the text's
    /// pivot, so picture positions in the text's space are positions in the child's.
    /// </summary>
    private SpriteGraphic FindOrMakeSpriteGraphic()
    {
        foreach (var child in gameObject.children)
            if (child.GetComponent<SpriteGraphic>() is { } found && Alive(found)) return found;
        var go = new GameObject("SpriteGraphic", gameObject);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.pivot = rectTransform.pivot;
        var g = go.AddComponent<SpriteGraphic>();
        g.raycastTarget = false;
        return g;
    }

    /// <summary>Finds the picture tags of the text again and schedules a new mesh.</summary>
    [ScriptVisible("Finds the picture tags of the text again and rebuilds it.")]
    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        m_OutputText = text;
        listTagInfor.Clear();
        if (m_OutputText.IndexOf("<quad", StringComparison.Ordinal) < 0) return;
        for (var m = m_spriteTagRegex.Match(m_OutputText); m.Success; m = m.NextMatch())
        {
            var atlas = m_spriteAsset;
            if (atlas == null) break;
            // The entry's own name: nothing is copied out of the text for a picture.
            var entry = atlas.Find(m.Groups[1].ValueSpan);
            if (entry == null) continue;
            if (!Number(m.Groups[2].ValueSpan, out var size) || !Number(m.Groups[3].ValueSpan, out var w) || !Number(m.Groups[4].ValueSpan, out var h)) continue;
            var tag = listTagInfor.Count < _tagPool.Count ? _tagPool[listTagInfor.Count] : Pooled(_tagPool, new SpriteTagInfor());
            tag.name = entry.name; tag.index = m.Index; tag.size = new Vector2(size * w, size * h); tag.Length = m.Length;
            listTagInfor.Add(tag);
        }
    }

    // Records are reused from one rebuild to the next (a chat line is rebuilt whenever it changes).
    private readonly List<SpriteTagInfor> _tagPool = new();
    private readonly List<InlineSpriteInfor> _spritePool = new();

    private static T Pooled<T>(List<T> pool, T item) { pool.Add(item); return item; }

    private static bool Number(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The text with its link tags taken out, the labels left in place. Each link is remembered with the vertex range
    /// of its label in the text this returns (four vertices per character) and its key: everything between "&lt;a"
    /// and "&gt;", so "&lt;a=item:7&gt;" has the key "=item:7".
    /// </summary>
    [ScriptVisible("The text with its link tags <aKEY>label</a> taken out; the labels are remembered for clicks.")]
    public string GetOutputText(string? outputText)
    {
        outputText ??= "";
        var sb = s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        int at = 0;
        if (outputText.IndexOf("<a", StringComparison.Ordinal) >= 0)
            for (var m = s_HrefRegex.Match(outputText); m.Success; m = m.NextMatch())
            {
                sb.Append(outputText, at, m.Index - at);
                var label = m.Groups[2];
                m_HrefInfos.Add(new HrefInfo
                {
                    startIndex = sb.Length * 4,
                    endIndex = (sb.Length + label.Length) * 4 - 1,
                    name = m.Groups[1].Value,
                });
                sb.Append(outputText, label.Index, label.Length);
                at = m.Index + m.Length;
            }
        sb.Append(outputText, at, outputText.Length - at);
        return sb.ToString();
    }

    /// <summary>The script function called with (key, screen x, screen y) when a link is clicked; replaces the one before.</summary>
    [ScriptVisible("The function called with (key, screen x, screen y) when a link is clicked; replaces the one before.")]
    public void AddLinkEvent(LuaFunction? func)
    {
        if (!ReferenceEquals(func, m_OnHrefClick)) m_OnHrefClick?.Dispose();
        m_OnHrefClick = func;
    }

    /// <summary>The same for host code (tests, host screens); a script function, when set, is called first.</summary>
    public void AddLinkHandler(Action<string, float, float>? handler) => _onHrefClickHost = handler;

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        var f = font;
        if (f == null) return;
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            var r = rectTransform.rect;
            var settings = GetGenerationSettings(new Vector2(r.width, r.height));
            var gen = cachedTextGenerator;
            gen.PopulateWithErrors(m_OutputText, settings);
            var offset = RoundingOffset(r);
            var verts = gen.verts;
            int count = verts.Count;

            // The pictures' squares show nothing of the font.
            foreach (var tag in listTagInfor)
                for (int i = tag.index * 4, end = tag.index * 4 + 3; i <= end && i < count; i++)
                {
                    var v = verts[i];
                    v.uv0 = Vector2.Zero;
                    verts[i] = v;
                }

            float unitsPerPixel = 1 / pixelsPerUnit;
            int emit = Math.Max(0, count - 4);
            if (_emitted.Length < emit) _emitted = new UIVertex[Math.Max(emit, _emitted.Length * 2)];
            for (int i = 0; i < emit; i++)
            {
                var v = verts[i];
                v.position = new Vector3(v.position.X * unitsPerPixel + offset.X, v.position.Y * unitsPerPixel + offset.Y, 0);
                m_TempVerts[i & 3] = v;
                _emitted[i] = v;
                if ((i & 3) == 3) toFill.AddUIVertexQuad(m_TempVerts);
            }
            _emittedCount = emit;
            PlacePictures();
        }
        finally { m_DisableFontTextureRebuiltCallback = false; }
        DrawSprite();
        MeasureLinks();
    }

    private void PlacePictures()
    {
        listSprite.Clear();
        var atlas = m_spriteAsset;
        if (atlas == null || atlas.listSpriteInfor.Count == 0) return;
        float tw = atlas.texSource?.width ?? 1, th = atlas.texSource?.height ?? 1;
        foreach (var tag in listTagInfor)
        {
            int corner = tag.index * 4 + 3;
            if (corner >= _emittedCount) break;
            var p = _emitted[corner].position;
            float w = tag.size.X, h = tag.size.Y;
            var rect = (atlas.Find(tag.name) ?? atlas.listSpriteInfor[0]).rect;
            var s = listSprite.Count < _spritePool.Count ? _spritePool[listSprite.Count] : Pooled(_spritePool, new InlineSpriteInfor());
            s.textpos = p;
            s.vertices[0] = p;
            s.vertices[1] = p + new Vector3(w, h, 0);
            s.vertices[2] = p + new Vector3(w, 0, 0);
            s.vertices[3] = p + new Vector3(0, h, 0);
            s.uv[0] = new Vector2(rect.x / tw, rect.y / th);
            s.uv[1] = new Vector2(rect.xMax / tw, rect.yMax / th);
            s.uv[2] = new Vector2(rect.xMax / tw, rect.y / th);
            s.uv[3] = new Vector2(rect.x / tw, rect.yMax / th);
            listSprite.Add(s);
        }
    }

    /// <summary>One mesh of every picture, handed to the child's renderer (an empty one when there are none).</summary>
    private void DrawSprite()
    {
        var mesh = _spriteMesh;
        mesh.Clear();
        for (int k = 0; k < listSprite.Count; k++)
        {
            var s = listSprite[k];
            int b = k * 4;
            for (int i = 0; i < 4; i++) mesh.vertices.Add(new UIVertex(s.vertices[i], Color32.White, s.uv[i]));
            s.triangles[0] = b; s.triangles[1] = b + 1; s.triangles[2] = b + 2;
            s.triangles[3] = b + 1; s.triangles[4] = b; s.triangles[5] = b + 3;
            mesh.indices.AddRange(s.triangles);
        }
        if (m_spriteCanvasRenderer != null && Alive(m_spriteCanvasRenderer)) m_spriteCanvasRenderer.SetMesh(mesh);
        m_spriteGraphic?.UpdateMaterial();
    }

    /// <summary>The boxes of each link's label: one per line, a new one where the label's vertices jump back left.</summary>
    private void MeasureLinks()
    {
        foreach (var href in m_HrefInfos)
        {
            href.boxes.Clear();
            if (href.startIndex >= _emittedCount) continue;
            var first = _emitted[href.startIndex].position;
            float x0 = first.X, y0 = first.Y, x1 = first.X, y1 = first.Y;
            for (int i = href.startIndex, end = Math.Min(href.endIndex, _emittedCount); i < end; i++)
            {
                var p = _emitted[i].position;
                if (p.X < x0)
                {
                    href.boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
                    x0 = x1 = p.X;
                    y0 = y1 = p.Y;
                    continue;
                }
                x0 = Math.Min(x0, p.X); x1 = Math.Max(x1, p.X);
                y0 = Math.Min(y0, p.Y); y1 = Math.Max(y1, p.Y);
            }
            href.boxes.Add(new Rect(x0, y0, x1 - x0, y1 - y0));
        }
    }

    /// <summary>Calls the link callback for the first link box under the pointer.</summary>
    [ScriptVisible("Hands a click to the link under the pointer (the engine calls it for every click).")]
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData == null || !rectTransform.ScreenPointToLocal(eventData.position, out var local)) return;
        foreach (var href in m_HrefInfos)
            foreach (var box in href.boxes)
            {
                if (!box.Contains(local)) continue;
                if (m_OnHrefClick is { IsDisposed: false } f) f.Call(href.name, eventData.position.X, eventData.position.Y);
                _onHrefClickHost?.Invoke(href.name, eventData.position.X, eventData.position.Y);
                return;
            }
    }

    /// <summary>Whether the first picture stands on the first line.</summary>
    [ScriptVisible("Whether the first picture stands on the first line.")]
    public bool CheckFirstLineHasFace()
    {
        if (!gameObject.activeInHierarchy) OnEnable();
        Rebuild();
        if (listSprite.Count == 0 || listTagInfor.Count == 0) return false;
        float ph = preferredHeight;
        return 0.5f * ph - (listSprite[0].textpos.Y + ph - rectTransform.sizeDelta.Y) <= listTagInfor[0].size.Y;
    }

    protected override void OnDestroy()
    {
        m_OnHrefClick?.Dispose();
        m_OnHrefClick = null;
        _onHrefClickHost = null;
        base.OnDestroy();
    }
}
