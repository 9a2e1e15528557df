using Tessel.Engine;

namespace Tessel;

/// <summary>How a sound file becomes an audio clip for the outside resources, and how a clip is let go.</summary>
public interface IAudioClipFiles
{
    /// <summary>The clip of a sound file's bytes, or null when they are not a sound file. Called on a pool thread.</summary>
    object? Load(string name, byte[] file);
    void Release(object clip);
}

/// <summary>Clips as the engine reads sound files: WAV, OGG or MP3, music kept compressed and effects decoded.</summary>
public sealed class EngineAudioClipFiles : IAudioClipFiles
{
    public object? Load(string name, byte[] file)
    {
        try { return AudioClip.Decode(name, file); }
        catch (BundleFormatException) { return null; }
    }

    public void Release(object clip) => (clip as AudioClip)?.Destroy();
}
