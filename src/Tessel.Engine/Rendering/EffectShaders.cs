/*
 * Holds the GLSL sources of the effect shaders as strings and registers each under a name through
 * Shader.RegisterBuiltIn, with a factory that builds the Shader. RegisterAll is the entry point
 * and takes one of two routes. Image makes passes that draw a quad with BlitVertex, whose
 * fragments read "uv"; Surface registers one-pass shaders drawn with BuiltInShaders.Vertex, whose
 * fragments read "fragTexCoord" and "fragColor". A fragment must stay on the route whose vertex
 * outputs it reads. The bloom sources are joined from shared pieces by string concatenation, with
 * BloomHead first because it carries the #version line.
 */
namespace Tessel.Engine;

/// <summary>
/// The engine's shaders for effects: the after-image ghost, the bloom chain, the grey UI material, the screen
/// colour grade, the reflective surface, particles and lightmapped surfaces.
/// </summary>
internal static class EffectShaders
{
    /// <summary>
    /// Each name serves both as the registration key and as the Shader's own name, so code that
    /// finds a shader by its literal text breaks if the text changes here.
    /// </summary>
    public const string AlphaTexture = "Unlit/AlphaTexture", Bloom = "Varro/Bloom", Gray = "material/Gray";
    public const string ScreenColor = "Tessel/ScreenColor", Reflective = "Tessel/Reflective";
    /// <summary>
    /// Both names share ParticleFragment and differ only in the blend mode given at registration.
    /// </summary>
    public const string ParticlesAdditive = "Particles/Additive", ParticlesAlpha = "Particles/Alpha Blended";
    public const string Lightmapped = "Tessel/Lightmapped";

