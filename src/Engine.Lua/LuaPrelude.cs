namespace Engine.Lua;

/// <summary>
/// Lua code run once per state. Native functions cannot raise a Lua error themselves (a longjmp over
/// managed frames breaks the runtime), so they leave the message in a per-coroutine table and set a count
/// hook; the hook raises it at the caller's next instruction. pcall, xpcall and coroutine.resume settle a
/// pending error themselves, for the case where the native function was their direct callee or a tail call.
/// Once the error is out, unhook gives the thread back the state's own hook (a debugger's or profiler's), if any.
/// </summary>
internal static class LuaPrelude
{
    public const string Source = """
local E, sethook, unhook = ...
local getinfo, running = debug.getinfo, coroutine.running
local rawpcall, rawxpcall, rawresume = pcall, xpcall, coroutine.resume
local next, error, type, rawget, tostring = next, error, type, rawget, tostring
local W = {}

local function raiser()
  local info = getinfo(2, "f")
  if info and W[info.func] then unhook() return end
  local co = running()
  local e = E[co]
  unhook()
  if e ~= nil then E[co] = nil error(e, 0) end
end

local function settle(ok, ...)
  if next(E) ~= nil then
    local co = running()
    local e = E[co]
    if e ~= nil then E[co] = nil unhook() return false, e end
  end
  return ok, ...
end

local function settlex(h, ok, ...)
  if next(E) ~= nil then
    local co = running()
    local e = E[co]
    if e ~= nil then E[co] = nil unhook() return false, h(e) end
  end
  return ok, ...
end

local function settleco(co, ok, ...)
  if next(E) ~= nil then
    local e = E[co]
    if e ~= nil then E[co] = nil return false, e end
  end
  return ok, ...
end

local function wpcall(f, ...) return settle(rawpcall(f, ...)) end
local function wxpcall(f, h, ...) return settlex(h, rawxpcall(f, h, ...)) end
local function wresume(co, ...) return settleco(co, rawresume(co, ...)) end
W[wpcall] = true W[wxpcall] = true W[wresume] = true
pcall, xpcall, coroutine.resume = wpcall, wxpcall, wresume

local function import(namespace)
  if type(namespace) ~= "string" then
    error("bad argument #1 to 'import' (string expected, got " .. type(namespace) .. ")", 2)
  end
  local t = _G
  for part in namespace:gmatch("[^%.]+") do
    t = rawget(t, part)
    if type(t) ~= "table" then error("expect " .. namespace .. " is type table", 2) end
  end
  for k, v in next, t do
    if type(k) == "string" then
      local c = k:sub(1, 1)
      if c ~= "." and c ~= "_" then
        if rawget(_G, k) ~= nil then error(k .. " had existed, import can't overload it.", 2) end
        _G[k] = v
      end
    end
  end
  return true
end
_G.import = import

return raiser, import
""";
}
