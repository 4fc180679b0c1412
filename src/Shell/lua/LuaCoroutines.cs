using Engine;
using Engine.Lua;

namespace Game.Logic;

/// <summary>
/// The scripts' coroutines, driven by the looper once per frame. Inside a coroutine a script waits as
/// straight-line code:
/// <code>
/// StartCoroutine(function()
///   local sprite = WaitForCallback(function(done) AssetManager.GetInstance():GetSprite('icon', 10, done) end)
///   WaitForSeconds(2)
///   local body = WaitForCallback(function(done, failed) client:SendRequest(url, done, failed) end)
/// end)
/// </code>
/// Waits: <c>WaitForSeconds(s)</c> (scaled time), <c>WaitForSecondsRealtime(s)</c>, <c>WaitForFrames(n)</c>,
/// <c>WaitUntil(predicate)</c>, <c>WaitForCallback(start)</c> (start gets callbacks; the first one called
/// ends the wait and its arguments, with the callback's index first for the second and later callbacks, are
/// returned). A plain <c>coroutine.yield()</c> waits one frame. Every resume happens in the frame's tick on the
/// main thread, never inside the native callback that ended a wait; an error ends its coroutine and is logged
/// with the coroutine's traceback.
/// </summary>
public sealed class LuaCoroutines : IDisposable
{
    private const string Source = """
local S = rawget(_G, '__G__Coroutines')
if S then return S.tick end
S = { list = {}, frame = 0, time = 0, realtime = 0 }
rawset(_G, '__G__Coroutines', S)
local create, resume, status, yield, running = coroutine.create, coroutine.resume, coroutine.status, coroutine.yield, coroutine.running
local pack, unpack = table.pack, table.unpack
local errors

local function step(c, ...)
  local ok, kind, value = resume(c.co, ...)
  if not ok then
    c.dead = true
    errors = errors or {}
    errors[#errors + 1] = debug.traceback(c.co, tostring(kind))
  elseif status(c.co) == 'dead' then
    c.dead = true
  else
    c.kind, c.value = kind, value
  end
end

local function owner(what)
  local co, main = running()
  local c = S.byco and S.byco[co]
  if main or not c then error(what .. ' must be called inside a coroutine started by StartCoroutine', 3) end
  return c
end

function StartCoroutine(f, ...)
  if type(f) ~= 'function' then error('StartCoroutine expects a function, got ' .. type(f), 2) end
  local c = { co = create(f) }
  S.byco = S.byco or setmetatable({}, { __mode = 'k' })
  S.byco[c.co] = c
  S.list[#S.list + 1] = c
  step(c, ...)
  return c
end

function StopCoroutine(c) if c then c.dead = true end end

function WaitForSeconds(s) owner('WaitForSeconds') return yield('time', S.time + s) end
function WaitForSecondsRealtime(s) owner('WaitForSecondsRealtime') return yield('realtime', S.realtime + s) end
function WaitForFrames(n) owner('WaitForFrames') return yield('frame', S.frame + math.max(1, n)) end
function WaitUntil(p) owner('WaitUntil') return yield('until', p) end

function WaitForCallback(start)
  local c = owner('WaitForCallback')
  local box = {}
  local function ender(i)
    return function(...)
      if box.args == nil then box.args = i == 1 and pack(...) or pack(i, ...) end
    end
  end
  start(ender(1), ender(2), ender(3))
  yield('callback', box)
  return unpack(box.args, 1, box.args.n)
end

local function ready(c)
  local k, v = c.kind, c.value
  if k == 'time' then return S.time >= v
  elseif k == 'realtime' then return S.realtime >= v
  elseif k == 'frame' then return S.frame >= v
  elseif k == 'until' then return v() and true or false
  elseif k == 'callback' then return v.args ~= nil
  end
  return true
end

S.tick = function(dt, udt)
  S.frame = S.frame + 1
  S.time = S.time + dt
  S.realtime = S.realtime + udt
  local list = S.list
  local n = #list
  for i = 1, n do
    local c = list[i]
    if not c.dead then
      local ok, r = pcall(ready, c)
      if not ok then
        c.dead = true
        errors = errors or {}
        errors[#errors + 1] = debug.traceback(c.co, 'wait condition failed: ' .. tostring(r))
      elseif r then
        step(c)
      end
    end
  end
  local j = 0
  for i = 1, #list do
    local c = list[i]
    if not c.dead then j = j + 1 list[j] = c end
  end
  for i = #list, j + 1, -1 do list[i] = nil end
  local e = errors
  errors = nil
  if e then return table.concat(e, '\n') end
  return nil
end
return S.tick
""";

    private readonly LuaFunction tick;

    private LuaCoroutines(LuaFunction tick)
    {
        this.tick = tick;
    }

    /// <summary>Defines the coroutine globals in the state (once; a second install shares the first one's coroutines).</summary>
    public static LuaCoroutines Install(LuaState state)
    {
        var f = state.DoBuffer(System.Text.Encoding.UTF8.GetBytes(Source), "=coroutines") as LuaFunction
            ?? throw new InvalidOperationException("the coroutine scheduler did not load");
        return new LuaCoroutines(f);
    }

    /// <summary>Resumes every coroutine whose wait is over; errors of the scripts are logged, never thrown.</summary>
    public void Tick(float deltaSeconds, float unscaledDeltaSeconds)
    {
        try
        {
            if (tick.Invoke((double)deltaSeconds, (double)unscaledDeltaSeconds) is string errors)
            {
                EngineLog.Error("Lua coroutine failed: " + errors);
            }
        }
        catch (LuaException e)
        {
            EngineLog.Error("Lua coroutine tick: " + e.Message);
        }
    }

    public void Dispose() => tick.Dispose();
}