    // Image effects draw one quad already in clip space; uv (0, 0) is the image's bottom-left.
    private const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() {
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Alpha is copied along with the colour, so a target's coverage survives the copy.
    /// </summary>
    private const string CopyFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, uv); }
        """;

    // The bloom's six programs share their inputs; each pass's main is chosen by a define.
    private const string BloomHead = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform sampler2D _Bloom;
        uniform float _BloomThreshold;
        uniform float _BloomExposureScale;
        uniform float _BloomTint;
        uniform vec4 _pixelSize;
        uniform vec4 _MainTex_TexelSize;
        out vec4 finalColor;
        // How far above the threshold a brightness lies, as 0..1 of the room left above it.
        float above(float v) { return max(v - _BloomThreshold, 0.0) / max(1.0 - _BloomThreshold, 0.001); }
        // The centre and four diagonal taps: no texel between them is skipped, so small lights do not flicker.
        vec3 blur4(sampler2D t) {
            vec2 o = _pixelSize.xy;
            return (4.0 * texture(t, uv).rgb
                    + texture(t, uv + vec2(-o.x, -o.y)).rgb + texture(t, uv + vec2(o.x, -o.y)).rgb
                    + texture(t, uv + vec2(-o.x, o.y)).rgb + texture(t, uv + vec2(o.x, o.y)).rgb) / 8.0;
        }

        """;

    // Follows the variant's brightOf.
    private const string BrightMain = """
        // The bright pass reads the whole 8 x 8 block of source texels behind each of its texels, in 16 bilinear taps.
        vec3 bright() {
            vec2 s = _MainTex_TexelSize.xy;
            vec3 sum = vec3(0.0);
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++)
                    sum += brightOf(texture(texture0, uv + vec2(float(2 * x - 3), float(2 * y - 3)) * s).rgb);
            return sum / 16.0;
        }
        void main() { finalColor = vec4(bright() * _BloomExposureScale, 1.0); }
        """;

    /// <summary>
    /// Luminance decides how much passes, and all channels scale together, so hue is kept. With a
    /// threshold of 0.5, (1, 0.5, 0) has luminance 0.5925, above() gives 0.185 and the result is
    /// (0.185, 0.0925, 0). brightOf has to come before BrightMain, since GLSL needs a function
    /// declared before it is called.
    /// </summary>
    private const string BrightGray = BloomHead + """
        vec3 brightOf(vec3 c) { return c * above(dot(c, vec3(0.299, 0.587, 0.114))); }
        """ + BrightMain;

    /// <summary>
    /// Each channel is measured against the threshold alone and replaced by its excess, so hue can
    /// shift: at a threshold of 0.5, (1, 0.5, 0) becomes (1, 0, 0).
    /// </summary>
    private const string BrightSub = BloomHead + """
        vec3 brightOf(vec3 c) { return vec3(above(c.r), above(c.g), above(c.b)); }
        """ + BrightMain;

    /// <summary>
    /// The strongest channel decides, so saturated colours pass that luminance would reject. At a
    /// threshold of 0.5, pure blue (0, 0, 1) comes through whole here, while BrightGray drops it
    /// because its luminance is only 0.114.
    /// </summary>
    private const string BrightMax = BloomHead + """
        vec3 brightOf(vec3 c) { return c * above(max(c.r, max(c.g, c.b))); }
        """ + BrightMain;

    /// <summary>
    /// blur4 weighs the centre 4/8 and each corner 1/8. The weights sum to 1, so an evenly lit area
    /// keeps its brightness; _pixelSize sets how far out the corners lie.
    /// </summary>
    private const string BlurFragment = BloomHead + """
        void main() { finalColor = vec4(blur4(texture0), 1.0); }
        """;

    /// <summary>
    /// Only texture0 is blurred; _Bloom is added as it is. The two are summed, not averaged, so
    /// brightness builds up with each step of the chain.
    /// </summary>
    private const string UpsampleFragment = BloomHead + """
        void main() { finalColor = vec4(blur4(texture0) + texture(_Bloom, uv).rgb, 1.0); }
        """;

    /// <summary>
    /// _BloomTint is a single float, so it sets strength and not colour: 0.5 with a bloom value of
    /// 0.2 adds 0.5 * 3 * 0.2 = 0.3. At 0 the picture is unchanged, and the source's alpha is kept
    /// in any case.
    /// </summary>
    private const string CompositeFragment = BloomHead + """
        void main() {
            vec4 c = texture(texture0, uv);
            // The chain spreads a light's brightness over many texels; the gain gives a small lamp a halo one can see.
            finalColor = vec4(c.rgb + _BloomTint * 3.0 * texture(_Bloom, uv).rgb, c.a);
        }
        """;

    // colDiffuse is the material's "_Color": its rgb multiplies the picture, its alpha says how much of that is applied.
    private const string ScreenColorFragment = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Saturation = 1.0;
        uniform float _Brightness = 1.0;
        uniform float _Contrast = 1.0;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, uv);
            vec3 rgb = mix(vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114))), c.rgb, _Saturation);
            rgb = ((rgb - 0.5) * _Contrast + 0.5) * _Brightness;
            rgb = mix(rgb, rgb * colDiffuse.rgb, colDiffuse.a);
            finalColor = vec4(clamp(rgb, 0.0, 1.0), c.a);
        }
        """;

    /// <summary>
    /// Grey is taken after the material and vertex colours are multiplied in, so a tint changes
    /// brightness but never hue: a white texel tinted pure red comes out as 0.299 grey. Alpha is
    /// kept for blending.
    /// </summary>
    private const string GrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    // The surface samples the mirrored camera's image where it lands on the screen: a point of the mirror plane
    // projects to the same place in both cameras.
    private const string ReflectiveFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragClip;
        uniform sampler2D texture0;
        uniform sampler2D _ReflectTex;
        uniform vec4 colDiffuse;
        uniform vec4 _LightDir;
        uniform vec4 _LightColor;
        uniform vec4 _Ambient;
        uniform float _Reflectivity = 0.65;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float d = max(dot(normalize(fragNormal), -normalize(_LightDir.xyz)), 0.0);
            vec3 lit = base.rgb * (_Ambient.rgb + _LightColor.rgb * d);
            vec4 r = texture(_ReflectTex, fragClip.xy / fragClip.w * 0.5 + 0.5);
            // Where the mirror saw nothing (its clear colour has no alpha) the surface shows itself.
            finalColor = vec4(mix(lit, r.rgb, _Reflectivity * r.a), base.a);
        }
        """;

    /// <summary>
    /// No light enters the product, so particles show their own colours whatever the scene's
    /// lighting.
    /// </summary>
    private const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
        """;

    // "LightMapOffsetUV" is the lightmap's scale (xy) and offset (zw) over the mesh's texture coordinates.
    private const string LightmappedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _LightMap;
        uniform vec4 colDiffuse;
        uniform vec4 LightMapOffsetUV = vec4(1.0, 1.0, 0.0, 0.0);
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 light = texture(_LightMap, fragTexCoord * LightMapOffsetUV.xy + LightMapOffsetUV.zw).rgb;
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    /// <summary>
    /// With depth testing and culling off, the quad covers its target whatever depth is stored
    /// there and whichever way it winds.
    /// </summary>
    private static ShaderPass Image(string name, string fragment) => new()
    {
        name = name, vertex = BlitVertex, fragment = fragment, blend = BlendMode.Opaque, cull = CullMode.Off, depthTest = false, depthWrite = false,
    };

    // A one-pass shader drawn in the world with the lit vertex stage.
    private static void Surface(string name, string pass, string fragment, int queue = 2000, BlendMode blend = BlendMode.Opaque, CullMode cull = CullMode.Back) =>
        Shader.RegisterBuiltIn(name, () => new Shader
        {
            name = name,
            renderQueue = queue,
            passes = [new ShaderPass { name = pass, vertex = BuiltInShaders.Vertex, fragment = fragment, blend = blend, cull = cull, depthWrite = blend == BlendMode.Opaque }],
        });

    public static void RegisterAll()
    {
        Shader.RegisterBuiltIn(BuiltInShaders.BlitCopy, () => new Shader { name = BuiltInShaders.BlitCopy, passes = [Image("COPY", CopyFragment)] });
        // Pass numbers are what the bloom component asks for: 0, 4, 5 bright pass; 1 blur; 2 up-sample; 3 composite.
        Shader.RegisterBuiltIn(Bloom, () => new Shader
        {
            name = Bloom,
            passes =
            [
                Image("BRIGHT_GRAY", BrightGray), Image("BLUR", BlurFragment), Image("UPSAMPLE", UpsampleFragment),
                Image("COMPOSITE", CompositeFragment), Image("BRIGHT_SUB", BrightSub), Image("BRIGHT_MAX", BrightMax),
            ],
        });
        // Contrast pivots on 0.5 and comes before brightness: 0.6 with contrast 2 and brightness
        // 0.5 gives (0.1 * 2 + 0.5) * 0.5 = 0.35. At the shader's defaults of 1, these three steps
        // leave colours within 0..1 unchanged.
        Shader.RegisterBuiltIn(ScreenColor, () => new Shader { name = ScreenColor, passes = [Image("GRADE", ScreenColorFragment)] });
        // Surface writes depth only for opaque blending, so a ghost does not block what is drawn
        // behind it later.
        Surface(AlphaTexture, "GHOST", BuiltInShaders.UnlitFragment, queue: 3000, blend: BlendMode.Alpha);
        Surface(Gray, "GRAY", GrayFragment, queue: 3000, blend: BlendMode.Alpha, cull: CullMode.Off);
        // Being opaque, it writes depth. At the default reflectivity of 0.65, a mirror texel with
        // alpha 1 gives 65% reflection and 35% lit surface.
        Surface(Reflective, "FORWARD", ReflectiveFragment);
        Surface(ParticlesAdditive, "PARTICLES", ParticleFragment, queue: 3000, blend: BlendMode.Additive, cull: CullMode.Off);
        Surface(ParticlesAlpha, "PARTICLES", ParticleFragment, queue: 3000, blend: BlendMode.Alpha, cull: CullMode.Off);
        // The lightmap replaces scene lights here. Texture coordinates (0.5, 0.5) with
        // LightMapOffsetUV (0.25, 0.25, 0.5, 0) sample the lightmap at (0.625, 0.125).
        Surface(Lightmapped, "FORWARD", LightmappedFragment);
    }
}
