using System.Numerics;
using Raylib_cs;

namespace Tessel.Engine;

/// <summary>How a pass blends into what is already drawn.</summary>
public enum BlendMode { Opaque, Alpha, Additive, Multiply }

/// <summary>Which faces a pass leaves out.</summary>
public enum CullMode { Back, Front, Off }

/// <summary>One program of a shader with the drawing state it runs under. GLSL 330 sources in raylib's attribute names.</summary>
public sealed class ShaderPass
{
    public string name { get; init; } = "";
    public string vertex { get; init; } = "";
    public string fragment { get; init; } = "";
    public BlendMode blend { get; init; } = BlendMode.Opaque;
    public CullMode cull { get; init; } = CullMode.Back;
    public bool depthWrite { get; init; } = true;
    public bool depthTest { get; init; } = true;

    internal GpuProgram? Gpu;
}

/// <summary>
/// A shader: one or more passes drawn in order. The engine's own shaders are registered by name and found with
/// <see cref="Find"/>; shaders from bundles are found the same way once registered. Programs are compiled on the
/// main thread the first time they draw, so a shader can be made and registered without a window.
/// </summary>
[ScriptVisible("A shader: how materials draw; the scene-wide values every shader sees (the light).")]
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<Shader>> s_builtIn = new(StringComparer.Ordinal);
    private ShaderPass[] _passes = [];

    public required string name { get; init; }

    /// <summary>The first pass's vertex source (empty: raylib's default program).</summary>
    public string vertex { get => _passes.Length > 0 ? _passes[0].vertex : ""; init => SetFirst(value, null); }
    public string fragment { get => _passes.Length > 0 ? _passes[0].fragment : ""; init => SetFirst(null, value); }

    public IReadOnlyList<ShaderPass> passes { get => _passes; init => _passes = value.ToArray(); }
    public int passCount => _passes.Length;
    /// <summary>Draw order: opaque geometry at 2000, transparent at 3000 and above, far to near.</summary>
    public int renderQueue { get; init; } = 2000;

    private void SetFirst(string? vs, string? fs)
    {
        var first = _passes.Length > 0 ? _passes[0] : new ShaderPass();
        var p = new ShaderPass { name = first.name, vertex = vs ?? first.vertex, fragment = fs ?? first.fragment, blend = first.blend, cull = first.cull, depthWrite = first.depthWrite, depthTest = first.depthTest };
        if (_passes.Length == 0) _passes = [p]; else _passes[0] = p;
    }

    /// <summary>A shader by name: a registered one, else one of the engine's own; null when there is none.</summary>
    [ScriptVisible("A shader by name (\"Tessel/Lit\", \"Tessel/ScreenColor\"...), or nothing.")]
    public static Shader? Find(string name)
    {
        lock (s_registry)
        {
            if (s_registry.TryGetValue(name, out var s)) return s;
            if (!s_builtIn.TryGetValue(name, out var make)) return null;
            s = make();
            s_registry[name] = s;
            return s;
        }
    }

    /// <summary>Makes a shader findable by its name, replacing one of the same name.</summary>
    public static void Register(Shader shader)
    {
        lock (s_registry) s_registry[shader.name] = shader;
    }

    /// <summary>Adds an engine shader made on first use (other parts of the engine register theirs this way).</summary>
    public static void RegisterBuiltIn(string name, Func<Shader> make)
    {
        lock (s_registry) s_builtIn[name] = make;
    }

    public static IReadOnlyCollection<string> BuiltInNames { get { lock (s_registry) return s_builtIn.Keys.ToArray(); } }

    static Shader() => BuiltInShaders.RegisterAll();

    // Values every shader sees, such as the scene's light ("_LightDir", "_LightColor", "_Ambient").
    public static void SetGlobalFloat(string name, float value) => WorldRenderer.Globals.SetFloat(name, value);
    public static void SetGlobalVector(string name, System.Numerics.Vector4 value) => WorldRenderer.Globals.SetVector(name, value);
    [ScriptVisible("Sets a colour every shader sees (\"_LightColor\", \"_Ambient\").")]
    public static void SetGlobalColor(string name, Color value) => WorldRenderer.Globals.SetColor(name, value);
    [ScriptVisible("A colour every shader sees (\"_LightColor\", \"_Ambient\"); clear when unset.")]
    public static Color GetGlobalColor(string name) => WorldRenderer.Globals.GetColor(name);
    public static void SetGlobalTexture(string name, Texture2D? value) => WorldRenderer.Globals.SetTexture(name, value);
    public static Vector4 GetGlobalVector(string name) => WorldRenderer.Globals.GetVector(name);

    public override string ToString() => $"Shader({name}, {passCount} pass{(passCount == 1 ? "" : "es")})";
}

