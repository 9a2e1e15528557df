/*
 * Plays clips through AudioSource on the rig's virtual clock, then measures the left channel of
 * the finished WAV file. Each test advances the clock in steps, checks isPlaying and time along
 * the way, and calls Finish last, because that quits the host and completes the file. Seconds
 * advanced map directly to positions in the output, so Between can pick out one phase of a test.
 * The windows mostly stop short of the moments where something changes, to keep transitions out of
 * the measurement.
 */
namespace Tessel.Engine.Tests.Audio;

/// <summary>What the mix sounds like, read from the WAV file the engine's own device writes.</summary>
public sealed class MixerTests : IDisposable
{
    private readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Volume_scales_the_amplitude_and_a_muted_source_is_silent()
    {
        // The tone's default amplitude is 0.8, which gives the 0.79 to 0.81 range expected at full
        // volume. It lasts three seconds, as long as the test, so silence at the end comes from
        // muting and not from the clip running out.
        var tone = AudioRig.Clip("a440", AudioRig.Tone(440, 3));
        var full = _rig.Source(tone);
        full.Play();
        _rig.Host.Advance(1);
        full.volume = 0.5f;
        _rig.Host.Advance(1);
        full.mute = true;
        // A second source on the same object, muted from the start: it plays (its time runs) but is not heard.
        var other = _rig.Source(tone, full.gameObject);
        other.mute = true;
        other.Play();
        _rig.Host.Advance(0.5);
        Assert.True(other.isPlaying);
        Assert.InRange(other.time, 0.45f, 0.55f);
        _rig.Host.Advance(0.5);
        var left = _rig.Finish();

        float loud = AudioRig.Peak(AudioRig.Between(left, 0.1, 0.9));
        float half = AudioRig.Peak(AudioRig.Between(left, 1.1, 1.9));
        Assert.InRange(loud, 0.79f, 0.81f);
        Assert.InRange(half / loud, 0.499f, 0.501f);
        // Both sources are muted in this window, so the samples must be exactly zero.
        Assert.Equal(0f, AudioRig.Peak(AudioRig.Between(left, 2.05, 2.95)));
    }

    [Fact]
    public void A_clip_ends_by_its_length_loops_on_when_looping_and_pitch_changes_its_speed()
    {
        // Three sources share one half-second clip, which shows that position, pitch, loop and
        // volume belong to the source.
        var beep = AudioRig.Clip("beep", AudioRig.Tone(1000, 0.5));
        Assert.Equal(0.5f, beep.length);
        var once = _rig.Source(beep);
        var looped = _rig.Source(beep);
        looped.loop = true;
        looped.volume = 0.25f;
        var fast = _rig.Source(beep);
        fast.pitch = 2;
        fast.volume = 0.1f;
        once.Play(); looped.Play(); fast.Play();

        _rig.Host.Advance(0.2);
        Assert.True(once.isPlaying && looped.isPlaying && fast.isPlaying);
        _rig.Host.Advance(0.1);
        Assert.False(fast.isPlaying); // twice as fast: done after a quarter second
        _rig.Host.Advance(0.3);
        // The clock stands at 0.6 s, past the clip's 0.5 s. The looping source has wrapped and is
        // about 0.1 s into its second pass.
        Assert.False(once.isPlaying);
        Assert.True(looped.isPlaying);
        Assert.InRange(looped.time, 0.05f, 0.15f);
        looped.Stop();
        Assert.False(looped.isPlaying);
        // Runs the world on to 1.0 s after the stop, so that the file contains silence to measure.
        _rig.Host.Advance(0.4);
        var left = _rig.Finish();

        // 0.8 + 0.2 + 0.08 while all three sound; the two slower ones after the fast one ends; silence once stopped.
        Assert.InRange(AudioRig.Peak(AudioRig.Between(left, 0.01, 0.24)), 0.99f, 1f);
        Assert.InRange(AudioRig.Peak(AudioRig.Between(left, 0.26, 0.49)), 0.95f, 1.0f);
        Assert.InRange(AudioRig.Peak(AudioRig.Between(left, 0.51, 0.59)), 0.19f, 0.21f);
        Assert.Equal(0f, AudioRig.Peak(AudioRig.Between(left, 0.61, 0.99)));
    }

