/*
 * Turns the active canvases of a UILayer into rlgl calls, in stages that hand lists to one
 * another. Collecting the order walks the scene into Items and _clips; preparing rebuilds the
 * meshes of those items; PrepareBatches moves them to screen space and groups them; Draw submits
 * the groups. Draw runs the earlier stages itself, through PrepareBatches, Prepare and
 * CollectOrder, because a later stage reads what the one before it left. The lists and arrays are
 * kept from frame to frame and refilled, to spare allocations.
 */
using System.Numerics;
using Raylib_cs;
using Material = Tessel.Engine.Material;
using Shader = Tessel.Engine.Shader;

namespace Tessel.Engine.UI;

/// <summary>
/// Lays out, fills and draws every canvas of a world. The draw order is the canvases' sorting order, then the scene
/// order under each (a child above its parent, a later sibling above an earlier one). Meshes go to rlgl in batches of
/// one texture, material and clip: a graphic joins an earlier batch of its kind when nothing drawn in between
/// overlaps it on the screen, so the picture is the same as drawing one by one. Masks fence the reordering.
/// </summary>
internal sealed class UIRenderer
{
    /// <summary>
    /// A mask's graphic gives two items around its children's: MaskPush before them and MaskPop
    /// after them. Only Draw items may be reordered; BuildBatches gives the other two kinds a batch
    /// each, in place.
    /// </summary>
    internal enum ItemKind : byte { Draw, MaskPush, MaskPop }

    internal struct Item
    {
        public Graphic graphic;
        public CanvasRenderer renderer;
        public Canvas canvas;
        public Color32 tint;
        /// <summary>
        /// Index into _clips, or -1 for no clipping. The entry is already cut by the outer clips,
        /// so one index is enough.
        /// </summary>
        public int clip;
        /// <summary>
        /// How many masks enclose the item. For one outermost mask the push carries 0, the children
        /// 1 and the pop 1.
        /// </summary>
        public int stencil;
        public ItemKind kind;
        public bool showMask;
        /// <summary>
        /// Index into _batches, or -1 when the item is not drawn (culled, empty, or outside its
        /// clip or the screen).
        /// </summary>
        public int batch;
    }

    private struct Batch
    {
        public Texture2D texture;
        public Material? material;
        public int clip, stencil;
        public ItemKind op;
        public bool showColor, quads;
        /// <summary>
        /// The batch's slice of _order: slots first to first + count - 1 hold indices into Items.
        /// </summary>
        public int first, count;
    }

    private readonly UILayer _state;
    private readonly List<Canvas> _roots = new();
    internal readonly List<Item> Items = new();
    private readonly List<Rect> _clips = new();
    private readonly List<Batch> _batches = new();
    /// <summary>
    /// Indices into Items, grouped by batch; Submit reads a batch's slice of it. May be longer than
    /// the frame needs.
    /// </summary>
    private int[] _order = [];
    private int[] _fill = [];
    /// <summary>
    /// Cell is the side of a hash cell in pixels. MaxBatchScan bounds the search for a batch to
    /// join; giving up early costs an extra batch but leaves the picture as it is.
    /// </summary>
    private const int Cell = 64, MaxBatchScan = 64;

    public UIRenderer(UILayer state) => _state = state;

    // ---- order ----

    /// <summary>Works out the draw order of every canvas (and each graphic's depth), without touching meshes.</summary>
    public void CollectOrder()
    {
        // Draw, PrepareBatches and Prepare nest inside one another, and each opens a pass. The
        // answer of BeginPass goes back to the matching EndPass, in a finally so that a throw ends
        // the pass too.
        bool began = _state.BeginPass();
        try { CollectOrderCore(); }
        finally { _state.EndPass(began); }
    }

