/*
 * Turns the text of one .proto definition into message and enum objects and hands them to a
 * schema. Load runs a fresh instance through fixed stages: Tokenize fills the token and line
 * lists, ParseFile walks them by recursive descent through the shared cursor _pos, Resolve binds
 * type names, and only then does the schema receive the results. Parsing collects definitions in
 * _messages and _enums under their full dotted names, and parks non-scalar field types in
 * _pending, because a type may be declared after its use. Malformed text ends in a
 * PbFormatException.
 */
using System.Globalization;
using System.Text;

namespace Tessel.Lua.Modules;

/// <summary>
/// Reads message definitions from .proto text: syntax, package, messages (nested), enums, oneofs, maps, field
/// options packed and default. Imports, services, extensions and other options are skipped; imported types
/// resolve when they were loaded before or in the same text.
/// </summary>
internal sealed class ProtoText
{
    /// <summary>
    /// Runs in parallel with _lines: each token added here gets its source line there at the same
    /// index, which Error depends on.
    /// </summary>
    private readonly List<string> _tokens = new();
    private readonly List<int> _lines = new();
    private int _pos;
    private string _package = "";
    /// <summary>
    /// Stays false without a syntax statement, so such text is read as proto2. Messages copy it,
    /// and fields take their packed default from it, as they are parsed.
    /// </summary>
    private bool _proto3;
    private readonly Dictionary<string, PbMessage> _messages = new();
    private readonly Dictionary<string, PbEnum> _enums = new();
    /// <summary>
    /// Scope is kept apart from Msg because a map value belongs to the generated entry message but
    /// its type is looked up from the message that declares the map.
    /// </summary>
    private readonly List<(PbMessage Msg, PbField Field, string Scope, string Ref)> _pending = new();

    /// <summary>
    /// A type name missing from this table is taken as a reference to a message or enum and left to
    /// Resolve.
    /// </summary>
    private static readonly Dictionary<string, PbType> Scalars = new()
    {
        ["double"] = PbType.Double, ["float"] = PbType.Float, ["int64"] = PbType.Int64, ["uint64"] = PbType.UInt64,
        ["int32"] = PbType.Int32, ["fixed64"] = PbType.Fixed64, ["fixed32"] = PbType.Fixed32, ["bool"] = PbType.Bool,
        ["string"] = PbType.String, ["bytes"] = PbType.Bytes, ["uint32"] = PbType.UInt32, ["sfixed32"] = PbType.SFixed32,
        ["sfixed64"] = PbType.SFixed64, ["sint32"] = PbType.SInt32, ["sint64"] = PbType.SInt64,
    };

    public static void Load(ProtoSchema schema, string text)
    {
        var p = new ProtoText();
        p.Tokenize(text);
        p.ParseFile();
        p.Resolve(schema);
        // Adding comes last, so text that fails to parse or resolve puts nothing into the schema.
        schema.Add(p._messages.Values, p._enums.Values);
    }

    private PbFormatException Error(string what)
    {
        // Reports the line of the token at _pos, which is why callers step back with _pos-- before
        // raising an error about a token they have just consumed. Past the end it uses the last
        // token's line, or 1 when there are no tokens.
        int line = _pos < _lines.Count ? _lines[_pos] : (_lines.Count > 0 ? _lines[^1] : 1);
        return new PbFormatException($"line {line}: {what}");
    }

