using System.Text;

namespace Tessel;

/// <summary>The result of one <see cref="HTTPRequest"/>: a status (or -1), the body, or an error text.</summary>
public class HTTPResponse
{
    /// <summary>The HTTP status, or <see cref="HTTPRequest.ERR_EXCEPTION"/> when the exchange failed.</summary>
    public int statusCode;
    /// <summary>The body of a successful request other than HEAD; null otherwise.</summary>
    public byte[]? responseBytes;
    /// <summary>The failure message, the empty text for a non-200 status, or the content length of a HEAD answer.</summary>
    public string? error;

    public HTTPResponse() { }

    public HTTPResponse(int status, string? text)
    {
        statusCode = status;
        error = text;
    }

    public HTTPResponse(int status, byte[] bytes)
    {
        statusCode = status;
        responseBytes = bytes;
    }

    public int StatusCode { get => statusCode; set => statusCode = value; }
    public string? Error { get => error; set => error = value; }

    /// <summary>The body as UTF-8 text; null when there is no body.</summary>
    public string? GetResponseText() => responseBytes == null ? null : Encoding.UTF8.GetString(responseBytes);

    /// <summary>
    /// Writes the body to <paramref name="path"/>, creating its folder. The bytes go to a temporary file beside it
    /// first, so a failed write never leaves a half file in place of the old one.
    /// </summary>
    public void SaveResponseToFile(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = full + ".tmp";
        File.WriteAllBytes(tmp, responseBytes ?? Array.Empty<byte>());
        File.Move(tmp, full, overwrite: true);
    }
}
