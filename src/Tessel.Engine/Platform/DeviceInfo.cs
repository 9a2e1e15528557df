using System.Globalization;
using System.Text.RegularExpressions;

namespace Tessel.Engine;

/// <summary>
/// The device's processor and graphics hardware as the engine reports them. Every value is read from something
/// that stays put between runs of the same machine (the processor's nominal or maximum clock, the number of
/// processors the machine has, the graphics card's identifiers in the system tree), never from a live reading
/// (the current clock speed, the processors this process may use) and never from a graphics context, which a
/// windowless run does not have: a device identifier built from them is the same in every run.
/// </summary>
public sealed class DeviceProperties
{
    public string DeviceName = Environment.MachineName;
    public int GraphicsDeviceID;
    public string GraphicsDeviceName = "unknown";
    public string GraphicsDeviceVendor = "unknown";
    public int GraphicsDeviceVendorID;
    /// <summary>The graphics interface the window host asks for.</summary>
    public string GraphicsDeviceVersion = "OpenGL 3.3";
    /// <summary>Graphics memory in MiB; 0 when the system does not say.</summary>
    public int GraphicsMemorySize;
    public int GraphicsShaderLevel = 35;
    /// <summary>Largest texture sides; 0 when they are only known inside a graphics context.</summary>
    public int MaxCubemapSize;
    public int MaxTextureSize;
    public int ProcessorCount = Environment.ProcessorCount;
    /// <summary>Nominal (or maximum) processor clock in MHz; 0 when the system does not say.</summary>
    public int ProcessorFrequency;
    public string ProcessorType = "unknown";
    /// <summary>Draw buffers every OpenGL 3.3 context offers.</summary>
    public int SupportedRenderTargetCount = 8;
    public bool SupportsMultisampledTextures = true;
    public bool SupportsTextureWrapMirrorOnce;

    private static readonly Lazy<DeviceProperties> Detected = new(Read);

    /// <summary>This machine's values (read once per process; each call answers a copy the caller may change).</summary>
    public static DeviceProperties Detect() => (DeviceProperties)Detected.Value.MemberwiseClone();

    private static DeviceProperties Read()
    {
        var d = new DeviceProperties();
        if (!OperatingSystem.IsLinux()) return d;
        try { ReadProcessor(d); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { ReadGraphics(d); } catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return d;
    }

    private static void ReadProcessor(DeviceProperties d)
    {
        if (File.Exists("/proc/cpuinfo"))
        {
            int processors = 0;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                int colon = line.IndexOf(':');
                if (colon < 0) continue;
                string key = line[..colon].Trim(), value = line[(colon + 1)..].Trim();
                if (key == "processor") processors++;
                else if (key == "model name" && d.ProcessorType == "unknown" && value.Length > 0) d.ProcessorType = value;
            }
            if (processors > 0) d.ProcessorCount = processors;
        }
        // The maximum clock stays put; the "cpu MHz" of /proc/cpuinfo is the clock of this moment.
        const string maxFreq = "/sys/devices/system/cpu/cpu0/cpufreq/cpuinfo_max_freq";
        if (File.Exists(maxFreq) && long.TryParse(File.ReadAllText(maxFreq).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out long khz))
            d.ProcessorFrequency = (int)(khz / 1000);
        else if (Regex.Match(d.ProcessorType, @"@\s*([0-9]+(?:\.[0-9]+)?)\s*GHz", RegexOptions.IgnoreCase) is { Success: true } m)
            d.ProcessorFrequency = (int)Math.Round(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 1000);
    }

    private static void ReadGraphics(DeviceProperties d)
    {
        const string drm = "/sys/class/drm";
        if (!Directory.Exists(drm)) return;
        var card = Directory.GetDirectories(drm, "card*").Where(p => Regex.IsMatch(Path.GetFileName(p), @"^card[0-9]+$"))
            .OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault();
        if (card == null) return;
        string dev = Path.Combine(card, "device");
        d.GraphicsDeviceVendorID = Hex(Path.Combine(dev, "vendor"));
        d.GraphicsDeviceID = Hex(Path.Combine(dev, "device"));
        d.GraphicsDeviceVendor = d.GraphicsDeviceVendorID switch
        {
            0x10de => "NVIDIA",
            0x1002 => "AMD",
            0x8086 => "Intel",
            0 => "unknown",
            _ => "0x" + d.GraphicsDeviceVendorID.ToString("x4", CultureInfo.InvariantCulture),
        };
        string uevent = Path.Combine(dev, "uevent");
        if (File.Exists(uevent))
            foreach (var line in File.ReadLines(uevent))
                if (line.StartsWith("DRIVER=", StringComparison.Ordinal)) d.GraphicsDeviceName = line["DRIVER=".Length..];
    }

    private static int Hex(string path)
    {
        if (!File.Exists(path)) return 0;
        string t = File.ReadAllText(path).Trim();
        if (t.StartsWith("0x", StringComparison.OrdinalIgnoreCase)) t = t[2..];
        return int.TryParse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }
}