    private void Tokenize(string s)
    {
        int line = 1;
        for (int i = 0; i < s.Length;)
        {
            char c = s[i];
            if (c == '\n') { line++; i++; continue; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            // Stops in front of the newline, so the next pass of the loop counts it.
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/') { while (i < s.Length && s[i] != '\n') i++; continue; }
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                if (end < 0) throw new PbFormatException($"line {line}: unterminated comment");
                line += s.AsSpan(i, end - i).Count('\n');
                i = end + 2;
                continue;
            }
            int start = i;
            if (c == '"' || c == '\'')
            {
                var sb = new StringBuilder();
                i++;
                while (true)
                {
                    if (i >= s.Length || s[i] == '\n') throw new PbFormatException($"line {line}: unterminated string");
                    if (s[i] == c) { i++; break; }
                    // n, t and 0 become control characters; any other escaped character stands for
                    // itself, so an escaped quote does not end the string.
                    if (s[i] == '\\' && i + 1 < s.Length) { sb.Append(s[i + 1] switch { 'n' => '\n', 't' => '\t', '0' => '\0', var x => x }); i += 2; continue; }
                    sb.Append(s[i++]);
                }
                // The leading quote marks a string, whichever quote style was used, and there is
                // no closing one. It keeps the string "message" from being mistaken for the
                // keyword message.
                _tokens.Add("\"" + sb);
                _lines.Add(line);
                continue;
            }
            if (char.IsLetterOrDigit(c) || c == '_' || c == '.' || c == '-' || c == '+')
            {
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '_' || s[i] == '.' || ((s[i] == '-' || s[i] == '+') && i == start))) i++;
                if (i == start) i++;
            }
            else i++;
            _tokens.Add(s[start..i]);
            _lines.Add(line);
        }
    }

    private bool More => _pos < _tokens.Count;
    private string Peek => More ? _tokens[_pos] : "";
    /// <summary>
    /// Throwing at the end of the tokens is what stops the open-ended parsing loops on truncated
    /// text; Peek returns an empty string there instead.
    /// </summary>
    private string Next() => More ? _tokens[_pos++] : throw Error("unexpected end of text");

    private void Expect(string t)
    {
        var got = Next();
        if (got != t) { _pos--; throw Error($"'{t}' expected, got '{Display(got)}'"); }
    }

    private static string Display(string tok) => tok.StartsWith('"') ? tok[1..] : tok;

    private string Ident()
    {
        var t = Next();
        // Dots pass, even a leading one, so a qualified name such as .pkg.Type arrives whole.
        // Keywords pass too, which lets a field be named message.
        if (t.Length == 0 || !(char.IsLetter(t[0]) || t[0] == '_' || t[0] == '.')) { _pos--; throw Error($"a name expected, got '{Display(t)}'"); }
        return t;
    }

    private string Str()
    {
        var t = Next();
        if (!t.StartsWith('"')) { _pos--; throw Error("a quoted string expected"); }
        return t[1..];
    }

    private int Int()
    {
        var t = Next();
        // The hex parse takes no prefix, hence the slice: 0x1F gives 31. If it fails, the decimal
        // parse below rejects the token as well.
        if (t.StartsWith("0x", StringComparison.OrdinalIgnoreCase) && int.TryParse(t[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var h)) return h;
        if (!int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) { _pos--; throw Error($"a number expected, got '{Display(t)}'"); }
        return v;
    }

    private void SkipStatement()
    {
        // Ends at a semicolon outside braces or at the brace that closes the outermost block. In a
        // service body, the semicolon after an rpc is at depth 1 and is passed over. After "option
        // x = { ... };" the final semicolon is left for the caller to read as an empty statement.
        int depth = 0;
        while (true)
        {
            var t = Next();
            if (t == "{") depth++;
            else if (t == "}") { depth--; if (depth <= 0) return; }
            else if (t == ";" && depth == 0) return;
        }
    }

    private void ParseFile()
    {
        while (More)
        {
            var t = Next();
            switch (t)
            {
                case "syntax":
                    Expect("=");
                    var syn = Str();
                    if (syn != "proto2" && syn != "proto3") throw Error($"unknown syntax '{syn}'");
                    _proto3 = syn == "proto3";
                    Expect(";");
                    break;
                case "package": _package = Ident(); Expect(";"); break;
                case "import": case "option": SkipStatement(); break;
                case "message": ParseMessage(_package); break;
                case "enum": ParseEnum(_package); break;
                case "service": case "extend": SkipStatement(); break;
                case ";": break;
                default: _pos--; throw Error($"unexpected '{Display(t)}'");
            }
        }
    }

    private static string Join(string scope, string name) => scope.Length == 0 ? name : scope + "." + name;

    private void ParseMessage(string scope)
    {
        var name = Ident();
        var m = new PbMessage { FullName = Join(scope, name), Proto3 = _proto3 };
        // Registered before the body is read, under the name that nested definitions use as their
        // scope.
        if (!_messages.TryAdd(m.FullName, m)) throw Error($"'{m.FullName}' is defined twice");
        Expect("{");
        ParseBody(m);
        Finish(m);
    }

    private void ParseBody(PbMessage m)
    {
        while (true)
        {
            var t = Next();
            switch (t)
            {
                case "}": return;
                case ";": continue;
                case "message": ParseMessage(m.FullName); continue;
                case "enum": ParseEnum(m.FullName); continue;
                case "option": case "reserved": case "extensions": case "extend": SkipStatement(); continue;
                case "oneof":
                    // The oneof's name is read and dropped; its members become ordinary
                    // non-repeated fields of the message.
                    Ident();
                    Expect("{");
                    while (Peek != "}")
                    {
                        if (Peek == "option") { Next(); SkipStatement(); continue; }
                        ParseField(m, false, Next());
                    }
                    Expect("}");
                    continue;
                case "map": ParseMap(m); continue;
                case "repeated": ParseField(m, true, Next()); continue;
                case "optional": case "required": ParseField(m, false, Next()); continue;
                // No label, so the token already read is itself the field's type.
                default: ParseField(m, false, t); continue;
            }
        }
    }

    private void ParseField(PbMessage m, bool repeated, string type)
    {
        if (type == "group") throw Error("groups are not supported in .proto text; use a descriptor set");
        var name = Ident();
        Expect("=");
        var f = new PbField { Name = name, Number = Int(), Repeated = repeated, TypeName = type };
        bool? packed = null;
        if (Peek == "[")
        {
            Next();
            while (true)
            {
                var opt = Next();
                Expect("=");
                var val = Next();
                if (opt == "packed") packed = val == "true";
                else if (opt == "default") f.Default = Display(val);
                if (Peek == ",") { Next(); continue; }
                Expect("]");
                break;
            }
        }
        Expect(";");
        if (f.Number <= 0) throw Error($"field '{name}' needs a positive number");
        // A Type still at 0 marks a reference that Resolve must settle.
        if (Scalars.TryGetValue(type, out var st)) f.Type = st;
        else _pending.Add((m, f, m.FullName, type));
        f.Packed = repeated && f.Type != 0 && ProtoSchema.IsPackable(f.Type) && (packed ?? _proto3);
        // Holds only the wish, from the option or else the syntax, since an enum can be packed and
        // a message cannot. Resolve then clears it unless the field is a repeated enum.
        if (f.Type == 0) f.Packed = packed ?? _proto3; // settled once the type is known
        m.Fields.Add(f);
    }

    private void ParseMap(PbMessage m)
    {
        Expect("<");
        var kt = Ident();
        Expect(",");
        var vt = Ident();
        Expect(">");
        var name = Ident();
        Expect("=");
        int number = Int();
        // With options present, SkipStatement consumes everything through the closing semicolon.
        if (Peek == "[") SkipStatement(); else Expect(";");
        if (!Scalars.TryGetValue(kt, out var kst)) throw Error($"map key type '{kt}' is not a scalar");
        // A map becomes a repeated field of a generated message. In message M, map<string, int32>
        // counts = 3 creates M.CountsEntry with key = 1 and value = 2, and a repeated field
        // counts, number 3, of that type.
        var entryName = string.Concat(char.ToUpperInvariant(name[0]).ToString(), name.AsSpan(1), "Entry");
        var entry = new PbMessage { FullName = Join(m.FullName, entryName), Proto3 = _proto3, IsMapEntry = true };
        entry.Fields.Add(new PbField { Name = "key", Number = 1, Type = kst });
        var vf = new PbField { Name = "value", Number = 2, TypeName = vt };
        if (Scalars.TryGetValue(vt, out var vst)) vf.Type = vst; else _pending.Add((entry, vf, m.FullName, vt));
        entry.Fields.Add(vf);
        _messages[entry.FullName] = entry;
        Finish(entry);
        // The entry is already known, so this field is complete here and never goes through
        // _pending.
        var f = new PbField { Name = name, Number = number, Repeated = true, Type = PbType.Message, TypeName = "." + entry.FullName, Message = entry };
        m.Fields.Add(f);
    }

    private static void Finish(PbMessage m)
    {
        // Must run after the last field is added, as ByNumber is rebuilt from Fields.
        m.Fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        m.ByNumber.Clear();
        foreach (var f in m.Fields) m.ByNumber[f.Number] = f;
    }

    private void ParseEnum(string scope)
    {
        var e = new PbEnum { FullName = Join(scope, Ident()) };
        Expect("{");
        while (true)
        {
            var t = Next();
            if (t == "}") break;
            if (t == ";") continue;
            if (t == "option" || t == "reserved") { SkipStatement(); continue; }
            Expect("=");
            int v = Int();
            if (Peek == "[") { while (Next() != "]") { } }
            Expect(";");
            e.First ??= t;
            e.ByName[t] = v;
            // With aliases the first name keeps the number: after A = 1 and B = 1, ByName holds
            // both while ByNumber[1] is A.
            e.ByNumber.TryAdd(v, t);
        }
        if (!_enums.TryAdd(e.FullName, e)) throw Error($"'{e.FullName}' is defined twice");
    }

    /// <summary>Type references resolve from the innermost scope outwards, as protoc does.</summary>
    private void Resolve(ProtoSchema schema)
    {
        foreach (var (msg, f, scope, reference) in _pending)
        {
            string? found = null;
            bool isEnum = false;
            foreach (var candidate in Candidates(scope, reference))
            {
                // At each scope level messages are tried before enums, and both this text and the
                // schema are searched before moving outwards.
                if (_messages.ContainsKey(candidate) || schema.Messages.ContainsKey(candidate)) { found = candidate; break; }
                if (_enums.ContainsKey(candidate) || schema.Enums.ContainsKey(candidate)) { found = candidate; isEnum = true; break; }
            }
            // The cursor no longer points at the field by now, so the message names the field
            // instead of a line.
            if (found == null) throw new PbFormatException($"{msg.FullName}.{f.Name}: unknown type '{reference}'");
            // The leading dot marks the name as fully qualified, the same form ParseMap writes.
            f.TypeName = "." + found;
            f.Type = isEnum ? PbType.Enum : PbType.Message;
            f.Packed = f.Repeated && isEnum && f.Packed;
        }
    }

    private static IEnumerable<string> Candidates(string scope, string reference)
    {
        // A leading dot means an absolute name, so there is exactly one candidate.
        if (reference.StartsWith('.')) { yield return reference[1..]; yield break; }
        var s = scope;
        while (true)
        {
            // For scope a.M and reference X this yields a.M.X, a.X, then X. The empty scope is
            // tried last and ends the walk.
            yield return Join(s, reference);
            if (s.Length == 0) yield break;
            int dot = s.LastIndexOf('.');
            s = dot < 0 ? "" : s[..dot];
        }
    }
}
