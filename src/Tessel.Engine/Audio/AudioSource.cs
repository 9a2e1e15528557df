namespace Tessel.Engine;

/// <summary>
/// Plays a clip from a scene object; an object may carry several. Volume and mute compose into the gain the
/// mixer applies; muted sources keep playing (their time runs on) without being heard. Disabling or destroying the
/// source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private ClipVoice? _voice;
    private float _volume = 1, _pitch = 1;
    private bool _mute, _loop;
    private double _startAt;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip starts over: the old one's position means nothing for it.
            StopVoice();
            _clip = value;
            _startAt = 0;
        }
    }

    public float volume { get => _volume; set { _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); Push(); } }
    /// <summary>Playback speed and pitch together, 0 .. 3.</summary>
    public float pitch { get => _pitch; set { _pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 3f); Push(); } }
    public bool mute { get => _mute; set { _mute = value; Push(); } }
    public bool loop { get => _loop; set { _loop = value; Push(); } }

    /// <summary>True while the clip sounds: not paused, stopped or at its end.</summary>
    public bool isPlaying
    {
        get
        {
            var v = _voice;
            if (v == null) return false;
            lock (Mixer.Gate) return v.InMixer && !v.Ended && !v.Paused;
        }
    }

    /// <summary>The play position in seconds.</summary>
    public float time
    {
        get
        {
            var v = _voice;
            if (v == null || _clip == null || _clip.frequency == 0) return (float)(_startAt / Math.Max(1, _clip?.frequency ?? 1));
            lock (Mixer.Gate) return v.Ended ? 0 : (float)(v.Position / _clip.frequency);
        }
        set => timeSamples = _clip == null ? 0 : (int)Math.Round(value * _clip.frequency);
    }

    public int timeSamples
    {
        get => _clip == null || _clip.frequency == 0 ? 0 : (int)Math.Round(time * _clip.frequency);
        set
        {
            double at = _clip == null ? 0 : Math.Clamp(value, 0, _clip.samples);
            _startAt = at;
            var v = _voice;
            if (v != null) lock (Mixer.Gate) v.Position = at;
        }
    }

    private AudioSystem Audio => gameObject.World.Audio;
    private AudioMixer Mixer => Audio.Mixer;

    /// <summary>Starts the clip from its set time, or resumes it when paused.</summary>
    public void Play()
    {
        if (_clip == null || _clip.IsDestroyed || IsDestroyed || !gameObject.activeInHierarchy) return;
        var v = _voice;
        if (v != null)
        {
            bool resumed;
            lock (Mixer.Gate)
            {
                resumed = v.InMixer && v.Paused && !v.Ended;
                if (resumed) v.Paused = false;
                else v.Rewind(_startAt);
            }
            if (resumed) return;
        }
        else _voice = v = new ClipVoice(_clip) { Position = _startAt };
        Push();
        Audio.Play(v);
    }

    public void Pause()
    {
        var v = _voice;
        if (v == null) return;
        lock (Mixer.Gate) if (v.InMixer && !v.Ended) v.Paused = true;
    }

    public void UnPause()
    {
        var v = _voice;
        if (v == null) return;
        lock (Mixer.Gate) v.Paused = false;
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        StopVoice();
        _startAt = 0;
    }

    private void StopVoice()
    {
        var v = _voice;
        if (v == null) return;
        _voice = null;
        Audio.Stop(v);
    }

    private void Push()
    {
        var v = _voice;
        if (v == null) return;
        lock (Mixer.Gate)
        {
            v.Gain = _mute ? 0 : _volume;
            v.Pitch = _pitch;
            v.Loop = _loop;
        }
    }

    protected internal override void OnDisable() => Stop();
    protected internal override void OnDestroy() => Stop();
}
