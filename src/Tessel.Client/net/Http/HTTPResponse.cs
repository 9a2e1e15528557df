using System.Text;

namespace Tessel;

/// <summary>The result of one <see cref="HTTPRequest"/>: a status (or -1), the body, or an error text.</summary>
[ScriptVisible("The answer of an HTTP exchange.")]
public class HTTPResponse
{
    /// <summary>The HTTP status, or <see cref="HTTPRequest.ERR_EXCEPTION"/> when the exchange failed.</summary>
    [ScriptVisible("HTTP status, or -1 when the exchange failed.")]
    public int statusCode;
    /// <summary>The body of a successful request other than HEAD; null otherwise.</summary>
    [ScriptVisible("The body of a successful request.")]
    public byte[]? responseBytes;
    /// <summary>The failure message, the empty text for a non-200 status, or the content length of a HEAD answer.</summary>
    [ScriptVisible("The failure's message; the content length for HEAD.")]
    public string? error;

    [ScriptVisible("An answer: empty, or a status with a text, or a status with body bytes.")]
    public HTTPResponse() { }

    [ScriptVisible("An answer: empty, or a status with a text, or a status with body bytes.")]
    public HTTPResponse(int status, string? text)
    {
        statusCode = status;
        error = text;
    }

    [ScriptVisible("An answer: empty, or a status with a text, or a status with body bytes.")]
    public HTTPResponse(int status, byte[] bytes)
    {
        statusCode = status;
        responseBytes = bytes;
    }

    [ScriptVisible("HTTP status, or -1 when the exchange failed.")]
    public int StatusCode { get => statusCode; set => statusCode = value; }
    [ScriptVisible("The failure's message; the content length for HEAD.")]
    public string? Error { get => error; set => error = value; }

    /// <summary>The body as UTF-8 text; null when there is no body.</summary>
    [ScriptVisible("The body as UTF-8 text, or nothing.")]
    public string? GetResponseText() => responseBytes == null ? null : Encoding.UTF8.GetString(responseBytes);

    /// <summary>
    /// Writes the body to <paramref name="path"/>, creating its folder. The bytes go to a temporary file beside it
    /// first, so a failed write never leaves a half file in place of the old one.
    /// </summary>
    [ScriptVisible("Writes the body to a file inside the data folder (a relative path is taken from there); false when refused.")]
    public bool SaveResponseToFile(string path)
    {
        // Scripts name the file: it stays inside the data folder, like everything else a script writes.
        if (!SafePath.IsInside(Util.DataPath, Path.IsPathRooted(path) ? path : Util.DataPath + path))
        {
            Tessel.Engine.Log.Warning("SaveResponseToFile refused, outside the data folder: " + path);
            return false;
        }
        if (!Path.IsPathRooted(path)) path = Util.DataPath + path;
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        File.WriteAllBytes(tmp, responseBytes ?? Array.Empty<byte>());
        File.Move(tmp, full, overwrite: true);
        return true;
    }
}
