/*
 * Captures 16-bit mono sound through OpenAL functions that are bound at run time. Available runs
 * Load once per process to fill the static function pointers, and nothing may call through them
 * until it has answered true. OpenDefault makes that check before it hands out an instance, so the
 * instance methods don't repeat it. Start opens the device, Read drains it into floats and Stop
 * closes it, after which Start may open it again.
 */
using System.Runtime.InteropServices;

namespace Tessel.Engine;

/// <summary>
/// The default capture device through OpenAL Soft (Debian's libopenal1; OpenAL32.dll or soft_oal.dll on Windows),
/// 16-bit mono. raylib has no capture, so this is the engine's one native audio input. A machine without the
/// library or without a capture device gets a clear log line and no microphone.
/// </summary>
public sealed unsafe class OpenAlMicrophone : IMicrophoneDevice
{
    private const int AL_FORMAT_MONO16 = 0x1101;
    private const int ALC_CAPTURE_DEVICE_SPECIFIER = 0x310;
    private const int ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER = 0x311;
    private const int ALC_CAPTURE_SAMPLES = 0x312;

    /// <summary>
    /// Held across the whole load, so a second caller waits for the outcome instead of finding
    /// s_tried set while the pointers are still being filled.
    /// </summary>
    private static readonly object Gate = new();
    private static bool s_loaded, s_tried;
    private static string s_loadError = "";
    private static delegate* unmanaged[Cdecl]<byte*, uint, int, int, IntPtr> alcCaptureOpenDevice;
    private static delegate* unmanaged[Cdecl]<IntPtr, byte> alcCaptureCloseDevice;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> alcCaptureStart;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> alcCaptureStop;
    private static delegate* unmanaged[Cdecl]<IntPtr, void*, int, void> alcCaptureSamples;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, void> alcGetIntegerv;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, byte*> alcGetString;

    /// <summary>
    /// Tried in order until one loads.
    /// </summary>
    private static readonly string[] LibraryNames = OperatingSystem.IsWindows() ? ["soft_oal.dll", "OpenAL32.dll"]
        : OperatingSystem.IsMacOS() ? ["libopenal.1.dylib", "libopenal.dylib", "/System/Library/Frameworks/OpenAL.framework/OpenAL"]
        : ["libopenal.so.1", "libopenal.so"];

    private readonly string? _deviceName;
    private IntPtr _device;
    private short[] _raw = [];

    public string Name { get; }

    private OpenAlMicrophone(string? deviceName)
    {
        _deviceName = deviceName;
        Name = "OpenAL capture device " + (deviceName ?? "(default)");
    }

    /// <summary>Whether the library is there; the reason when it is not.</summary>
    public static bool Available(out string error)
    {
        lock (Gate)
        {
            // A failed attempt is remembered with its reason, so a library installed later is
            // noticed only after a restart.
            if (!s_tried)
            {
                s_tried = true;
                s_loaded = Load(out s_loadError);
            }
            error = s_loadError;
            return s_loaded;
        }
    }

