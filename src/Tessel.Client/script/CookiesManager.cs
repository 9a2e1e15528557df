using System.Text;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Keeps the scripts' persistent table "Cookies". <see cref="Init"/> creates it with an insertion guard that only
/// lets texts, numbers, booleans and tables of those in, so whatever is stored can be written back as Lua source:
/// one file per top-level entry under the data folder ("cookies/NAME.cfg"), Base64 of the chunk followed by "#".
/// </summary>
[ScriptVisible("Saves and loads the entries of the global table \"Cookies\" as files under the data folder.")]
public class CookiesManager : Manager
{
    public IntPtr m_lua_state;
    public string m_cookie_path = "cookies/";

    private LuaFunction? _writer, _keys;
    private LuaState? _state;

    // The guard and the writer run inside the script state: the guard is called on every new key, and walking a
    // table from the host would cost a round trip per entry. Messages go through the log facade like every other
    // refusal. The chunk answers the writer and the lister of top-level keys for the host to keep.
    internal const string GuardSource = @"
local log = LogManager and LogManager.Log or function() end
local type, pairs, next, rawset, setmetatable, getmetatable, tostring, tonumber = type, pairs, next, rawset, setmetatable, getmetatable, tostring, tonumber
local format, concat, huge = string.format, table.concat, math.huge
local UNSUPPORTED = 'This Type Cannot Add to Cookies!Need[Table, Number, String]!'
local MAX_NESTED = 50

local function walk(t, meta, state, guarded)
  local holds_table = false
  for k, v in pairs(t) do
    local kt = type(k)
    if kt ~= 'number' and kt ~= 'string' then return 'Need Number or String Here!' end
    local vt = type(v)
    if vt == 'table' then
      if state.count >= MAX_NESTED then return 'Table Has Cycle!' end
      state.count = state.count + 1
      local err = walk(v, meta, state, guarded)
      if err then return err end
      holds_table = true
    elseif vt ~= 'number' and vt ~= 'string' and vt ~= 'boolean' then
      return 'Table Contains Unsupported Value! Expected [Number, String, Table].'
    end
  end
  if holds_table then guarded[#guarded + 1] = t end
  return nil
end

local function CheckNewType(t, k, v)
  if type(t) ~= 'table' then log('Need Table Here!') return end
  local kt = type(k)
  if kt ~= 'number' and kt ~= 'string' then log('Need Number or String Here!') return end
  local vt = type(v)
  if vt == 'number' or vt == 'string' or vt == 'boolean' then rawset(t, k, v) return end
  if vt ~= 'table' then log(UNSUPPORTED) return end
  local meta = getmetatable(Cookies)
  if type(meta) ~= 'table' then log('Need Table to SetMetatable!') log(UNSUPPORTED) return end
  local guarded = {}
  local err = walk(v, meta, { count = 0 }, guarded)
  if err then log(err) log(UNSUPPORTED) return end
  -- Only a table that passed as a whole is changed: a refused one keeps its own metatables.
  for i = 1, #guarded do setmetatable(guarded[i], meta) end
  setmetatable(v, meta)
  rawset(t, k, v)
end

Cookies = setmetatable({}, { __newindex = CheckNewType })

-- Literals as the runtime reads them back: texts with every character that would end or bend the literal
-- escaped (path parts too, so a crafted key stays a key), numbers with all their digits, NaN and infinities as
-- expressions.
local ESC = { ['\\'] = '\\\\', ['""'] = '\\""', ['\n'] = '\\n', ['\r'] = '\\r', ['\0'] = '\\000' }
local function lit(v)
  local t = type(v)
  if t == 'string' then return '""' .. v:gsub('[\\""\n\r%z]', ESC) .. '""' end
  if t == 'number' then
    if v ~= v then return '0/0' end
    if v == huge then return 'math.huge' end
    if v == -huge then return '-math.huge' end
    local s = format('%.15g', v)
    if tonumber(s) ~= v then s = format('%.17g', v) end
    return (s:gsub('e', 'E'))
  end
  return tostring(v)
end

local function body(out, n, prefix, t, depth)
  for k, v in pairs(t) do
    local kt = type(k)
    if kt ~= 'string' and kt ~= 'number' and kt ~= 'boolean' then return n, 'Need Basic Type Here!' end
    local vt = type(v)
    if vt == 'table' then
      -- A cycle made after insertion (the guard sees new keys only) ends here instead of recursing for ever.
      if depth >= MAX_NESTED then return n, 'Table Has Cycle!' end
      local x = prefix .. '[' .. lit(k) .. ']'
      n = n + 1 out[n] = x .. ' = ' .. x .. ' or {}\n'
      local err
      n, err = body(out, n, x, v, depth + 1)
      if err then return n, err end
    elseif vt == 'string' or vt == 'number' or vt == 'boolean' then
      n = n + 1 out[n] = prefix .. '[' .. lit(k) .. '] = ' .. lit(v) .. '\n'
    else
      log('This Type Cannot Write to Cookies!Need[Table, Number, String]!')
    end
  end
  return n
end

-- path: a dotted text (parts that name no text key but a number key are that number), or one key as it is.
local function write(path, dotted)
  local parts = {}
  if dotted then
    for p in (path .. '.'):gmatch('(.-)%.') do parts[#parts + 1] = p end
  else
    parts[1] = path
  end
  local out, n = { 'Cookies = Cookies or {}\n' }, 1
  local cur, x = Cookies, 'Cookies'
  for i = 1, #parts do
    local p = parts[i]
    if dotted and type(cur) == 'table' and cur[p] == nil and tonumber(p) ~= nil and cur[tonumber(p)] ~= nil then p = tonumber(p) end
    x = x .. '[' .. lit(p) .. ']'
    n = n + 1 out[n] = x .. ' = ' .. x .. ' or {}\n'
    if type(cur) ~= 'table' then return nil, 'Need Table Here!' end
    cur = cur[p]
  end
  if type(cur) ~= 'table' then return nil, 'Need Table Here!' end
  local err
  n, err = body(out, n, x, cur, 0)
  if err then return nil, err end
  return concat(out, '', 1, n)
end

local function keys()
  local list = {}
  for k in pairs(Cookies) do
    local kt = type(k)
    if kt == 'string' or kt == 'number' then list[#list + 1] = k end
  end
  return list
end

return write, keys";

    /// <summary>Creates the global "Cookies" as an empty guarded table. True once it exists.</summary>
    [ScriptVisible("Creates the global \"Cookies\" as an empty guarded table.")]
    public bool Init()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;
        m_lua_state = lua?.Handle ?? IntPtr.Zero;
        if (lua == null) return false;
        var r = lua.DoString(GuardSource, "=CookiesManager");
        if (r.Length < 2 || r[0] is not LuaFunction w || r[1] is not LuaFunction k) return false;
        _writer?.Dispose();
        _keys?.Dispose();
        (_writer, _keys, _state) = (w, k, lua);
        return true;
    }

    /// <summary>The guard without a manager (a script host started on its own); nothing can be saved then.</summary>
    internal static bool InitState(LuaState lua)
    {
        var r = lua.DoString(GuardSource, "=CookiesManager");
        foreach (var f in r) (f as LuaFunction)?.Dispose();
        return r.Length == 2;
    }

    [ScriptVisible("Sets the cookie folder (relative to the data folder).")]
    public void SetCookiePath(string cookie_path) => m_cookie_path = cookie_path;

    [ScriptVisible("The cookie folder.")]
    public string GetCookiePath() => m_cookie_path;

    // ---- paths ----

    /// <summary>
    /// The cookie file of a table name, or null (logged) when the name would leave the cookie folder or the folder
    /// the data folder: the name comes from scripts, and from account or server names they put into it.
    /// </summary>
    private string? CookieFile(string? name, string? folder, out string relative)
    {
        folder = string.IsNullOrEmpty(folder) ? m_cookie_path : folder;
        relative = (folder ?? "") + name + ".cfg";
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name.Contains("..") || name.IndexOf('\0') >= 0)
        {
            LogManager.Log("Cookie name refused (it must be a plain file name): " + name);
            return null;
        }
        if (!SafePath.TryJoin(Util.DataPath, (folder ?? "").Replace('\\', '/') + name + ".cfg", out string full))
        {
            LogManager.Log("Cookie folder refused (it must stay inside the data folder): " + folder);
            return null;
        }
        return full.Replace('\\', '/');
    }

    // ---- writing ----

    /// <summary>Saves the table at the dotted path <paramref name="table_list"/> ("common" when empty) as the file <paramref name="file_name"/>.</summary>
    [ScriptVisible("Saves the table at a dotted path of Cookies (\"common\" when empty) under a file name; true when saved.")]
    public bool WriteCookie(string file_name, string? table_list, string? ext_path = null) =>
        Write(file_name, string.IsNullOrEmpty(table_list) ? "common" : table_list, true, ext_path);

    /// <summary>Saves every top-level entry whose key is a text or a number, each in the file named like its key.</summary>
    [ScriptVisible("Saves every top-level entry of Cookies with a text or number key, each to the file named like the key.")]
    public void WriteCookieAll(string? ext_path = null)
    {
        if (_keys == null || _keys.IsDisposed) return;
        var r = _keys.Call();
        if (r.Length == 0 || r[0] is not LuaTable list) return;
        using (list)
        {
            for (int i = 1; list[i] is { } key; i++)
            {
                string name = key is double d ? Tessel.Lua.Native.LuaNumber.Format(d) : (string)key;
                Log.Warning("WriteCookieAll :" + name);
                // The key itself is the path: a number stays a number and a text with "." stays one key.
                Write(name, key, false, ext_path);
            }
        }
    }

    private bool Write(string file_name, object path, bool dotted, string? ext_path)
    {
        if (_writer == null || _writer.IsDisposed) return false;
        if (CookieFile(file_name, ext_path, out _) == null) return false;
        var r = _writer.Call(path, dotted);
        if (r.Length == 0 || r[0] is not string chunk)
        {
            if (r.Length > 1 && r[1] is string why) LogManager.Log(why);
            return false;
        }
        return SaveToFile(file_name, chunk, ext_path);
    }

    /// <summary>Writes a composed chunk as the cookie file: Base64 of its UTF-8 bytes and "#", replacing the old file whole.</summary>
    [ScriptVisible("Writes a composed Lua chunk as the cookie file of a name; true when written.")]
    public bool SaveToFile(string file_name, string write_buff, string? ext_path = null)
    {
        string? path = CookieFile(file_name, ext_path, out _);
        if (path == null) return false;
        string text = Convert.ToBase64String(Encoding.UTF8.GetBytes(write_buff ?? "")) + "#";
        try
        {
            // A temporary file renamed over the old one: a crash in between keeps the table saved before.
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            LogManager.LogError("Can't create local resource" + path);
            return false;
        }
    }

    // ---- reading ----

    /// <summary>Reads and runs the cookie file of <paramref name="table_name"/>. True when a non-empty file was found and run.</summary>
    [ScriptVisible("Reads and runs the cookie file of a table name; true when a non-empty file was found and run.")]
    public bool ReadCookie(string table_name, string? ext_info = null) => Read(table_name, ext_info, asText: false);

    [ScriptVisible("ReadCookie; when that fails, an empty table under the name. False (with a warning) if anything raised.")]
    public bool LoadCookie(string table_name, string? ext_path = null) => Load(table_name, ext_path, asText: false);

    [ScriptVisible("ReadCookie with the file read as UTF-8 text.")]
    public bool ReadFileToLua(string table_name, string? ext_path = null) => Read(table_name, ext_path, asText: true);

    [ScriptVisible("LoadCookie with the file read as UTF-8 text; always true.")]
    public bool LoadFileToLua(string table_name, string? ext_path = null)
    {
        Load(table_name, ext_path, asText: true);
        return true;
    }

    private bool Load(string table_name, string? ext_path, bool asText)
    {
        try
        {
            if (!Read(table_name, ext_path, asText)) NewEntry(table_name);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("LoadCookie Error:" + table_name + "," + e.Message);
            return false;
        }
    }

    private void NewEntry(string table_name)
    {
        var lua = State;
        if (lua == null) return;
        using var set = lua.DoString("return function(k) Cookies[k] = {} end", "=CookiesManager").FirstOrDefault() as LuaFunction;
        set?.Run(table_name);
    }

    private LuaState? State => _state is { IsDisposed: false } s ? s : AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;

    private bool Read(string table_name, string? folder, bool asText)
    {
        string? path = CookieFile(table_name, folder, out string relative);
        if (path == null) return false;
        LogManager.Log("Read Cookie Path :" + relative);
        string? text = null;
        byte[]? bytes = null;
        if (File.Exists(path))
        {
            if (asText) text = File.ReadAllText(path, Encoding.UTF8);
            else Pathtool.GetDataToFile(path, out bytes);
        }
        if (asText ? string.IsNullOrEmpty(text) : bytes == null || bytes.Length == 0)
        {
            LogManager.Log("Read Cookie Failed! : " + relative);
            return false;
        }
        var lua = State;
        if (lua == null) return false;
        bool sealedForm = asText ? text![^1] == '#' : bytes![^1] == (byte)'#';
        if (!sealedForm)
        {
            lua.DoOutsideFile(path);
            return true;
        }
        string base64 = asText ? text![..^1] : Encoding.ASCII.GetString(bytes!, 0, bytes!.Length - 1);
        byte[] chunk;
        try { chunk = Convert.FromBase64String(base64.Trim()); }
        catch (FormatException e)
        {
            Util.ThrowLuaException($"cookie file {relative} is damaged: {e.Message}");
            return false;
        }
        lua.DoString(Encoding.UTF8.GetString(chunk), path);
        return true;
    }

    protected override void OnDestroy()
    {
        _writer?.Dispose();
        _keys?.Dispose();
        _writer = _keys = null;
    }
}
