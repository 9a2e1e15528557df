using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Tessel;

/// <summary>
/// The fields of one signed report post (error batch, custom event, install track), in the order they are sent.
/// Every name and value goes out with standard form encoding, so a device model or an event name holding "&amp;",
/// "+", "%" or "=" arrives as it was written and the receiver checks the signature over the same text.
/// </summary>
public sealed class ReportForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public ReportForm Add(string name, string? value)
    {
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    public string this[string name] => _fields.LastOrDefault(f => f.Key == name).Value ?? "";

    /// <summary>
    /// The signature of the event posts: every field as "name=value" in the ordinal order of the names, with no
    /// separator, followed by the secret; the lower-case MD5 of that text.
    /// </summary>
    public string SortedSignature(string secret)
    {
        var sb = new StringBuilder();
        foreach (var f in _fields.OrderBy(f => f.Key, StringComparer.Ordinal)) sb.Append(f.Key).Append('=').Append(f.Value);
        return Md5(sb.Append(secret).ToString());
    }

    /// <summary>Lower-case hexadecimal MD5 of the UTF-8 text.</summary>
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Whole seconds since 1970 (UTC), rounded half to even, as decimal text: the "time" field of every report.</summary>
    public static string TimeStamp(DateTime utc) =>
        Math.Round((utc - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven).ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Standard form encoding (application/x-www-form-urlencoded): space as "+", everything else outside the unreserved set as %XX of its UTF-8 bytes.</summary>
    public static string Encode(string text) => WebUtility.UrlEncode(text);

    /// <summary>Adds every field to the request body, encoded.</summary>
    public void WriteTo(HTTPRequest request)
    {
        foreach (var f in _fields) request.AddPostData(Encode(f.Key), Encode(f.Value));
    }

    /// <summary>The encoded body as it goes out.</summary>
    public string Body() => string.Join("&", _fields.Select(f => Encode(f.Key) + "=" + Encode(f.Value)));
}