    private static bool Load(out string error)
    {
        error = "";
        IntPtr lib = IntPtr.Zero;
        foreach (var n in LibraryNames) if (NativeLibrary.TryLoad(n, out lib)) break;
        // TryLoad leaves a zero handle on failure, so zero after the loop means that no name
        // loaded.
        if (lib == IntPtr.Zero) { error = "OpenAL Soft is not installed (" + string.Join(", ", LibraryNames) + ")"; return false; }
        try
        {
            // GetExport throws when a function is missing, so true is returned only once every
            // pointer is set.
            alcCaptureOpenDevice = (delegate* unmanaged[Cdecl]<byte*, uint, int, int, IntPtr>)NativeLibrary.GetExport(lib, "alcCaptureOpenDevice");
            alcCaptureCloseDevice = (delegate* unmanaged[Cdecl]<IntPtr, byte>)NativeLibrary.GetExport(lib, "alcCaptureCloseDevice");
            alcCaptureStart = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(lib, "alcCaptureStart");
            alcCaptureStop = (delegate* unmanaged[Cdecl]<IntPtr, void>)NativeLibrary.GetExport(lib, "alcCaptureStop");
            alcCaptureSamples = (delegate* unmanaged[Cdecl]<IntPtr, void*, int, void>)NativeLibrary.GetExport(lib, "alcCaptureSamples");
            alcGetIntegerv = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int*, void>)NativeLibrary.GetExport(lib, "alcGetIntegerv");
            alcGetString = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*>)NativeLibrary.GetExport(lib, "alcGetString");
            return true;
        }
        catch (EntryPointNotFoundException e)
        {
            error = "the OpenAL library has no capture functions: " + e.Message;
            return false;
        }
    }

    /// <summary>The names OpenAL lists for capture (a list of texts each ended by a zero, the last by two).</summary>
    public static string[] CaptureDeviceNames()
    {
        if (!Available(out _)) return [];
        // A null device asks for the list of devices instead of the name of one.
        byte* p = alcGetString(IntPtr.Zero, ALC_CAPTURE_DEVICE_SPECIFIER);
        var names = new List<string>();
        while (p != null && *p != 0)
        {
            var s = Marshal.PtrToStringUTF8((IntPtr)p) ?? "";
            names.Add(s);
            // The step is in bytes, not characters: "Mikrofón" has 8 characters but 9 bytes, so
            // the next name starts 10 bytes on.
            p += System.Text.Encoding.UTF8.GetByteCount(s) + 1;
        }
        return names.ToArray();
    }

    /// <summary>The default capture device, or null with a log line saying why there is none.</summary>
    public static IMicrophoneDevice? OpenDefault()
    {
        if (!Available(out var error))
        {
            Log.Warning("microphone: no capture device: " + error);
            return null;
        }
        // Only the library has been checked by now; a machine with no microphone still gets an
        // instance, and its Start answers false.
        return new OpenAlMicrophone(null);
    }

    public bool Start(int frequency, out string error)
    {
        error = "";
        // A device that is already open keeps the rate it was opened with.
        if (_device != IntPtr.Zero) return true;
        // A second of buffer: the frame loop drains it many times a second.
        int buffer = Math.Max(frequency, 4096);
        IntPtr dev;
        var nameBytes = _deviceName == null ? null : System.Text.Encoding.UTF8.GetBytes(_deviceName + "\0");
        // Pinning a null array yields a null pointer, which asks OpenAL for its default device.
        fixed (byte* name = nameBytes) dev = alcCaptureOpenDevice(name, (uint)frequency, AL_FORMAT_MONO16, buffer);
        if (dev == IntPtr.Zero)
        {
            var listed = CaptureDeviceNames();
            error = listed.Length == 0 ? "OpenAL Soft finds no capture device on this machine" : "OpenAL Soft could not open its default capture device (it lists " + string.Join(", ", listed) + ")";
            Log.Warning("microphone: no capture device: " + error);
            return false;
        }
        _device = dev;
        // As large as the capture buffer requested above, so one Read can take a full backlog.
        _raw = new short[buffer];
        alcCaptureStart(dev);
        return true;
    }

    public int Read(Span<float> into, double elapsed)
    {
        if (_device == IntPtr.Zero) return 0;
        int available = 0;
        alcGetIntegerv(_device, ALC_CAPTURE_SAMPLES, 1, &available);
        // Samples beyond this count stay in OpenAL's buffer for the next call: with 3000 waiting
        // and room for 2048, 952 remain.
        int n = Math.Min(Math.Min(available, into.Length), _raw.Length);
        if (n <= 0) return 0;
        fixed (short* p = _raw) alcCaptureSamples(_device, p, n);
        // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1.
        for (int i = 0; i < n; i++) into[i] = _raw[i] / 32768f;
        return n;
    }

    public void Stop()
    {
        if (_device == IntPtr.Zero) return;
        alcCaptureStop(_device);
        alcCaptureCloseDevice(_device);
        // Clearing the handle makes a second Stop, or Dispose after Stop, do nothing instead of
        // closing the device twice.
        _device = IntPtr.Zero;
    }

    public void Dispose() => Stop();
}
