using Tessel.Engine;

namespace Tessel.Testing;

/// <summary>
/// Compares a drawn picture with one committed beside the tests, with room for how rasterisers differ along edges
/// (llvmpipe and a GPU do). TESSEL_WRITE_REFERENCES=1 writes the picture drawn as the new reference.
/// </summary>
public static class ReferencePicture
{
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessel.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Fails unless fewer than 1 % of the pixels differ by more than 48 in a channel and the mean difference stays
    /// under 3: a wrong matrix, face or colour changes far more. The picture drawn is kept in the temporary folder.
    /// </summary>
    public static void Matches(Texture2D image, string referencePath) => Matches(image, referencePath, null);

    /// <summary>
    /// The same comparison over the given rectangles only (pixels from the top-left corner), for a screen whose
    /// other parts show live or someone else's content.
    /// </summary>
    public static void Matches(Texture2D image, string referencePath, Rect[]? regions)
    {
        var why = Compare(image, referencePath, regions);
        if (why != null) throw new Xunit.Sdk.XunitException(why);
    }

    /// <summary>
    /// For a live window: grabs the screen again until it matches or the time is up, since a loaded machine may not
    /// have drawn the last key typed or the last step walked when the first grab is taken. Fails with the last difference.
    /// </summary>
    public static void MatchesWithin(Func<Texture2D> grab, string referencePath, Rect[]? regions = null, int seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var why = Compare(grab(), referencePath, regions);
            if (why == null) return;
            if (DateTime.UtcNow > end) throw new Xunit.Sdk.XunitException(why);
            Thread.Sleep(250);
        }
    }

    /// <summary>Null when the picture matches the reference, else what differs.</summary>
    private static string? Compare(Texture2D image, string referencePath, Rect[]? regions)
    {
        string reference = Path.Combine(RepoRoot(), referencePath);
        string actual = Path.Combine(Path.GetTempPath(), "tessel-" + Path.GetFileName(referencePath));
        File.WriteAllBytes(actual, image.EncodePNG());
        if (Environment.GetEnvironmentVariable("TESSEL_WRITE_REFERENCES") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(reference)!);
            File.Copy(actual, reference, overwrite: true);
        }
        var want = Texture2D.Load(reference) ?? throw new Xunit.Sdk.XunitException($"no reference picture at {reference} (this run drew {actual})");
        Xunit.Assert.Equal((want.width, want.height), (image.width, image.height));
        int off = 0, pixels = 0;
        long sum = 0;
        for (int i = 0; i < want.Pixels.Length; i += 4)
        {
            if (regions != null)
            {
                var p = new System.Numerics.Vector2(i / 4 % want.width, i / 4 / want.width);
                if (!regions.Any(r => r.Contains(p))) continue;
            }
            pixels++;
            int d = Math.Max(Math.Abs(want.Pixels[i] - image.Pixels[i]), Math.Max(Math.Abs(want.Pixels[i + 1] - image.Pixels[i + 1]), Math.Abs(want.Pixels[i + 2] - image.Pixels[i + 2])));
            sum += d;
            if (d > 48) off++;
        }
        Xunit.Assert.True(pixels > 0, "no pixel to compare");
        return off < pixels / 100 && sum / (double)pixels < 3 ? null
            : $"{Path.GetFileName(referencePath)}: {off} of {pixels} pixels differ, mean {sum / (double)pixels:0.00} (see {actual})";
    }
}
