-- The Lua entry class: created and started by the native GameStart once the preload has finished.
local cjson = require("cjson")
GameLuaStart = class("GameLuaStart")

function GameLuaStart:ctor()
  self.frames, self.fixedSteps, self.total = 0, 0, 0
end

function GameLuaStart:Start()
  for i = 1, 30 do
    self.total = self.total + require(string.format("game/mod%02d", i)).score(0)
  end
  local ok, pb = pcall(require, "pb")
  if ok and pb.type("demo.Login") then
    -- The login message round trip shows the schema assets reached the protobuf module.
    local bytes = pb.encode("demo.Login", { account = "demo", job = "MAGE", scores = { 3, 1, 4 } })
    self.login = pb.decode("demo.Login", bytes)
  end
  self.items = require("data/cfg/items")
  self.status = cjson.encode({ started = true, total = self.total, items = #self.items })
  self.netdemo = require("game/netdemo")
  self.netdemo.Start()
  self.started = true
  self.screen = require("game/demoscreen").Show(self)
end

-- Called through __G__OnApplicationQuit: the game closes its connections before the process ends.
function GameLuaStart.OnApplicationQuit()
  local net = package.loaded["game/netdemo"]
  if type(net) == "table" then
    net.Stop()
  end
end

function GameLuaStart:FixedUpdate()
  self.fixedSteps = self.fixedSteps + 1
end

function GameLuaStart:Update()
  self.frames = self.frames + 1
end

return GameLuaStart