    private void CollectOrderCore()
    {
        Items.Clear();
        _clips.Clear();
        _roots.Clear();
        // Canvases that are not sorting roots are left out here; Walk meets them on its way down
        // and makes them the nearest canvas.
        foreach (var c in _state.Canvases)
            if (Component.Alive(c) && c.isActiveAndEnabled && c.IsSortingRoot) _roots.Add(c);
        // Insertion sort: few canvases, and no allocation.
        for (int i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            int j = i - 1;
            // Before is strict, so a canvas stops behind one it ties with and ties keep their list
            // order.
            while (j >= 0 && Before(c, _roots[j])) { _roots[j + 1] = _roots[j]; j--; }
            _roots[j + 1] = c;
        }
        foreach (var root in _roots)
        {
            float alpha = 1;
            // The walk of a nested canvas starts at that canvas, so the fading of the groups above
            // it has to be gathered separately. Its clip and stencil start fresh, at -1 and 0.
            if (!root.isRootCanvas) alpha = GroupAlphaAbove(root.gameObject);
            Walk(root.gameObject, root, root, alpha, -1, 0, true);
        }
        // A pop shares its graphic with the push, so counting it would overwrite the mask's depth
        // with a number above its children's.
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].kind != ItemKind.MaskPop) Items[i].graphic.depth = i;
    }

    private static bool Before(Canvas a, Canvas b)
    {
        // Camera canvases first, overlays above them; then the sorting order; then creation order.
        int ma = a.rootCanvas.EffectiveMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, mb = b.rootCanvas.EffectiveMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
        // The mode decides before the sorting order: an overlay canvas with order -5 still lies
        // above a camera canvas with order 10.
        if (ma != mb) return ma < mb;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder;
        return a.Order < b.Order;
    }

    /// <summary>
    /// Multiplies the active groups' alphas from the parent upwards and stops after one that
    /// ignores its parents: 0.5 under 0.5 gives 0.25. The object's own group is left out, since
    /// Walk applies it.
    /// </summary>
    private static float GroupAlphaAbove(GameObject go)
    {
        float a = 1;
        for (var p = go.parent; p != null; p = p.parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g == null || !g.isActiveAndEnabled) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>
    /// Adds the subtree to Items depth first, the object before its children. The nearest canvas,
    /// alpha, clip and stencil travel by value, so a change made here reaches the children but not
    /// the siblings. Components are read in one pass before anything is added, so their order on
    /// the object does not matter to the result. isRoot keeps the walk from stopping at the very
    /// canvas it started from.
    /// </summary>
    private void Walk(GameObject go, Canvas sortingRoot, Canvas nearest, float alpha, int clip, int stencil, bool isRoot)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        Graphic? graphic = null;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !isRoot && c.isActiveAndEnabled:
                    // A canvas with its own sorting is left out of this walk with everything below
                    // it; CollectOrderCore starts a walk for each active sorting root.
                    if (c.overrideSorting) return;
                    nearest = c;
                    break;
                case CanvasGroup g when g.isActiveAndEnabled:
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                // The first active graphic on the object is the one drawn.
                case Graphic gr when graphic == null && gr.isActiveAndEnabled: graphic = gr; break;
                case Mask m when m.isActiveAndEnabled: mask = m; break;
                case RectMask2D rm when rm.isActiveAndEnabled: rectMask = rm; break;
                // Laid out on the way, so every object's transform shows its rectangle's place each frame.
                case RectTransform rt: rt.Validate(); break;
            }
        }
        bool pushed = false;
        // The clamp keeps an alpha outside 0 to 1 from wrapping in the byte cast. An alpha of 0.25
        // gives 63.75, rounded to 64.
        var tint = new Color32(255, 255, 255, (byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255));
        if (graphic != null)
        {
            // A graphic that is not maskable drops the clip and stencil it would inherit. Its
            // children still get them, as they are passed on separately.
            bool maskable = graphic is MaskableGraphic { maskable: true };
            var item = new Item
            {
                graphic = graphic, renderer = graphic.canvasRenderer, canvas = nearest, tint = tint,
                clip = maskable ? clip : -1, stencil = maskable ? stencil : 0, kind = ItemKind.Draw,
            };
            // The count stops at 255: a mask nested that deep is drawn as a plain graphic and its
            // children stay at 255. A mask without an active graphic has no shape and pushes
            // nothing.
            if (mask != null && stencil < 255)
            {
                item.kind = ItemKind.MaskPush;
                item.showMask = mask.showMaskGraphic;
                // Set again because a graphic that is not maskable got 0 above, while the push has
                // to work at the real depth.
                item.stencil = stencil;
                pushed = true;
            }
            Items.Add(item);
        }
        int childStencil = pushed ? stencil + 1 : stencil;
        int childClip = clip;
        if (rectMask != null)
        {
            // The rectangle clips the children; the object's own graphic was added above with the
            // outer clip.
            var r = rectMask.ScreenRect();
            if (clip >= 0) r = Intersect(r, _clips[clip]);
            _clips.Add(r);
            childClip = _clips.Count - 1;
        }
        var children = go.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], sortingRoot, nearest, alpha, childClip, childStencil, false);
        if (pushed)
        {
            // The pop is a copy of the push, so it draws the same shape again and takes back
            // exactly what the push marked. It carries the children's depth because that is the
            // value to lower.
            var pop = Items[FindPush(graphic!)];
            pop.kind = ItemKind.MaskPop;
            pop.stencil = childStencil;
            Items.Add(pop);
        }
    }

    /// <summary>
    /// Searches from the end, as the push lies just before the items of its own subtree. Walk calls
    /// this after adding the push, so the search finds it.
    /// </summary>
    private int FindPush(Graphic g)
    {
        for (int i = Items.Count - 1; i >= 0; i--)
            if (Items[i].kind == ItemKind.MaskPush && ReferenceEquals(Items[i].graphic, g)) return i;
        return 0;
    }

    /// <summary>
    /// Rectangles that do not meet give a size of zero instead of a negative one: x ranges 0 to 10
    /// and 20 to 30 give x 20, width 0. BuildBatches then drops what is clipped by it.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y), x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- meshes ----

    /// <summary>Order, layout and meshes, up to date; a font atlas rebuilt on the way has its texts laid out again.</summary>
    public void Prepare()
    {
        bool began = _state.BeginPass();
        try { PrepareCore(); }
        finally { _state.EndPass(began); }
    }

    private void PrepareCore()
    {
        // Comes first because the walk also validates the RectTransforms, and the meshes are built
        // from the items it collects.
        CollectOrder();
        // Rebuilding one graphic can make another dirty that was done earlier in the pass, so the
        // list is gone through again until no graphic is dirty. Three passes are the limit, so
        // graphics that keep dirtying one another cannot hang the frame.
        for (int pass = 0; pass < 3; pass++)
        {
            bool again = false;
            for (int i = 0; i < Items.Count; i++)
            {
                if (Items[i].kind == ItemKind.MaskPop) continue;
                var g = Items[i].graphic;
                if (!Component.Alive(g)) continue;
                // A failing mesh is logged and the remaining graphics are still built. If it stays
                // dirty, it is tried again in the next pass.
                try { g.Rebuild(); }
                catch (Exception e) { Log.Exception(e, $"{g} mesh"); }
            }
            for (int i = 0; i < Items.Count; i++)
                if (Items[i].kind != ItemKind.MaskPop && Items[i].graphic.VerticesDirty) { again = true; break; }
            if (!again) break;
        }
    }

    /// <summary>Moves a graphic's mesh to the screen (y up, texture v flipped for GL), unless it is as it was.</summary>
    private static void ToScreen(ref Item it)
    {
        var cr = it.renderer;
        var g = it.graphic;
        var rt = g.rectTransform;
        var mesh = cr.Mesh;
        // Three colours multiply: the group fading from the walk, the graphic's own tint and the
        // renderer's colour.
        var tint = it.tint * (Color32)g.Tint * (Color32)cr.GetColor();
        // Has to come before Stamp and the matrix are read, so that both belong to the current
        // layout.
        rt.Validate();
        // The stamp alone would not tell two transforms apart, so the transform's identity is
        // compared too. Code that edits a mesh has to change its version, or the vertices of the
        // last conversion stay in use.
        if (cr.SeenMeshVersion == mesh.version && cr.SeenRectStamp == rt.Stamp && ReferenceEquals(cr.SeenRect, rt) && cr.SeenTint == tint) return;
        cr.SeenMeshVersion = mesh.version; cr.SeenRectStamp = rt.Stamp; cr.SeenRect = rt; cr.SeenTint = tint;
        int n = mesh.vertices.Count;
        // The array at least doubles when it grows and does not shrink, so ScreenVertCount, not
        // its length, says how many vertices are valid.
        if (cr.ScreenVerts.Length < n) cr.ScreenVerts = new UIVertex[Math.Max(n, cr.ScreenVerts.Length * 2)];
        cr.ScreenVertCount = n;
        cr.ScreenIsQuads = mesh.IsQuadList();
        var m = rt.localToWorldMatrix;
        var canvas = it.canvas.rootCanvas;
        bool camera = canvas.EffectiveMode == RenderMode.ScreenSpaceCamera;
        Matrix4x4 vp = default;
        Rect pr = default;
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
        if (camera) { vp = canvas.worldCamera!.worldToCameraMatrix * canvas.worldCamera.projectionMatrix; pr = canvas.worldCamera.pixelRect; }
        bool white = tint == Color32.White;
        // Starts inside out so that the first vertex sets both corners. An empty mesh leaves the
        // bounds that way; BuildBatches skips graphics with no vertices before it reads them.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var verts = mesh.vertices;
        var dst = cr.ScreenVerts;
        for (int i = 0; i < n; i++)
        {
            var v = verts[i];
            var p = Vector3.Transform(v.position, m);
            Vector2 s;
            if (camera)
            {
                var c = Vector4.Transform(new Vector4(p, 1), vp);
                // Clip space runs from -1 to 1 and is spread over the camera's pixel rectangle:
                // 0.5 on a rectangle 800 wide at x 0 gives (0.5 + 1) / 2 * 800 = 600. With W at 0
                // there is nothing to divide by, and the point goes to the origin.
                s = c.W != 0 ? new Vector2(pr.x + (c.X / c.W + 1) / 2 * pr.width, pr.y + (c.Y / c.W + 1) / 2 * pr.height) : default;
            }
            else s = new Vector2(p.X, p.Y);
            dst[i] = new UIVertex(new Vector3(s, 0), white ? v.color : v.color * tint, new Vector2(v.uv0.X, 1 - v.uv0.Y));
            if (s.X < x0) x0 = s.X;
            if (s.X > x1) x1 = s.X;
            if (s.Y < y0) y0 = s.Y;
            if (s.Y > y1) y1 = s.Y;
        }
        cr.ScreenMin = new Vector2(x0, y0);
        cr.ScreenMax = new Vector2(x1, y1);
        // A quad list is drawn straight through its vertices, so it needs no indices.
        if (!cr.ScreenIsQuads)
        {
            int k = mesh.indices.Count;
            if (cr.ScreenIndices.Length < k) cr.ScreenIndices = new int[Math.Max(k, cr.ScreenIndices.Length * 2)];
            mesh.indices.CopyTo(cr.ScreenIndices);
            cr.ScreenIndexCount = k;
        }
    }

    // ---- batching ----

    // A spatial hash of what has been batched so far: per screen cell, a list of (bounds, batch) entries.
    private int[] _cellHead = [];
    /// <summary>
    /// Parallel arrays forming linked lists: _cellHead holds a cell's newest entry, _entryNext the
    /// one before it, and -1 ends the list.
    /// </summary>
    private int[] _entryNext = [], _entryBatch = [];
    private Vector4[] _entryBounds = [];
    private int _entries;

    /// <summary>
    /// Puts the entry at the front of its cell's list. In an empty cell, entry 0 gets next -1 and
    /// becomes the head; entry 1 then gets next 0 and becomes the head.
    /// </summary>
    private void AddEntry(int cell, Vector4 bounds, int batch)
    {
        if (_entries == _entryNext.Length)
        {
            int n = Math.Max(256, _entries * 2);
            Array.Resize(ref _entryNext, n); Array.Resize(ref _entryBatch, n); Array.Resize(ref _entryBounds, n);
        }
        _entryNext[_entries] = _cellHead[cell];
        _entryBatch[_entries] = batch;
        _entryBounds[_entries] = bounds;
        _cellHead[cell] = _entries++;
    }

    /// <summary>
    /// Places the items one by one in draw order. Each goes into an earlier batch of its kind when
    /// that cannot change what covers what, and otherwise into a new one. Needs the screen vertices
    /// and bounds that ToScreen leaves in the renderers.
    /// </summary>
    private void BuildBatches(int screenW, int screenH)
    {
        _batches.Clear();
        // Rounded up so a partial cell at the edge counts: a width of 800 gives (800 + 63) / 64 =
        // 13 columns.
        int cols = Math.Max(1, (screenW + Cell - 1) / Cell), rows = Math.Max(1, (screenH + Cell - 1) / Cell);
        if (_cellHead.Length < cols * rows) _cellHead = new int[cols * rows];
        Array.Fill(_cellHead, -1, 0, cols * rows);
        _entries = 0;
        // The first batch a graphic may still join. A mask item moves it past its own batch, so
        // nothing slips from one side of a push or pop to the other.
        int fence = 0;
        for (int i = 0; i < Items.Count; i++)
        {
            var it = Items[i];
            it.batch = -1;
            // Mask items get their batch without a look at culling or bounds, so a push and its
            // pop stay paired.
            if (it.kind != ItemKind.Draw)
            {
                _batches.Add(new Batch
                {
                    texture = it.kind == ItemKind.MaskPush ? it.graphic.mainTexture : it.renderer.Texture ?? Texture2D.whiteTexture,
                    clip = it.clip, stencil = it.stencil, op = it.kind, showColor = it.kind == ItemKind.MaskPush && it.showMask,
                    quads = it.renderer.ScreenIsQuads, material = it.renderer.Material,
                });
                it.batch = _batches.Count - 1;
                fence = _batches.Count;
                Items[i] = it;
                continue;
            }
            var cr = it.renderer;
            if (cr.cull || cr.ScreenVertCount == 0) { Items[i] = it; continue; }
            // What the graphic can cover: its bounds, cut by its clip rectangle.
            var b = new Vector4(cr.ScreenMin.X, cr.ScreenMin.Y, cr.ScreenMax.X, cr.ScreenMax.Y);
            if (it.clip >= 0)
            {
                var c = _clips[it.clip];
                b = new Vector4(Math.Max(b.X, c.x), Math.Max(b.Y, c.y), Math.Min(b.Z, c.xMax), Math.Min(b.W, c.yMax));
            }
            // Drops what its clip leaves empty or what lies off the screen; the item keeps batch
            // -1.
            if (b.Z <= b.X || b.W <= b.Y || b.Z < 0 || b.X > screenW || b.W < 0 || b.Y > screenH) { Items[i] = it; continue; }
            // Parts outside the screen count towards the border cells. A graphic from x 130 to 200
            // covers columns 2 and 3.
            int cx0 = Math.Clamp((int)(b.X / Cell), 0, cols - 1), cx1 = Math.Clamp((int)(b.Z / Cell), 0, cols - 1);
            int cy0 = Math.Clamp((int)(b.Y / Cell), 0, rows - 1), cy1 = Math.Clamp((int)(b.W / Cell), 0, rows - 1);
            // The latest batch holding something this graphic overlaps: it must draw after that.
            int over = -1;
            for (int y = cy0; y <= cy1; y++)
                for (int x = cx0; x <= cx1; x++)
                    for (int e = _cellHead[y * cols + x]; e >= 0; e = _entryNext[e])
                    {
                        // An entry from the same or an earlier batch cannot raise the result, so
                        // its bounds need no test.
                        if (_entryBatch[e] <= over) continue;
                        var o = _entryBounds[e];
                        // The comparisons are strict: graphics that merely share an edge do not
                        // overlap and can still change places.
                        if (o.X < b.Z && b.X < o.Z && o.Y < b.W && b.Y < o.W) over = _entryBatch[e];
                    }
            var tex = cr.Texture ?? Texture2D.whiteTexture;
            // Joining the overlapped batch itself is fine, since items keep their order inside a
            // batch. If a graphic overlaps something in batch 1 and its kind matches batch 0
            // alone, the search stops at 1 and a new batch is made.
            int lo = Math.Max(fence, over), found = -1;
            for (int k = _batches.Count - 1; k >= lo && k >= _batches.Count - MaxBatchScan; k--)
            {
                var bb = _batches[k];
                // Submit draws a batch with a single texture and primitive, and DrawCore sets one
                // material, clip and stencil for it, so these have to match.
                if (bb.op == ItemKind.Draw && ReferenceEquals(bb.texture, tex) && ReferenceEquals(bb.material, cr.Material)
                    && bb.clip == it.clip && bb.stencil == it.stencil && bb.quads == cr.ScreenIsQuads) { found = k; break; }
            }
            if (found < 0)
            {
                _batches.Add(new Batch { texture = tex, material = cr.Material, clip = it.clip, stencil = it.stencil, op = ItemKind.Draw, quads = cr.ScreenIsQuads });
                found = _batches.Count - 1;
            }
            // Entered in each cell it covers, so a later graphic finds it through whichever cell
            // they share.
            for (int y = cy0; y <= cy1; y++)
                for (int x = cx0; x <= cx1; x++) AddEntry(y * cols + x, b, found);
            it.batch = found;
            Items[i] = it;
        }
        // Items in batch order, keeping their order inside each batch (a counting sort).
        int nb = _batches.Count;
        if (_fill.Length < nb + 1) _fill = new int[Math.Max(nb + 1, _fill.Length * 2)];
        Array.Clear(_fill, 0, nb + 1);
        // Counts land one slot to the right, which lets the sums below turn them into starts.
        // Batches of 2, 0 and 3 items give 0, 2, 0, 3.
        for (int i = 0; i < Items.Count; i++) if (Items[i].batch >= 0) _fill[Items[i].batch + 1]++;
        for (int b = 0; b < nb; b++)
        {
            var bb = _batches[b];
            // Read before the sum is added to this slot. With counts 2, 0 and 3 the batches start
            // at 0, 2 and 2, and the last slot ends at 5.
            bb.count = _fill[b + 1];
            bb.first = _fill[b];
            _fill[b + 1] += _fill[b];
            _batches[b] = bb;
        }
        if (_order.Length < Items.Count) _order = new int[Math.Max(Items.Count, _order.Length * 2)];
        for (int b = 0; b < nb; b++) _fill[b] = _batches[b].first;
        // _fill now holds the next free slot of each batch. Going through Items from the front
        // keeps the draw order within a batch.
        for (int i = 0; i < Items.Count; i++) if (Items[i].batch >= 0) _order[_fill[Items[i].batch]++] = i;
    }

    /// <summary>Batches with something to draw in the last prepared frame (for tests and the benchmark).</summary>
    internal int BatchCount { get { int n = 0; foreach (var b in _batches) if (b.count > 0) n++; return n; } }

    // ---- drawing ----


    // Mask shapes are cut by their alpha: only their visible pixels mark the stencil.
    private static readonly ShaderPass MaskPass = new() { name = "UI/Mask", fragment = UIShaders.DefaultFragment };

    /// <summary>The program a batch draws with: the mask pass, its material's first pass, or raylib's default (null).</summary>
    private static GpuProgram? ProgramFor(ItemKind op, Material? material, bool stencil)
    {
        // Mask items use a shader that cuts by alpha when the stencil is in use; without it they
        // are plain pictures.
        if (op != ItemKind.Draw) return stencil ? GpuProgram.Ensure(MaskPass) : null;
        if (material == null || material.shader.passCount == 0) return null;
        var prog = GpuProgram.Ensure(material.shader.passes[0]);
        return prog == null || prog.IsDefault ? null : prog;
    }

    /// <summary>Everything up to the GPU: order, meshes, screen positions and batches. Answers whether a mask is in use.</summary>
    internal bool PrepareBatches()
    {
        bool began = _state.BeginPass();
        try { return PrepareBatchesCore(); }
        finally { _state.EndPass(began); }
    }

    private bool PrepareBatchesCore()
    {
        Prepare();
        var world = _state.world;
        int w = Math.Max(1, world.ScreenWidth), h = Math.Max(1, world.ScreenHeight);
        bool anyMask = false;
        for (int i = 0; i < Items.Count; i++)
        {
            var it = Items[i];
            // A graphic can be gone by now, after the meshes were built. It is marked here and
            // removed after the loop; a push and its pop share the graphic, so they go together.
            if (!Component.Alive(it.graphic)) { it.renderer = null!; Items[i] = it; continue; }
            ToScreen(ref it);
            Items[i] = it;
            if (it.kind != ItemKind.Draw || StencilMaterial.SettingsOf(it.renderer.Material) != null) anyMask = true;
        }
        // Backwards, so that a removal does not shift items still to be looked at.
        for (int i = Items.Count - 1; i >= 0; i--) if (Items[i].renderer == null) Items.RemoveAt(i);
        BuildBatches(w, h);
        return anyMask;
    }

    public void Draw()
    {
        bool began = _state.BeginPass();
        try { DrawCore(); }
        finally { _state.EndPass(began); }
    }

    private void DrawCore()
    {
        if (!Raylib.IsWindowReady()) return;
        bool anyMask = PrepareBatches();
        int h = Math.Max(1, _state.world.ScreenHeight);
        if (_batches.Count == 0) return;

        // rlgl draws queued vertices with the state at the time of the flush, so what was queued
        // earlier has to go out before the state changes. The same goes for the flushes before the
        // changes of clip, stencil and colour mask below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool stencil = anyMask && GlStencil.Available;
        if (stencil) GlStencil.ClearToZero();
        // These mirror the GL state, so that a call is made where a batch differs from the one
        // before it. They must match what is really set, also for the cleanup in the finally.
        int curClip = -1, curStencil = 0;
        ItemKind curOp = ItemKind.Draw;
        StencilSettings? curCustom = null;
        Material? curMaterial = null;
        GpuProgram? curProgram = null;
        int colorMask = 15;
        try
        {
            for (int b = 0; b < _batches.Count; b++)
            {
                var bb = _batches[b];
                if (bb.count == 0) continue;
                if (bb.clip != curClip)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (bb.clip < 0) Rlgl.DisableScissorTest();
                    else
                    {
                        var c = _clips[bb.clip];
                        Rlgl.EnableScissorTest();
                        // GL counts the scissor from the bottom, as the UI does, so y is not
                        // flipped here as it is in Put.
                        Rlgl.Scissor((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
                    }
                    curClip = bb.clip;
                }
                // A material with stencil state of its own (an effect mask) sets the test itself, in place of the masks'.
                var custom = bb.op == ItemKind.Draw ? StencilMaterial.SettingsOf(bb.material) : null;
                if (stencil && (bb.stencil != curStencil || bb.op != curOp || !ReferenceEquals(custom, curCustom)))
                {
                    Rlgl.DrawRenderBatchActive();
                    // One mask runs as Set(0, INCR) for the push, Set(1, KEEP) for its children
                    // and Set(1, DECR) for the pop.
                    if (custom != null) GlStencil.Apply(custom);
                    else if (bb.op == ItemKind.MaskPush) GlStencil.Set(bb.stencil, GlStencil.INCR);
                    else if (bb.op == ItemKind.MaskPop) GlStencil.Set(bb.stencil, GlStencil.DECR);
                    else if (bb.stencil == 0) GlStencil.Off();
                    else GlStencil.Set(bb.stencil, GlStencil.KEEP);
                    curStencil = bb.stencil;
                    curOp = bb.op;
                    curCustom = custom;
                }
                bool hidden = bb.op == ItemKind.MaskPop || (bb.op == ItemKind.MaskPush && !bb.showColor) || custom?.colorWriteMask == ColorWriteMask.None;
                // Without a stencil, a batch that writes no colour has no effect. A mask whose
                // graphic is shown still goes on to be drawn as a picture.
                if (!stencil && hidden) continue;
                int wantMask = hidden ? 0 : custom != null ? (int)custom.colorWriteMask : 15;
                if (wantMask != colorMask)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.ColorMask((wantMask & 8) != 0, (wantMask & 4) != 0, (wantMask & 2) != 0, (wantMask & 1) != 0);
                    colorMask = wantMask;
                }
                var prog = ProgramFor(bb.op, bb.material, stencil);
                // Two materials can share a program but differ in values, so a new material means
                // a new upload. With the default program the material makes no difference.
                if (!ReferenceEquals(prog, curProgram) || (prog != null && !ReferenceEquals(bb.material, curMaterial)))
                {
                    if (prog == null) Raylib.EndShaderMode();
                    else
                    {
                        Raylib.BeginShaderMode(prog.Handle);
                        if (bb.op == ItemKind.Draw && bb.material != null)
                        {
                            WorldRenderer.Upload(prog, WorldRenderer.Globals);
                            WorldRenderer.Upload(prog, bb.material);
                        }
                    }
                    curProgram = prog;
                    curMaterial = bb.material;
                }
                Submit(bb, h);
            }
        }
        finally
        {
            // The last batches are still queued and need their own state, so they go out before it
            // is undone. This runs after a throw as well, and leaves the state fit for the next
            // drawer.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
            if (colorMask != 15) Rlgl.ColorMask(true, true, true, true);
            if (curClip >= 0) Rlgl.DisableScissorTest();
            if (stencil) GlStencil.Off();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void Submit(in Batch bb, int screenH)
    {
        uint tex = GpuResources.Texture(bb.texture).Handle.Id;
        // rlgl forgets the texture when a begin changes the draw mode, so it is set again after the begin.
        Rlgl.SetTexture(tex);
        Rlgl.Begin(bb.quads ? DrawMode.Quads : DrawMode.Triangles);
        Rlgl.SetTexture(tex);
        for (int k = 0; k < bb.count; k++)
        {
            var cr = Items[_order[bb.first + k]].renderer;
            var v = cr.ScreenVerts;
            if (cr.ScreenIsQuads)
            {
                for (int i = 0; i < cr.ScreenVertCount; i++) Put(in v[i], screenH);
            }
            else
            {
                var idx = cr.ScreenIndices;
                for (int i = 0; i < cr.ScreenIndexCount; i++)
                {
                    int j = idx[i];
                    // The unsigned comparison turns away negative and too large indices at once.
                    // The array can hold old vertices beyond the count, so its length would be the
                    // wrong limit.
                    if ((uint)j < (uint)cr.ScreenVertCount) Put(in v[j], screenH);
                }
            }
        }
        Rlgl.End();
    }

    private static void Put(in UIVertex v, int screenH)
    {
        // rlgl gives a vertex the colour and texture coordinate set last, so both come before the
        // position.
        RlglFast.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
        RlglFast.TexCoord2f(v.uv0.X, v.uv0.Y);
        // The UI is y up; the screen rlgl draws on is y down: the one flip on the way out.
        RlglFast.Vertex2f(v.position.X, screenH - v.position.Y);
    }
}
