using System.Text.Json;

namespace Tessel;

/// <summary>The SDK channel's messages: a JSON object with "module", "func" and, when the operation takes one, "data".</summary>
public readonly record struct SdkMessage(string Module, string Func, string? Data)
{
    /// <summary>The text of the message, members in the order module, func, data (paths and texts escaped as JSON).</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("module", Module);
            w.WriteString("func", Func);
            if (Data != null) w.WriteString("data", Data);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The message in a text, or null when the text is not such an object.</summary>
    public static SdkMessage? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.TrimStart() is not ['{', ..]) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? Text(string name) => root.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText() : null;
            return new SdkMessage(Text("module") ?? "", Text("func") ?? "", Text("data"));
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// What the log may say about a message: its module and function, never its data (login answers and payment
    /// replies carry tokens). A plain message ("GetLanguage:en") is named by its part before the first ":".
    /// </summary>
    public static string Describe(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "(empty)";
        if (Parse(text) is { } m) return m.Module + "." + m.Func;
        int colon = text.IndexOf(':');
        string name = colon >= 0 ? text[..colon] : text;
        return name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-')
            ? name
            : "(a message of " + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)";
    }
}