    [Fact]
    public void Pause_holds_the_position_and_play_resumes_it()
    {
        // Timeline in the output: sound from 0 to 0.3 s, paused until 0.8 s, sound again until 1.1
        // s. The windows at the end are taken from these phases.
        var tone = AudioRig.Clip("t", AudioRig.Tone(440, 1));
        var s = _rig.Source(tone);
        s.Play();
        _rig.Host.Advance(0.3);
        s.Pause();
        Assert.False(s.isPlaying);
        _rig.Host.Advance(0.5);
        Assert.InRange(s.time, 0.28f, 0.32f);
        // On a paused source Play continues from the held position, so 0.3 s more brings the time
        // to about 0.6 s.
        s.Play();
        _rig.Host.Advance(0.3);
        Assert.InRange(s.time, 0.58f, 0.62f);
        s.Play(); // playing: starts over
        Assert.Equal(0f, s.time);
        // Deactivating the object stops the source at once, without a further Advance.
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        var left = _rig.Finish();
        Assert.Equal(0f, AudioRig.Peak(AudioRig.Between(left, 0.35, 0.75)));
        Assert.True(AudioRig.Peak(AudioRig.Between(left, 0.85, 1.05)) > 0.7f);
    }

    [Fact]
    public void A_clip_kept_compressed_sounds_like_the_same_clip_decoded()
    {
        // 0.5 s of a 44.1 kHz stereo tone as OGG Vorbis, made by the engine's own writer and ffmpeg's encoder.
        string wav = Path.Combine(_rig.Dir, "src.wav"), ogg = Path.Combine(_rig.Dir, "src.ogg");
        File.WriteAllBytes(wav, AudioRig.Tone(330, 0.5, 44100, 2));
        // Needs an ffmpeg with libvorbis on the path; without the program Process.Start throws and
        // the test fails.
        var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg", ["-v", "error", "-y", "-i", wav, "-c:a", "libvorbis", "-q:a", "6", ogg]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        var bytes = File.ReadAllBytes(ogg);
        var decoded = AudioClip.FromFile("d", bytes, AudioClipLoadType.DecompressOnLoad);
        var kept = AudioClip.FromFile("k", bytes, AudioClipLoadType.CompressedInMemory);
        // No decoded samples are held, so the comparison below really sets decoding during
        // playback against decoding up front.
        Assert.Null(kept.Pcm);
        Assert.Equal((2, 44100, decoded.samples), (kept.channels, kept.frequency, kept.samples));
        Assert.InRange(decoded.length, 0.49f, 0.51f);

        var a = _rig.Source(decoded);
        a.Play();
        // The clip lasts 0.5 s, so the first source has finished before the second starts at 0.6 s
        // and the two windows do not overlap.
        _rig.Host.Advance(0.6);
        var b = _rig.Source(kept);
        b.volume = 0.5f; // told apart from the first by its level
        b.Play();
        _rig.Host.Advance(0.6);
        Assert.False(b.isPlaying);
        var left = _rig.Finish();
        var first = AudioRig.Between(left, 0, 0.5);
        var second = AudioRig.Between(left, 0.6, 1.1);
        double diff = 0;
        for (int i = 0; i < first.Length; i++) diff = Math.Max(diff, Math.Abs(first[i] * 0.5 - second[i]));
        // Both windows were read back from 16-bit samples, so they cannot be expected to match
        // exactly; 1.5 quantisation steps are allowed.
        Assert.True(diff < 1.5 / 32768, $"the compressed clip differs from the decoded one by {diff}");
        // A 0.8 sine has an RMS of 0.8 / √2 ≈ 0.566. Without this check two silent windows would
        // also show no difference.
        Assert.InRange(AudioRig.Rms(first), 0.5, 0.6);
    }

    [Fact]
    public void Mp3_decodes_through_raylib_and_a_destroyed_clip_falls_silent()
    {
        string wav = Path.Combine(_rig.Dir, "src.wav"), mp3 = Path.Combine(_rig.Dir, "src.mp3");
        File.WriteAllBytes(wav, AudioRig.Tone(440, 1, 44100));
        var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg", ["-v", "error", "-y", "-i", wav, "-c:a", "libmp3lame", mp3]) { UseShellExecute = false })!;
        p.WaitForExit();
        var clip = AudioClip.FromFile("m", File.ReadAllBytes(mp3), AudioClipLoadType.CompressedInMemory);
        // Compressed storage was asked for, but an MP3 clip is decoded on load and reports that
        // instead.
        Assert.Equal(AudioClipLoadType.DecompressOnLoad, clip.loadType);
        // MP3 encoding pads the sound, so the clip may come out slightly longer than the
        // one-second source.
        Assert.InRange(clip.length, 1f, 1.1f);
        var s = _rig.Source(clip);
        s.Play();
        _rig.Host.Advance(0.5);
        clip.Destroy();
        // The clip is destroyed at 0.5 s with half of it unplayed; after this step the source must
        // have stopped and the output must be silent.
        _rig.Host.Advance(0.1);
        Assert.False(s.isPlaying);
        var left = _rig.Finish();
        Assert.InRange(AudioRig.Rms(AudioRig.Between(left, 0.1, 0.4)), 0.5, 0.6);
        Assert.Equal(0f, AudioRig.Peak(AudioRig.Between(left, 0.55, 0.6)));
    }
}