/// <summary>The engine's own shaders.</summary>
internal static class BuiltInShaders
{
    public const string Lit = "Tessel/Lit", Unlit = "Unlit/Texture", UnlitColor = "Unlit/Color", Transparent = "Unlit/Transparent";
    public const string BlitCopy = "Hidden/BlitCopy";

    // World-space normal, texture coordinates and the clip position (for surfaces that read screen-space images)
    // for the fragment stage; raylib binds these names.
    internal const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragClip;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragClip = gl_Position;
        }
        """;

    // One directional light and an ambient term; the light's values are global properties the scene sets.
    private const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        out vec4 finalColor;
        void main() {
            vec4 tex = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float d = max(dot(normalize(fragNormal), -normalize(_LightDir.xyz)), 0.0);
            vec3 light = _Ambient.rgb + _LightColor.rgb * d;
            finalColor = vec4(tex.rgb * light, tex.a);
        }
        """;

    internal const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
        """;

    public static void RegisterAll()
    {
        EffectShaders.RegisterAll();
        Shader.RegisterBuiltIn(Lit, () => new Shader { name = Lit, passes = [new ShaderPass { name = "FORWARD", vertex = Vertex, fragment = LitFragment }] });
        Shader.RegisterBuiltIn(Unlit, () => new Shader { name = Unlit, passes = [new ShaderPass { vertex = Vertex, fragment = UnlitFragment }] });
        Shader.RegisterBuiltIn(UnlitColor, () => new Shader { name = UnlitColor, passes = [new ShaderPass { vertex = Vertex, fragment = UnlitFragment }] });
        Shader.RegisterBuiltIn(Transparent, () => new Shader
        {
            name = Transparent,
            renderQueue = 3000,
            passes = [new ShaderPass { vertex = Vertex, fragment = UnlitFragment, blend = BlendMode.Alpha, depthWrite = false }],
        });
        UI.UIShaders.RegisterAll();
    }
}

/// <summary>A compiled program with the uniform locations looked up so far.</summary>
internal sealed unsafe class GpuProgram
{
    public Raylib_cs.Shader Handle;
    public bool Released, Failed;
    /// <summary>Which values the program holds now, so an unchanged material is not sent again.</summary>
    public Material? AppliedMaterial;
    public int AppliedVersion, GlobalVersion = -1;
    public bool IsDefault => Handle.Id == Rlgl.GetShaderIdDefault();
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public static GpuProgram? Ensure(ShaderPass pass)
    {
        var g = pass.Gpu;
        if (g != null && !g.Released) return g.Failed ? null : g;
        g = new GpuProgram();
        Raylib_cs.Shader sh;
        if (pass.vertex.Length == 0 && pass.fragment.Length == 0)
            sh = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        else
        {
            // An empty stage takes raylib's default for that stage, which it gives for a null source.
            var vs = pass.vertex.Length > 0 ? System.Text.Encoding.UTF8.GetBytes(pass.vertex + "\0") : null;
            var fs = pass.fragment.Length > 0 ? System.Text.Encoding.UTF8.GetBytes(pass.fragment + "\0") : null;
            fixed (byte* v = vs)
            fixed (byte* f = fs)
                sh = Raylib.LoadShaderFromMemory((sbyte*)v, (sbyte*)f);
        }
        // A stage that does not compile leaves no program at all (id 0, no uniform locations): drawing with it would
        // read raylib's missing location table, so the pass is not drawn, and the failure is told once.
        bool custom = pass.vertex.Length > 0 || pass.fragment.Length > 0;
        if (custom && (sh.Id == 0 || sh.Id == Rlgl.GetShaderIdDefault()))
        {
            Log.Warning($"shader pass '{pass.name}' did not compile; it is not drawn");
            g.Failed = true;
        }
        g.Handle = sh;
        pass.Gpu = g;
        GpuResources.Track(g);
        if (g.Failed) return null;
        return g;
    }

    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(Handle, name);
        _locations[name] = loc;
        return loc;
    }

    public void Release()
    {
        if (Released) return;
        Released = true;
        if (Handle.Id != 0 && Handle.Id != Rlgl.GetShaderIdDefault() && Raylib.IsWindowReady()) Raylib.UnloadShader(Handle);
    }
}
