using Raylib_cs;

namespace Tessel.Engine;

/// <summary>
/// The process's sound output. Opened on first use; on a machine without a sound device opening fails once,
/// quietly, and everything that plays sound carries on without it.
/// </summary>
public static class AudioOutput
{
    private static bool _tried, _ready;
    private static readonly object Gate = new();

    /// <summary>Set to false to keep the device closed (headless runs, tests).</summary>
    public static bool Allowed { get; set; } = true;

    public static bool IsReady { get { lock (Gate) return _ready; } }

    /// <summary>Opens the device if it is not open yet; answers whether sound can be played.</summary>
    public static bool TryOpen()
    {
        lock (Gate)
        {
            if (_tried || !Allowed) return _ready;
            _tried = true;
            try
            {
                Raylib.InitAudioDevice();
                _ready = Raylib.IsAudioDeviceReady();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _ready = false; }
            if (!_ready) Log.Warning("no audio device: sound is off");
            return _ready;
        }
    }

    public static void Close()
    {
        lock (Gate)
        {
            if (_ready) Raylib.CloseAudioDevice();
            _ready = false;
            _tried = false;
        }
    }
}
