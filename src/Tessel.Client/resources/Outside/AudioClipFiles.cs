using Tessel.Engine.Assets;

namespace Tessel;

/// <summary>How a sound file becomes an audio clip for the outside resources, and how a clip is let go.</summary>
public interface IAudioClipFiles
{
    /// <summary>The clip of a sound file's bytes, or null when they are not a sound file. Called on a pool thread.</summary>
    object? Load(string name, byte[] file);
    void Release(object clip);
}

/// <summary>Clips as the engine's asset layer reads sound files today (WAV headers read, the bytes kept).</summary>
public sealed class EngineAudioClipFiles : IAudioClipFiles
{
    public object? Load(string name, byte[] file)
    {
        try { return AudioClip.Decode(name, file); }
        catch (BundleFormatException) { return null; }
    }

    // The clip holds managed bytes only.
    public void Release(object clip) { }
}
