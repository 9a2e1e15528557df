using System.Security.Cryptography;
using System.Text;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// A DES-CBC (PKCS#7) text cipher with Base64 cipher text. The key and IV are not part of the code: they come
/// from <see cref="Configure"/> or, on first use, from the settings file "settings/crypto.cfg" in the package
/// folder, whose lines read "Keys=&lt;8 bytes&gt;" and "IV=&lt;8 bytes&gt;" (UTF-8 text; "#" starts a comment).
/// Every operation answers its input (or the input's Base64 text) when it cannot work, including when no key is set.
/// </summary>
public static class DESHelper
{
    public const string SettingsRelativePath = ConfigFiles.CipherSettingsPath;

    private static readonly object Gate = new();
    private static byte[]? _keys;
    private static byte[]? _iv;
    private static bool _triedDefault;
    private static bool _warned;

    public static byte[]? Keys { get { lock (Gate) return _keys?.ToArray(); } }
    public static byte[]? IV { get { lock (Gate) return _iv?.ToArray(); } }

    /// <summary>Sets the key and IV from texts of exactly 8 UTF-8 bytes each.</summary>
    /// <exception cref="ArgumentException">Either text is not 8 bytes long.</exception>
    public static void Configure(string keyText, string ivText)
    {
        byte[] key = EightBytes(keyText, "Keys");
        byte[] iv = EightBytes(ivText, "IV");
        if (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key))
            throw new ArgumentException("DES Keys is a weak key", nameof(keyText));
        lock (Gate)
        {
            _keys = key;
            _iv = iv;
            _triedDefault = true;
        }
    }

    /// <summary>Forgets the key and IV; the next use looks for the settings file again.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _keys = null;
            _iv = null;
            _triedDefault = false;
            _warned = false;
        }
    }

    /// <summary>Reads the key and IV from a settings file; false (and a logged reason) when it is missing or malformed.</summary>
    public static bool LoadSettings(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning("DES settings not found: " + path);
                return false;
            }
            var values = ConfigFiles.ReadSettings(path);
            if (!values.TryGetValue("Keys", out var key) || !values.TryGetValue("IV", out var iv))
            {
                Log.Error("DES settings lack Keys or IV: " + path);
                return false;
            }
            Configure(key, iv);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("DES settings unreadable: " + path + ": " + e.Message);
            return false;
        }
    }

    public static string DESEncrypt(string encryptString)
    {
        try
        {
            return Convert.ToBase64String(Run(Encoding.UTF8.GetBytes(encryptString), encrypt: true));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return encryptString;
        }
    }

    public static string DESDecrypt(string decryptString)
    {
        try
        {
            return Encoding.UTF8.GetString(Run(Convert.FromBase64String(decryptString), encrypt: false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return decryptString;
        }
    }

    public static string DESEncrypt(byte[] inputByteArray)
    {
        try
        {
            return Convert.ToBase64String(Run(inputByteArray, encrypt: true));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return inputByteArray == null ? "" : Convert.ToBase64String(inputByteArray);
        }
    }

    public static string DESDecrypt(byte[] inputByteArray)
    {
        try
        {
            string b64 = Encoding.UTF8.GetString(inputByteArray);
            return Encoding.UTF8.GetString(Run(Convert.FromBase64String(b64), encrypt: false));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return inputByteArray == null ? "" : Convert.ToBase64String(inputByteArray);
        }
    }

    private static byte[] Run(byte[] input, bool encrypt)
    {
        ArgumentNullException.ThrowIfNull(input);
        var (key, iv) = Current();
        using var des = DES.Create();
        des.Key = key;
        return encrypt
            ? des.EncryptCbc(input, iv, PaddingMode.PKCS7)
            : des.DecryptCbc(input, iv, PaddingMode.PKCS7);
    }

    private static (byte[] key, byte[] iv) Current()
    {
        bool tryDefault;
        lock (Gate)
        {
            if (_keys != null && _iv != null) return (_keys, _iv);
            tryDefault = !_triedDefault;
            _triedDefault = true;
        }
        if (tryDefault && LoadSettings(Path.Combine(Application.streamingAssetsPath, SettingsRelativePath)))
        {
            lock (Gate)
                if (_keys != null && _iv != null) return (_keys, _iv);
        }
        lock (Gate)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Error("DES key and IV are not configured (" + SettingsRelativePath + "); texts pass through unchanged");
            }
        }
        throw new CryptographicException("DES key and IV are not configured");
    }

    private static byte[] EightBytes(string text, string what)
    {
        ArgumentNullException.ThrowIfNull(text, what);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length != 8)
            throw new ArgumentException($"DES {what} must be 8 bytes of UTF-8 text, got {bytes.Length}", what);
        return bytes;
    }
}
