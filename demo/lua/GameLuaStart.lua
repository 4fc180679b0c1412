-- The Lua entry class: created and started by the native GameStart once the preload has finished.
local cjson = require("cjson")
GameLuaStart = class("GameLuaStart")

function GameLuaStart:ctor()
  self.frames, self.fixedSteps, self.total = 0, 0, 0
end

-- What the game needs before its first screen: the business modules, the protocol schema, the data tables.
function GameLuaStart:Prepare()
  for i = 1, 30 do
    self.total = self.total + require(string.format("game/mod%02d", i)).score(0)
  end
  local pb = require("pb")
  -- A round trip of the login message shows the schema assets reached the protobuf module (loose scripts
  -- in developer mode come without them).
  if pb.type("demo.Login") then
    self.login = pb.decode("demo.Login", pb.encode("demo.Login", { account = "demo", job = "MAGE", scores = { 3, 1, 4 } }))
  end
  self.items = require("data/cfg/items")
  self.status = cjson.encode({ started = true, total = self.total, items = #self.items })
end

function GameLuaStart:Start()
  self:Prepare()
  self.app = require("game/app")
  self.app.Start()
  self.started = true
end

-- Called through __G__OnApplicationQuit: the game closes its connections before the process ends.
function GameLuaStart.OnApplicationQuit()
  local app = package.loaded["game/app"]
  if type(app) == "table" then
    app.OnQuit()
  end
end

function GameLuaStart:FixedUpdate()
  self.fixedSteps = self.fixedSteps + 1
end

function GameLuaStart:Update()
  self.frames = self.frames + 1
end

return GameLuaStart
