using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tessel.EndToEnd.Tests.Desktop;

/// <summary>
/// The demo as `./run.sh --headless --audio-out` runs it: nobody plays, so the demo takes its own tour (the dummy, the
/// strike, night, the meadow) and logs the moment of each sound effect. The mix the client wrote must hold each
/// effect's clip at its moment, and the music under it; a second start on the same data folder finds the meadow
/// in the download history and fetches nothing.
/// </summary>
public class DemoTourTests
{
    private static readonly Regex Cue = new(@"Sound: cue (\w+) volume [\d.]+ pitch ([\d.]+) at ([\d.]+) s", RegexOptions.CultureInvariant);

    [Fact]
    public void The_tour_is_heard_in_the_mix_and_a_second_start_fetches_no_meadow()
    {
        var dir = ClientProcess.NewTempDir("tessel-tour");
        try
        {
            string data = Path.Combine(dir, "data"), wav = Path.Combine(dir, "tour.wav");
            var r = ClientProcess.Run(new[] { "--release", "--headless", "--frames", "2400", "--data-dir", data, "--audio-out", wav, "--", "quit" },
                TimeSpan.FromSeconds(120));
            Assert.False(r.TimedOut, r.Output);
            Assert.Equal(0, r.ExitCode);
            Assert.Contains("Tour: the strike hit the dummy", r.Output);
            Assert.Contains("Tour: in the South Meadow at 21, 71 (the server has us at 21, 71)", r.Output);
            Assert.Contains("Tour: over", r.Output);

            var cues = Cue.Matches(r.Output).Select(m => (Clip: m.Groups[1].Value, Pitch: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                At: double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))).ToList();
            var kinds = cues.GroupBy(c => c.Clip).ToDictionary(g => g.Key, g => g.Count());
            Assert.True(kinds.GetValueOrDefault("footstep") >= 10, r.Output);
            Assert.True(kinds.GetValueOrDefault("click") >= 2, r.Output);
            Assert.Equal(1, kinds.GetValueOrDefault("skill_cast"));
            Assert.Equal(2, kinds.GetValueOrDefault("skill_hit"));

            // Each clip, at its pitch, against the mix where it was asked for (give or take a frame): it is there
            // (the music under it keeps the match below 1), and a quarter of a second later it is not.
            var mix = ReadMono(wav);
            string sounds = Path.Combine(InProcessClient.RepoRoot(), "demo", "art", "sounds");
            var clips = kinds.Keys.ToDictionary(k => k, k => ReadMono(Path.Combine(sounds, k + ".wav")));
            var found = new List<double>();
            var later = new List<double>();
            foreach (var (clip, pitch, at) in cues)
            {
                var c = Resample(clips[clip], pitch);
                found.Add(BestMatch(mix, c, (int)(at * Rate)));
                later.Add(BestMatch(mix, c, (int)((at + 0.25) * Rate)));
            }
            Assert.True(found.Min() >= 0.3, $"weakest effect match {found.Min():0.00}: " + string.Join(" ", found.Select(f => f.ToString("0.00", CultureInfo.InvariantCulture))));
            Assert.True(Median(found) >= 0.6, $"median effect match {Median(found):0.00}");
            Assert.True(Median(later) <= 0.2, $"median match a quarter second off {Median(later):0.00}");

            // The town's music plays from the moment it was asked for, before any effect.
            double music = double.Parse(Regex.Match(r.Output, @"Sound: music town_music from ([\d.]+) s").Groups[1].Value, CultureInfo.InvariantCulture);
            int from = (int)((music + 0.3) * Rate), to = (int)(Math.Min(music + 1.3, cues.Min(c => c.At)) * Rate);
            Assert.True(to - from > Rate / 4, "no quiet stretch between the music's start and the first effect");
            Assert.True(Rms(mix, from, to) > 0.03, $"the music is not heard: rms {Rms(mix, from, to):0.000}");

            // The next start: the meadow is in the history, nothing of it is fetched, the bridge comes down at once.
            var again = ClientProcess.Run(new[] { "--release", "--headless", "--frames", "300", "--data-dir", data }, TimeSpan.FromSeconds(90));
            Assert.Equal(0, again.ExitCode);
            Assert.Contains("Region: South Meadow found here, nothing fetched (1 bundle in the download history)", again.Output);
            Assert.Contains("Region: the drawbridge to the South Meadow is down", again.Output);
            Assert.DoesNotContain("background download", again.Output);
        }
        finally { Directory.Delete(dir, true); }
    }

    private const int Rate = 48000;

    /// <summary>A 16-bit PCM WAV file as mono samples in -1..1 (stereo averaged).</summary>
    private static float[] ReadMono(string path)
    {
        var b = File.ReadAllBytes(path);
        int channels = 0, pos = 12;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 10));
                Assert.Equal(Rate, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12)));
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 22)));
            }
            else if (id == "data")
            {
                Assert.True(channels > 0, path + ": data before its format");
                int frames = Math.Min(size, b.Length - pos - 8) / (2 * channels);
                var mono = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(pos + 8 + (i * channels + c) * 2));
                    mono[i] = sum / channels / 32768f;
                }
                return mono;
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException(path + ": no data chunk");
    }

    /// <summary>The clip played at a pitch: faster and shorter above 1.</summary>
    private static float[] Resample(float[] clip, double pitch)
    {
        var o = new float[(int)(clip.Length / pitch)];
        for (int i = 0; i < o.Length; i++)
        {
            double t = i * pitch;
            int j = (int)t;
            double f = t - j;
            o[i] = (float)(clip[j] * (1 - f) + (j + 1 < clip.Length ? clip[j + 1] : 0) * f);
        }
        return o;
    }

    /// <summary>The best normalised correlation of the clip with the mix starting within a frame (1/60 s) of a sample.</summary>
    private static double BestMatch(float[] mix, float[] clip, int at)
    {
        double best = 0, clipEnergy = 0;
        foreach (var v in clip) clipEnergy += v * v;
        for (int lag = -Rate / 60; lag <= Rate / 60; lag += 8)
        {
            int start = at + lag;
            if (start < 0 || start + clip.Length > mix.Length) continue;
            double dot = 0, energy = 0;
            for (int i = 0; i < clip.Length; i++) { float m = mix[start + i]; dot += m * clip[i]; energy += m * m; }
            if (energy > 0) best = Math.Max(best, dot / Math.Sqrt(energy * clipEnergy));
        }
        return best;
    }

    private static double Rms(float[] s, int from, int to)
    {
        double e = 0;
        for (int i = from; i < to; i++) e += s[i] * s[i];
        return Math.Sqrt(e / (to - from));
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
