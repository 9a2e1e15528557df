using System.Collections;
using System.Globalization;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The way a message reaches the game's SDK callback as if the platform had sent it. The SDK manager, found under
/// its registry name, offers it.
/// </summary>
public interface ISdkGameMessages
{
    void CallGameFunc(string func_data);
}

/// <summary>
/// Records a voice message from the default microphone and writes it as a 16-bit PCM WAV file where the script
/// asks (inside the data folder), then tells the game through the SDK bridge that the speech has ended.
/// </summary>
[ScriptVisible("Records voice messages from the microphone into 16-bit WAV files.")]
public sealed class RecordManager : Manager
{
    public const string EndOfSpeechMessage = "{\"module\":\"ChatSpeaker\",\"func\":\"onEndOfSpeech\",\"data\":\"\"}";

    [ScriptVisible("Sampling rate of recordings in Hz (16000).")]
    public int Frequency = 16000;
    [ScriptVisible("Longest message in seconds (30); a message this long or longer is dropped.")]
    public int MaxSecond = 30;
    /// <summary>How long a started microphone may deliver nothing before the recording is given up (real seconds).</summary>
    [ScriptVisible("Seconds a started microphone may deliver nothing before the recording is given up (3).")]
    public float MicrophoneStartTimeout = 3f;
    public double realTime;
    public string? fileName;
    private AudioSource? _curAudioSource;
    private AudioClip? _clip;
    private Routine? _waiting;

    public AudioSource CurAudioSource => _curAudioSource != null && Alive(_curAudioSource) ? _curAudioSource : _curAudioSource = gameObject.AddComponent<AudioSource>();

    /// <summary>Why the last recording stopped without a file, for the scripts and the log; empty when it did not.</summary>
    [ScriptVisible("Why the last recording ended without a file, or empty.", ReadOnly = true)]
    public string lastError { get; private set; } = "";

    private static double Now => World.Current.Time.realtimeSinceStartup;

    /// <summary>Starts a new message to be saved at <paramref name="curFileName"/>; false when there is no microphone.</summary>
    [ScriptVisible("Starts recording a message to be saved at curFileName (inside the data folder); false without a microphone.")]
    public bool StartRecord(string curFileName)
    {
        lastError = "";
        fileName = curFileName;
        realTime = Now;
        var src = CurAudioSource;
        src.Stop();
        src.loop = false;
        src.mute = true;
        _clip = Microphone.Start(null, true, MaxSecond, Frequency);
        if (_clip == null)
        {
            lastError = "no microphone";
            Util.Log("StartRecord: no microphone to record from");
            return false;
        }
        src.clip = _clip;
        if (_waiting != null) StopCoroutine(_waiting);
        _waiting = StartCoroutine(WaitForFirstSamples());
        return true;
    }

    private IEnumerator WaitForFirstSamples()
    {
        double giveUp = Now + MicrophoneStartTimeout;
        while (Microphone.GetPosition(null) <= 0)
        {
            if (!Microphone.IsRecording(null)) yield break;
            if (Now >= giveUp)
            {
                // A device that opened but never delivers (no permission, a muted input): the recording ends here
                // rather than waiting for ever, and the scripts see nothing recording.
                Microphone.End(null);
                CurAudioSource.Stop();
                lastError = "the microphone delivered nothing";
                Util.Log($"StartRecord: the microphone delivered no sound within {MicrophoneStartTimeout.ToString(CultureInfo.InvariantCulture)} s; the recording was ended");
                yield break;
            }
            yield return null;
        }
        CurAudioSource.Play();
    }

    /// <summary>Stops without saving; true when a recording was running.</summary>
    [ScriptVisible("Stops without saving; true when a recording was running.")]
    public bool CancelRecord()
    {
        if (!Microphone.IsRecording(null)) return false;
        Microphone.End(null);
        CurAudioSource.Stop();
        return true;
    }

    /// <summary>Stops and, when a recording was running, saves it.</summary>
    [ScriptVisible("Stops and saves the message, then sends the end of speech to the SDK callback.")]
    public void StopRecord()
    {
        if (!CancelRecord()) return;
        StartCoroutine(Save());
    }

    private IEnumerator Save()
    {
        double elapsed = Now - realTime;
        var clip = _clip;
        string? target = fileName;
        if (clip == null || elapsed < 1 || elapsed >= MaxSecond) yield break;
        int perSecond = clip.samples / MaxSecond;
        int kept = (int)(perSecond * elapsed);
        var all = new float[clip.samples * clip.channels];
        clip.GetData(all, 0);
        var cut = AudioClip.Create(clip.name, kept, clip.channels, clip.frequency);
        cut.SetData(all.AsSpan(0, kept * clip.channels), 0);
        CurAudioSource.clip = cut;
        Microphone.End(null);

        var path = MediaPaths.Writable(target, "StopRecord");
        if (path == null) { lastError = "refused path"; yield break; }
        using (var w = new WavWriter(path, cut.channels, cut.frequency))
        {
            w.Write(all.AsSpan(0, kept * clip.channels));
            w.Complete();
        }
        var sdk = facade.GetManager<ISdkGameMessages>(ManagerName.SDKManager);
        if (sdk == null) Util.Log("StopRecord: no SDK manager for the end of speech");
        else sdk.CallGameFunc(EndOfSpeechMessage);
    }
}
