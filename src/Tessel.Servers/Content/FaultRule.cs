using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Tessel.Servers.Content;

/// <summary>Which of the two listening ports a rule or a logged request belongs to.</summary>
public enum ContentPort { Any, Main, Backup }

public enum FaultKind
{
    /// <summary>Answer with <see cref="FaultRule.Status"/> and a short text body.</summary>
    Status,
    /// <summary>Send the headers and the first <see cref="FaultRule.Bytes"/> bytes, then drop the connection.</summary>
    CloseAfter,
    /// <summary>Send the first <see cref="FaultRule.Bytes"/> bytes, then go silent (for <see cref="FaultRule.Seconds"/>, or until the client leaves).</summary>
    StallAfter,
    /// <summary>Go silent before any header is sent (for <see cref="FaultRule.Seconds"/>, or until the client leaves).</summary>
    StallBeforeHeaders,
    /// <summary>Send the body at <see cref="FaultRule.BytesPerSecond"/>.</summary>
    Throttle,
    /// <summary>Invert byte number <see cref="FaultRule.Offset"/> (0-based) of the body.</summary>
    FlipByte,
    /// <summary>Announce <see cref="FaultRule.ContentLength"/> as the length (default: the real length plus 100) and send the real body, cut to the announced length when that is shorter.</summary>
    WrongLength,
    /// <summary>Send the body without a Content-Length (chunked).</summary>
    MissingLength,
    /// <summary>Answer 200 with an empty body.</summary>
    Empty200,
}

/// <summary>
/// One fault: which requests it hits (path pattern, port, which matching request) and what it does to them.
/// Matching requests are counted per rule from 1; a rule hits request <see cref="Nth"/> and the
/// <see cref="Times"/> - 1 after it (Nth 0 hits from the first; Times 0 hits without end).
/// </summary>
public sealed class FaultRule
{
    /// <summary>Regular expression searched in the request path (without the query); empty matches every path.</summary>
    public string Path { get; set; } = "";
    public ContentPort Port { get; set; } = ContentPort.Any;
    public int Nth { get; set; }
    public int Times { get; set; }
    public FaultKind Kind { get; set; }
    public int Status { get; set; } = 500;
    public long Bytes { get; set; }
    public long BytesPerSecond { get; set; } = 1024;
    public long Offset { get; set; }
    public long? ContentLength { get; set; }
    /// <summary>How long a stall lasts; 0 means until the client gives up or the server stops.</summary>
    public double Seconds { get; set; }

    private Regex? _regex;
    private string? _regexSource;
    private int _seen;

    internal bool Matches(string path, ContentPort port)
    {
        if (Port != ContentPort.Any && Port != port) return false;
        if (!string.IsNullOrEmpty(Path))
        {
            if (_regex == null || _regexSource != Path)
            {
                _regex = new Regex(Path, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(200));
                _regexSource = Path;
            }
            if (!_regex.IsMatch(path)) return false;
        }
        int n = Interlocked.Increment(ref _seen);
        int first = Math.Max(1, Nth);
        if (n < first) return false;
        return Times <= 0 || n < first + Times;
    }

    internal void Validate()
    {
        if (!string.IsNullOrEmpty(Path))
        {
            try { _ = new Regex(Path, RegexOptions.CultureInvariant); }
            catch (ArgumentException e) { throw new FormatException($"path pattern '{Path}' is not a valid regular expression: {e.Message}", e); }
        }
        if (Kind == FaultKind.Status && (Status < 100 || Status > 999)) throw new FormatException($"status {Status} is not an HTTP status code");
        if (Bytes < 0 || Offset < 0 || Seconds < 0 || Nth < 0 || Times < 0) throw new FormatException("fault values must not be negative");
        if (Kind == FaultKind.Throttle && BytesPerSecond <= 0) throw new FormatException("bytesPerSecond must be positive");
        if (ContentLength is < 0) throw new FormatException("contentLength must not be negative");
    }

    public override string ToString() =>
        $"{Kind} path~'{Path}' port={Port} nth={Nth} times={Times}";
}

/// <summary>The rules in force; replaced or extended while the server runs.</summary>
public sealed class FaultSet
{
    private FaultRule[] _rules = Array.Empty<FaultRule>();

    public IReadOnlyList<FaultRule> Rules => Volatile.Read(ref _rules);

    public void Add(FaultRule rule)
    {
        rule.Validate();
        lock (this) _rules = _rules.Append(rule).ToArray();
    }

    public void Replace(IEnumerable<FaultRule> rules)
    {
        var list = rules.ToArray();
        foreach (var r in list) r.Validate();
        lock (this) _rules = list;
    }

    public void Clear() { lock (this) _rules = Array.Empty<FaultRule>(); }

    /// <summary>The first rule that hits this request. Every rule whose path and port match counts the request, hit or not.</summary>
    internal FaultRule? Pick(string path, ContentPort port)
    {
        FaultRule? hit = null;
        foreach (var r in Volatile.Read(ref _rules))
            if (r.Matches(path, port)) hit ??= r;
        return hit;
    }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    private sealed class FaultFile
    {
        public List<FaultRule> Rules { get; set; } = new();
    }

    /// <summary>
    /// Reads a faults file: <c>{"rules":[{"path":"\\.xml$","port":"main","nth":1,"times":1,"kind":"status","status":503}]}</c>.
    /// Kinds: status, closeAfter, stallAfter, stallBeforeHeaders, throttle, flipByte, wrongLength, missingLength, empty200.
    /// </summary>
    public static List<FaultRule> Parse(string json)
    {
        FaultFile? file;
        try { file = JsonSerializer.Deserialize<FaultFile>(json, Json); }
        catch (JsonException e) { throw new FormatException($"faults file is not valid: {e.Message}", e); }
        var rules = file?.Rules ?? new List<FaultRule>();
        foreach (var r in rules) r.Validate();
        return rules;
    }

    public static string Serialize(IEnumerable<FaultRule> rules) =>
        JsonSerializer.Serialize(new FaultFile { Rules = rules.ToList() }, Json);
}
