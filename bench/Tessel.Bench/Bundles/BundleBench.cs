using BenchmarkDotNet.Attributes;
using Tessel.Engine;
using Tessel.Engine.Assets;

namespace Tessel.Bench.Bundles;

/// <summary>
/// Opening a bundle and loading a 1024x1024 texture out of it (stored as pixels, plain and deflated), against reading
/// the same file with File.ReadAllBytes (the floor) and against reading and decoding the same picture from PNG.
/// Run: dotnet run -c Release --project bench/Tessel.Bench -- --filter *BundleBench*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class BundleBench
{
    private const int Size = 1024;
    private string _root = "", _plain = "", _deflated = "", _png = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tessel-bundlebench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        // A picture with smooth areas and some noise, as game art has: neither trivially compressible nor random.
        var px = new byte[Size * Size * 4];
        var rnd = new Random(5);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size + x) * 4;
                px[i] = (byte)(x / 4 + rnd.Next(8));
                px[i + 1] = (byte)(y / 4 + rnd.Next(8));
                px[i + 2] = (byte)((x ^ y) & 0xF0);
                px[i + 3] = 255;
            }
        _plain = Path.Combine(_root, "plain.kxrd");
        _deflated = Path.Combine(_root, "deflated.kxrd");
        _png = Path.Combine(_root, "pic.png");
        new BundleWriter().Add("pic", AssetKind.EncodeTexture(Size, Size, px), AssetKind.Texture).Save(_plain);
        new BundleWriter().Add("pic", AssetKind.EncodeTexture(Size, Size, px, deflate: true), AssetKind.Texture).Save(_deflated);
        File.WriteAllBytes(_png, new Texture2D(Size, Size, px).EncodePNG());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "File.ReadAllBytes of the bundle")]
    public int ReadAllBytes() => File.ReadAllBytes(_plain).Length;

    private static int OpenAndLoad(string path)
    {
        var b = AssetBundle.LoadFromFile(path, "rdata/bench.kxrd", out var error) ?? throw new InvalidOperationException(error);
        var t = b.LoadAsset<Texture2D>("pic")!;
        b.Unload(false);
        return t.width;
    }

    [Benchmark(Description = "bundle open + texture load (pixels)")]
    public int BundlePlain() => OpenAndLoad(_plain);

    [Benchmark(Description = "bundle open + texture load (deflated pixels)")]
    public int BundleDeflated() => OpenAndLoad(_deflated);

    [Benchmark(Description = "PNG read + decode")]
    public int Png() => Texture2D.Decode(File.ReadAllBytes(_png))!.width;
}
