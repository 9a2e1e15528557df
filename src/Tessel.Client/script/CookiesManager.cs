using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Keeps the scripts' persistent table "Cookies". <see cref="Init"/> creates it with an insertion guard that only
/// lets texts, numbers, booleans and tables of those in, so whatever is stored can be written back as Lua source.
/// </summary>
[ScriptVisible("Saves and loads the entries of the global table \"Cookies\" as files under the data folder.")]
public class CookiesManager : Manager
{
    public IntPtr m_lua_state;
    public string m_cookie_path = "cookies/";

    // The guard runs inside the script state: it is called on every new key, and a round trip to the host per
    // assignment would cost more than the check. Messages go through the log facade like every other refusal.
    internal const string GuardSource = @"
local log = LogManager and LogManager.Log or function() end
local type, pairs, rawset, setmetatable, getmetatable = type, pairs, rawset, setmetatable, getmetatable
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
return true";

    /// <summary>Creates the global "Cookies" as an empty guarded table. True once it exists.</summary>
    [ScriptVisible("Creates the global \"Cookies\" as an empty guarded table.")]
    public bool Init()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.lua;
        m_lua_state = lua?.Handle ?? IntPtr.Zero;
        return lua != null && InitState(lua);
    }

    internal static bool InitState(LuaState lua)
    {
        var r = lua.DoString(GuardSource, "=CookiesManager");
        return r.Length > 0 && r[0] is true;
    }

    [ScriptVisible("Sets the cookie folder (relative to the data folder).")]
    public void SetCookiePath(string cookie_path) => m_cookie_path = cookie_path;
    [ScriptVisible("The cookie folder.")]
    public string GetCookiePath() => m_cookie_path;
}
