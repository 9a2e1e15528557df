namespace Tessel.Engine;

/// <summary>
/// A world's sound: its mixer, the device the mix goes to and the microphone's capture. The device is opened when
/// the first sound plays: the sound card when the host asks for it (<see cref="UseHardware"/>, the window host) and
/// one can be opened, the engine's own device otherwise. A test or the desktop's --audio-out gives a device of its
/// own with <see cref="UseDevice"/>.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public AudioMixer Mixer { get; } = new();
    public AudioDevice? Device { get; private set; }
    /// <summary>Try the sound card first when a device is needed.</summary>
    public bool UseHardware { get; set; }
    internal MicrophoneCapture Capture { get; } = new();
    private bool _disposed;

    /// <summary>The device, opened now if it is not yet.</summary>
    public AudioDevice EnsureDevice()
    {
        if (Device != null) return Device;
        AudioDevice? device = null;
        if (UseHardware && !_disposed)
        {
            device = RaylibAudioDevice.TryOpen(out var error);
            if (device == null) Log.Warning($"audio: no sound card ({error}); the engine mixes the sound without playing it");
            else Log.Info("audio: playing through the " + device.Name);
        }
        UseDevice(device ?? new VirtualAudioDevice());
        return Device!;
    }

    /// <summary>Sends the mix to <paramref name="device"/> from now on; the previous device is closed.</summary>
    public void UseDevice(AudioDevice device)
    {
        if (Device == device) return;
        if (Device != null) { Device.Detach(Mixer); Device.Dispose(); }
        Device = device;
        device.Attach(Mixer);
    }

    /// <summary>Starts a stream's sound (a video's track).</summary>
    public void Play(MixerVoiceHandle feed)
    {
        EnsureDevice();
        Mixer.Add(feed.MixerVoice);
    }

    public void Stop(MixerVoiceHandle feed) => Mixer.Remove(feed.MixerVoice);

    internal void Play(ClipVoice voice)
    {
        EnsureDevice();
        Mixer.Add(voice);
    }

    internal void Stop(ClipVoice voice) => Mixer.Remove(voice);

    /// <summary>Once per frame: the engine's device takes the frame's sound; the microphone hands over what it captured.</summary>
    internal void Tick(float realSeconds)
    {
        Device?.Advance(realSeconds);
        Capture.Pump(realSeconds);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Capture.End();
        if (Device == null) return;
        Device.Detach(Mixer);
        Device.Dispose();
    }
}
