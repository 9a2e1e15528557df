using System.Numerics;
using Tessel.Engine;
using Color = Tessel.Engine.Color;

namespace Tessel;

/// <summary>One frozen copy of one skinned part of a character, drawn where it was taken.</summary>
public sealed class AfterImage
{
    public Mesh mesh;
    public Material material;
    public Matrix4x4 matrix;
    public float showStartTime;
    public float duration;

    public AfterImage(Mesh mesh, Material material, Matrix4x4 matrix, float showStartTime, float duration)
    {
        this.mesh = mesh; this.material = material; this.matrix = matrix;
        this.showStartTime = showStartTime; this.duration = duration;
    }

    /// <summary>Frees the baked mesh's GPU copy; the copy is not drawn again.</summary>
    internal void Release() => mesh.Destroy();
}

/// <summary>
/// One running after-image effect on one character: every <see cref="_interval"/> seconds its skinned parts are
/// frozen into copies that fade out over <see cref="_duration"/> seconds. Driven by the <see cref="AfterImageManager"/>.
/// </summary>
[ScriptVisible("The after-images of one object.")]
public sealed class AfterImageComponent
{
    public float _play_start_time;
    public float _duration = 0.25f;
    public float _interval = 0.05f;
    public Color _color = Color.white;
    public List<List<AfterImage>> _imageList = new();
    public GameObject go;
    public bool is_play;
    private readonly Shader? _shader;

    public AfterImageComponent(GameObject go, float duration, float interval, Color color, Shader? shader)
    {
        this.go = go;
        _shader = shader;
        Play(duration, interval, color);
    }

    /// <summary>Restarts the effect with new settings: the next copy is taken at once.</summary>
    [ScriptVisible("Leaves copies of the object's pose every interval seconds for duration seconds, fading out.")]
    public void Play(float duration, float interval, Color color)
    {
        _duration = duration;
        _interval = interval;
        _color = color;
        _play_start_time = Time.time;
        is_play = true;
    }

    /// <summary>A copy's alpha <paramref name="t"/> of its life in: the tint's alpha times 1 - t², never below 0.</summary>
    public static float FadeAlpha(float alpha, float t) => alpha * MathF.Max(0, 1 - t * t);

    /// <summary>The frame's work: a copy when one is due, then each live copy drawn at its fade and the expired ones freed.</summary>
    internal void Update(float now)
    {
        if (!is_play) return;
        if (now - _play_start_time > 0)
        {
            _play_start_time = now + _interval;
            Snapshot(now);
        }
        int layer = go.layer;
        for (int s = 0; s < _imageList.Count; s++)
        {
            var snapshot = _imageList[s];
            bool expired = false;
            foreach (var copy in snapshot)
            {
                if (now - copy.showStartTime > copy.duration) { expired = true; break; }
                if (copy.material.HasProperty(Material.ColorName))
                {
                    float t = (now - copy.showStartTime) / copy.duration;
                    copy.material.color = new Color(_color.r, _color.g, _color.b, FadeAlpha(_color.a, t));
                }
                Tessel.Engine.Graphics.DrawMesh(copy.mesh, copy.matrix, copy.material, layer);
            }
            if (!expired) continue;
            // A snapshot that is no longer drawn gives its meshes' GPU memory back at once.
            foreach (var copy in snapshot) copy.Release();
            _imageList.RemoveAt(s--);
        }
    }

    private void Snapshot(float now)
    {
        var renderers = go.GetComponentsInChildren<SkinnedMeshRenderer>();
        var copies = new List<AfterImage>(renderers.Length);
        for (int i = renderers.Length - 1; i >= 0; i--)
        {
            var r = renderers[i];
            var source = r.sharedMaterial;
            var material = source != null ? new Material(source) : new Material(_shader);
            if (_shader != null) material.shader = _shader;
            // The ghost draws in its shader's queue (after the opaque world), whatever the character's material asked.
            material.renderQueue = -1;
            var mesh = new Mesh();
            r.BakeMesh(mesh);
            copies.Add(new AfterImage(mesh, material, r.localToWorldMatrix, now, _duration));
        }
        _imageList.Add(copies);
    }

    /// <summary>Frees every copy still shown.</summary>
    internal void ReleaseAll()
    {
        foreach (var snapshot in _imageList)
            foreach (var copy in snapshot) copy.Release();
        _imageList.Clear();
        is_play = false;
    }

    /// <summary>How many copies are shown now.</summary>
    public int liveCopies { get { int n = 0; foreach (var s in _imageList) n += s.Count; return n; } }
}

/// <summary>Owns every running after-image effect and drives them once per frame (registry name "AfterImageManager").</summary>
[ScriptVisible("After-images: fading copies of a moving character's pose.")]
public class AfterImageManager : Manager
{
    public readonly Dictionary<int, AfterImageComponent> ai_go_list = new();
    /// <summary>The last id handed out; ids start at 1.</summary>
    public static int ai_go_count;
    public static Shader? shaderAfterImage;
    private readonly List<int> _ended = new();

    protected override void Awake() => shaderAfterImage = Shader.Find("Unlit/AlphaTexture");

    /// <summary>Starts an effect on the character; answers its id (0 and nothing started without a character).</summary>
    [ScriptVisible("Starts after-images on an object; the effect's number (0 for no object).")]
    public int AddAfterImage(GameObject go, float duration, float interval, Color color)
    {
        if (go == null || go.IsDestroyed) return 0;
        ai_go_count++;
        ai_go_list[ai_go_count] = new AfterImageComponent(go, duration, interval, color, shaderAfterImage);
        return ai_go_count;
    }

    /// <summary>Stops an effect and takes its copies away; an unknown id does nothing.</summary>
    [ScriptVisible("Ends an after-image effect and frees its copies.")]
    public void DeleteAfterImage(int id)
    {
        if (!ai_go_list.Remove(id, out var c)) return;
        c.ReleaseAll();
    }

    protected override void Update()
    {
        float now = Time.time;
        foreach (var (id, c) in ai_go_list)
        {
            // A character that is gone ends its effect; its copies go with it.
            if (c.go == null || c.go.IsDestroyed) { _ended.Add(id); continue; }
            c.Update(now);
        }
        if (_ended.Count == 0) return;
        foreach (var id in _ended) DeleteAfterImage(id);
        _ended.Clear();
    }

    protected override void OnDestroy()
    {
        foreach (var c in ai_go_list.Values) c.ReleaseAll();
        ai_go_list.Clear();
    }
}
