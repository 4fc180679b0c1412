-- The scripts' setup module: shared helpers, then the list the native preloader requires a few at a time.
class = require("base/class")

-- Data modules live under "data/"; the native side calls this for every loose data file in developer mode.
function RequireDataLua(name)
  return require(name)
end

SETUP_DONE = true

-- The native entry runs this when the application quits; the game saves what it must here.
function __G__OnApplicationQuit()
  if GameLuaStart and GameLuaStart.OnApplicationQuit then
    GameLuaStart.OnApplicationQuit()
  end
  APPLICATION_QUIT = true
end

_LuaPreload = {}
for i = 1, 30 do
  _LuaPreload[#_LuaPreload + 1] = string.format("game/mod%02d", i)
end
_LuaPreload[#_LuaPreload + 1] = "SoundManager"
_LuaPreload[#_LuaPreload + 1] = "ui/ClickCounter"
_LuaPreload[#_LuaPreload + 1] = "game/sdk"
_LuaPreload[#_LuaPreload + 1] = "GameLuaStart"
-- The modules are small: two steps keep the bar moving without spending a frame on every six.
_LuaPreloadSpan = 17
