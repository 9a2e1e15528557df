namespace Tessel.Lua;

/// <summary>The Lua half of the binding, run once in every new state.</summary>
internal static class LuaBoot
{
    // Receives the error marker and the host's report and script-load functions; returns the internals table.
    public const string Source = """
local E, report, hostload = ...
local error, type, tostring, pcall, xpcall, rawget, rawset, setmetatable, getmetatable =
      error, type, tostring, pcall, xpcall, rawget, rawset, setmetatable, getmetatable
local traceback = debug.traceback
local B = {}

-- A host function answers E, message instead of raising: raising from host code would tear through its frames.
local wrappers = {}
local function mkwrap(n)
  local ps = {}
  for i = 1, n do ps[i] = "a" .. i end
  local p = table.concat(ps, ",")
  local src = "local E, error = ... return function(f) return function(" .. p .. ") local r, m = f(" .. p ..
              ") if r == E then error(m, 2) end return r end end"
  return loadstring(src, "=host")(E, error)
end
function B.wrap(f, n)
  if n == nil or n < 0 or n > 8 then
    return function(...) local r, m = f(...) if r == E then error(m, 2) end return r end
  end
  local w = wrappers[n]
  if not w then w = mkwrap(n); wrappers[n] = w end
  return w(f)
end

local function errtext(e)
  local t = type(e)
  if t == "string" then return e end
  if t == "number" then return tostring(e) end
  local mt = (t == "table" or t == "userdata") and getmetatable(e)
  if type(mt) == "table" and rawget(mt, "__tostring") then
    local ok, s = pcall(tostring, e)
    if ok and type(s) == "string" then return s end
  end
  return "(error object is a " .. t .. " value)"
end
B.errtext = errtext
function B.traceback(e) return traceback(errtext(e), 2) end

-- A type with methods only: lookups go straight to the methods table, whose entries compile on first call.
local function stubs(methods, resolve, names)
  for i = 1, #names do
    local k = names[i]
    methods[k] = function(...)
      resolve(k)
      local m = rawget(methods, k)
      return m(...)
    end
  end
end

-- Every metatable of host objects: only host userdata may carry one (see debug.setmetatable below).
local ours = setmetatable({}, { __mode = "k" })

function B.instancemeta(name, methods, getters, setters, resolve, gc, tostr, names)
  local mt = { __name = name, __gc = gc, __tostring = tostr }
  ours[mt] = true
  if names then
    stubs(methods, resolve, names)
    mt.__index = methods
    mt.__newindex = function(self, k, v)
      error("member '" .. tostring(k) .. "' of " .. name .. " cannot be set", 2)
    end
    return mt
  end
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    if resolve(k) then
      m = methods[k]
      if m ~= nil then return m end
      g = getters[k]
      if g ~= nil then return g(self) end
    end
    return nil
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s == nil and resolve(k) then s = setters[k] end
    if s == nil then error("member '" .. tostring(k) .. "' of " .. name .. " cannot be set", 2) end
    s(self, v)
  end
  return mt
end

function B.staticmeta(t, name, getters, setters, resolve)
  return setmetatable(t, {
    __index = function(_, k)
      local g = getters[k]
      if g ~= nil then return g() end
      if resolve(k) then
        local v = rawget(t, k)
        if v ~= nil then return v end
        g = getters[k]
        if g ~= nil then return g() end
      end
      return nil
    end,
    __newindex = function(_, k, v)
      local s = setters[k]
      if s == nil and resolve(k) then s = setters[k] end
      if s == nil then
        -- A value the host only lets scripts read; a script's own entry under that name would hide it.
        if getters[k] ~= nil then error("member '" .. tostring(k) .. "' of " .. name .. " cannot be set", 2) end
        rawset(t, k, v)
        return
      end
      s(v)
    end,
    __call = function(_, ...)
      local new = t.New
      if new == nil then error(name .. " has no public constructor", 2) end
      return new(...)
    end,
    __tostring = function() return name end,
  })
end

-- Engine vectors travel as tables with these metatables.
local function vec(n)
  local V = {}
  V.__index = V
  if n == 3 then
    function V.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V) end
    V.__add = function(a, b) return V.New(a.x + b.x, a.y + b.y, a.z + b.z) end
    V.__sub = function(a, b) return V.New(a.x - b.x, a.y - b.y, a.z - b.z) end
    V.__unm = function(a) return V.New(-a.x, -a.y, -a.z) end
    V.__mul = function(a, b)
      if type(a) == "number" then return V.New(a * b.x, a * b.y, a * b.z) end
      return V.New(a.x * b, a.y * b, a.z * b)
    end
    V.__div = function(a, b) return V.New(a.x / b, a.y / b, a.z / b) end
    V.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
    V.__tostring = function(a) return "(" .. a.x .. ", " .. a.y .. ", " .. a.z .. ")" end
    function V.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
    function V.Magnitude(a) return math.sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
    function V.Distance(a, b) return V.Magnitude(a - b) end
  else
    function V.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V) end
    V.__add = function(a, b) return V.New(a.x + b.x, a.y + b.y) end
    V.__sub = function(a, b) return V.New(a.x - b.x, a.y - b.y) end
    V.__unm = function(a) return V.New(-a.x, -a.y) end
    V.__mul = function(a, b)
      if type(a) == "number" then return V.New(a * b.x, a * b.y) end
      return V.New(a.x * b, a.y * b)
    end
    V.__div = function(a, b) return V.New(a.x / b, a.y / b) end
    V.__eq = function(a, b) return a.x == b.x and a.y == b.y end
    V.__tostring = function(a) return "(" .. a.x .. ", " .. a.y .. ")" end
    function V.Dot(a, b) return a.x * b.x + a.y * b.y end
    function V.Magnitude(a) return math.sqrt(a.x * a.x + a.y * a.y) end
    function V.Distance(a, b) return V.Magnitude(a - b) end
  end
  return V
end
Vector2 = vec(2)
Vector3 = vec(3)
B.Vector2, B.Vector3 = Vector2, Vector3

-- Frame events: listeners run one by one; a failing listener is reported and the others still run.
local function onerror(e) return traceback(errtext(e), 2) end
local function event(name)
  local ev = { name = name, list = {} }
  function ev:Add(f, obj) self.list[#self.list + 1] = { f, obj } end
  function ev:Remove(f, obj)
    for _, h in ipairs(self.list) do
      if h[1] == f and h[2] == obj then h.dead = true end
    end
  end
  function ev:Fire(...)
    local list, n = self.list, #self.list
    for i = 1, n do
      local h = list[i]
      if not h.dead then
        local ok, err
        if h[2] ~= nil then ok, err = xpcall(h[1], onerror, h[2], ...) else ok, err = xpcall(h[1], onerror, ...) end
        if not ok then report(err) end
      end
    end
    local j = 0
    for i = 1, #list do
      local h = list[i]
      list[i] = nil
      if not h.dead then j = j + 1; list[j] = h end
    end
  end
  return ev
end
UpdateBeat, LateUpdateBeat, FixedUpdateBeat = event("Update"), event("LateUpdate"), event("FixedUpdate")

-- Scripts that wait: coroutine.start / wait(seconds) / step(frames) / stop, resumed by the host's frame pump.
local create, resume, running, yield, status = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield, coroutine.status
local now, frame = 0, 0
local waiting = {}
local function run(co, ...)
  local ok, err = resume(co, ...)
  if not ok then report(traceback(co, errtext(err))) end
end
function coroutine.start(f, ...)
  local co = create(f)
  run(co, ...)
  return co
end
function coroutine.wait(t, co)
  co = co or running()
  if co == nil then error("coroutine.wait must be called inside a coroutine", 2) end
  waiting[#waiting + 1] = { co = co, time = now + (tonumber(t) or 0) }
  return yield()
end
function coroutine.step(n, co)
  co = co or running()
  if co == nil then error("coroutine.step must be called inside a coroutine", 2) end
  waiting[#waiting + 1] = { co = co, frame = frame + (tonumber(n) or 1) }
  return yield()
end
function coroutine.stop(co)
  for _, w in ipairs(waiting) do if w.co == co then w.dead = true end end
end
function B.pending() local n = 0 for _, w in ipairs(waiting) do if not w.dead then n = n + 1 end end return n end

function B.update(dt, unscaled, t)
  now = t
  frame = frame + 1
  local list, n = waiting, #waiting
  waiting = {}
  local keep = {}
  for i = 1, n do
    local w = list[i]
    if not w.dead then
      if (w.time and w.time <= now) or (w.frame and w.frame <= frame) then
        if status(w.co) == "suspended" then run(w.co) end
      else
        keep[#keep + 1] = w
      end
    end
  end
  for i = 1, #waiting do keep[#keep + 1] = waiting[i] end
  waiting = keep
  UpdateBeat:Fire(dt, unscaled)
end
function B.lateupdate() LateUpdateBeat:Fire() end
function B.fixedupdate(dt) FixedUpdateBeat:Fire(dt) end

-- Scripts found by the host (packs or folders) come before the file system search.
table.insert(package.loaders, 2, function(name)
  local src = hostload(name)
  if src == nil then return "\n\tno host script '" .. name .. "'" end
  local f, err = load(src, "@" .. name:gsub("%.", "/") .. ".lua", "t")
  if not f then error("error loading module '" .. name .. "':\n\t" .. err, 0) end
  return f
end)

-- A finaliser that raises would unwind through whatever host frame happened to trigger the collection (or,
-- outside any protected call, end the process). Userdata finalisers are out of reach (no newproxy); those of
-- FFI data report their error and return.
newproxy = nil
local function guarded(fin)
  return function(o)
    local ok, err = pcall(fin, o)
    if not ok then pcall(report, "error in finaliser: " .. errtext(err)) end
  end
end
local okffi, ffi = pcall(require, "ffi")
if okffi then
  local gc, metatype = ffi.gc, ffi.metatype
  ffi.gc = function(cdata, fin)
    if type(fin) == "function" then fin = guarded(fin) end
    return gc(cdata, fin)
  end
  ffi.metatype = function(ct, mt)
    if type(mt) == "table" and type(rawget(mt, "__gc")) == "function" then rawset(mt, "__gc", guarded(rawget(mt, "__gc"))) end
    return metatype(ct, mt)
  end
end

-- A host object's metatable says the value is a host userdata (the native entries below read its payload on
-- that word): it may neither be put on another value nor taken off one.
if debug and debug.setmetatable then
  local setmt = debug.setmetatable
  debug.setmetatable = function(v, mt)
    if (mt ~= nil and ours[mt]) or ours[getmetatable(v)] then error("the metatable of a host object cannot be changed", 2) end
    return setmt(v, mt)
  end
end

-- Host functions with a native entry: the FFI calls the entry when every argument is one it takes (a host object
-- of the expected class, a number), and it answers 0 (done, result in out[0]), 1 (not its call: nothing done) or
-- 2 (it failed: the host keeps the message). Everything else goes the C API way (slow), which gives the same
-- results and the same errors. The entry never raises and never calls back into Lua.
if okffi then
  local cast, new = ffi.cast, ffi.new
  local ctx, out, lasterr
  function B.fastinit(c, l) ctx = cast("void*", c); out = new("double[1]"); lasterr = l end
  local makers = {}
  local function maker(shape)
    local result = shape:sub(-1) == "r"
    local kinds = result and shape:sub(1, -2) or shape
    local ps, conds, cs = {}, {}, {}
    for i = 1, #kinds do
      local a, k = "a" .. i, kinds:sub(i, i)
      ps[i] = a
      if k == "n" then
        conds[#conds + 1] = "type(" .. a .. ") == 'number'"
      else
        cs[#cs + 1] = "c" .. i
        conds[#conds + 1] = "type(" .. a .. ") == 'userdata' and " ..
          (k == "u" and ("getmetatable(" .. a .. ") == c" .. i) or ("c" .. i .. "[getmetatable(" .. a .. ")]"))
      end
    end
    local p = table.concat(ps, ", ")
    local src = "local type, getmetatable, error = ...\n" ..
      "return function(fast, slow, lasterr, name, ctx, out" .. (#cs > 0 and (", " .. table.concat(cs, ", ")) or "") .. ")\n" ..
      " return function(" .. p .. ")\n" ..
      "  if " .. (#conds > 0 and table.concat(conds, " and ") or "true") .. " then\n" ..
      "   local rc = fast(ctx" .. (#ps > 0 and (", " .. p) or "") .. (result and ", out" or "") .. ")\n" ..
      "   if rc == 0 then return " .. (result and "out[0]" or "nil") .. " end\n" ..
      "   if rc == 2 then error(lasterr(name), 2) end\n" ..
      "  end\n" ..
      "  return slow(" .. p .. ")\n" ..
      " end\n" ..
      "end"
    return loadstring(src, "=host")(type, getmetatable, error)
  end
  function B.fastwrap(shape, decl, ptr, slow, name, ...)
    local mk = makers[shape]
    if not mk then mk = maker(shape); makers[shape] = mk end
    return mk(cast(decl, ptr), slow, lasterr, name, ctx, out, ...)
  end
end

return B
""";
}
