using System.Numerics;
using Tessel.Engine;

namespace Tessel;

/// <summary>Which bright pass the bloom starts with.</summary>
public enum BloomBrightType
{
    Bloom_BrightGray = 0,
    Bloom_BrightSub = 1,
    Bloom_BrightMax = 2,
}

/// <summary>
/// On a camera: after it has drawn, takes the bright parts of its image, blurs them down through targets of 1/8 to
/// 1/64 of the image and back up, and adds them to the image. The six work targets are kept from frame to frame.
/// </summary>
[ScriptVisible("Bloom on a camera: bright parts glow.")]
public sealed class CustomBloom : Component
{
    public const string ShaderName = "Varro/Bloom";

    public Shader? mShader;
    public Material? mMat;
    [ScriptVisible("Brightness above which parts glow (at least 0.1).")]
    public float mBloomThreshold = 0.95f;
    [ScriptVisible("Exposure of the bright pass (at least 0.1).")]
    public float mBloomExposureScale = 1;
    [ScriptVisible("Strength of the glow added to the picture.")]
    public float mBloomTint = 1;
    [ScriptVisible("Blur radius in texels of the work images, 1 to 3.")]
    public float mBlurSize = 1.5f;
    public BloomBrightType mBrightType = BloomBrightType.Bloom_BrightGray;
    public RenderTexture? mTex1, mTex2, mTex3, mTex4, mTex5, mTex6;

    /// <summary>Each work target's divisor of the source size, mTex1 to mTex6.</summary>
    public static readonly int[] Divisors = [8, 16, 32, 64, 32, 16];

    protected override void Start()
    {
        mShader ??= Shader.Find(ShaderName);
        if (mShader != null) mMat = new Material(mShader) { name = "CustomBloom" };
    }

    /// <summary>The shader pass of a bright-pass variant; values outside the three take the last one.</summary>
    public static int BrightPass(BloomBrightType type) => type switch
    {
        BloomBrightType.Bloom_BrightGray => 0,
        BloomBrightType.Bloom_BrightSub => 4,
        _ => 5,
    };

    /// <summary>A work target's size for a source: the integer fraction, at least one pixel each way.</summary>
    public static (int width, int height) TargetSize(int sourceWidth, int sourceHeight, int divisor) =>
        (Math.Max(1, sourceWidth / divisor), Math.Max(1, sourceHeight / divisor));

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var mat = mMat;
        if (mat == null) { Tessel.Engine.Graphics.Blit(source, destination); return; }
        mTex1 = Fit(mTex1, source, 0); mTex2 = Fit(mTex2, source, 1); mTex3 = Fit(mTex3, source, 2);
        mTex4 = Fit(mTex4, source, 3); mTex5 = Fit(mTex5, source, 4); mTex6 = Fit(mTex6, source, 5);

        mBloomThreshold = Math.Max(mBloomThreshold, 0.1f);
        mBloomExposureScale = Math.Max(mBloomExposureScale, 0.1f);
        mBlurSize = Math.Clamp(mBlurSize, 1, 3);
        mat.SetFloat("_BloomThreshold", mBloomThreshold);
        mat.SetFloat("_BloomExposureScale", mBloomExposureScale);

        Tessel.Engine.Graphics.Blit(source, mTex1, mat, BrightPass(mBrightType));
        Step(mTex1, mTex2, 1, 1);
        Step(mTex2, mTex3, 1, 1);
        Step(mTex3, mTex4, 1, 1);
        mat.SetTexture("_Bloom", mTex3.texture);
        Step(mTex4, mTex5, 2, 1);
        mat.SetTexture("_Bloom", mTex2.texture);
        Step(mTex5, mTex6, 2, 1);
        Step(mTex6, mTex1, 1, 0.5f);
        mat.SetTexture("_Bloom", mTex1.texture);
        mat.SetFloat("_BloomTint", mBloomTint);
        Tessel.Engine.Graphics.Blit(source, destination, mat, 3);
    }

    private void Step(RenderTexture from, RenderTexture to, int pass, float scale)
    {
        mMat!.SetVector("_pixelSize", new Vector4(mBlurSize / from.width * scale, mBlurSize / from.height * scale, 0, 0));
        Tessel.Engine.Graphics.Blit(from, to, mMat, pass);
    }

    private static RenderTexture Fit(RenderTexture? current, RenderTexture source, int index)
    {
        var (w, h) = TargetSize(source.width, source.height, Divisors[index]);
        if (current != null && current.width == w && current.height == h) return current;
        current?.Release();
        return new RenderTexture($"bloom{index + 1}", w, h, 0) { filterMode = FilterMode.Bilinear };
    }

    protected override void OnDisable()
    {
        foreach (var t in new[] { mTex1, mTex2, mTex3, mTex4, mTex5, mTex6 }) t?.Release();
        mTex1 = mTex2 = mTex3 = mTex4 = mTex5 = mTex6 = null;
    }
}

/// <summary>
/// On a camera: after it has drawn, passes its image through pass 0 of one full-screen material (a colour grade or
/// tint) chosen by the scripts through <see cref="Util.AddScriptsComponent(string, GameObject, Shader)"/>.
/// </summary>
[ScriptVisible("A camera's picture drawn through the screen shader or material.")]
public sealed class CustomScreenColor : Component
{
    public Material? mMat;

    protected override void Start() => TakeCurrentMaterial();

    /// <summary>The material becomes one made from the scripts' shader, else the scripts' material; else it stays.</summary>
    internal void TakeCurrentMaterial()
    {
        if (Util.ScreenShader != null) mMat = new Material(Util.ScreenShader) { name = "CustomScreenColor" };
        else if (Util.ScreenMat != null) mMat = Util.ScreenMat;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (mMat == null) Tessel.Engine.Graphics.Blit(source, destination);
        else Tessel.Engine.Graphics.Blit(source, destination, mMat, 0);
    }
}
