-- The game's connection to the game server over the transport the player chose: TCP frames, KCP over UDP
-- or a web socket. Messages are protobuf ("pb", schema demo.proto) in frames of 4-byte length, 2-byte cmd,
-- 4-byte size and the body; a reply that carries a message has the message's length in its size field.
local pb = require("pb")
local Net = {}

Net.CMD = { WELCOME = 1, LOGIN = 10, LOGIN_REPLY = 11, CHAT = 20, CHAT_ECHO = 21, PING = 30, PONG = 31, BATTLE = 40, BATTLE_STATE = 41 }
Net.TRANSPORTS = { "tcp", "kcp", "ws" }
Net.PING_SECONDS = 1

local open = {}

local function log(text)
  Game.Logic.Log.Info("demo: " .. text)
end

local function now()
  return Time.RealtimeSinceStartup
end

local function frame(cmd, size, body)
  return string.pack("<I4I2i4", 6 + #body, cmd, size) .. body
end

local Conn = {}
Conn.__index = Conn

function Conn:Send(cmd, messageType, message)
  if not self.connected then
    return false
  end
  local body = messageType and pb.encode(messageType, message) or ""
  self.socket:SendData(frame(cmd, #body, body))
  return true
end

function Conn:Ping()
  if not self.connected then
    return
  end
  self.pingSeq = self.pingSeq + 1
  self.pings[self.pingSeq] = now()
  self.socket:SendData(frame(Net.CMD.PING, self.pingSeq, ""))
end

function Conn:Close()
  if self.closed then
    return
  end
  self.closed, self.connected = true, false
  self.socket:Disconnect()
  open[self] = nil
  log(self.transport .. " closed")
end

function Conn:Receive(cmd, size, body)
  local C = Net.CMD
  if cmd == C.WELCOME then
    return
  elseif cmd == C.PONG then
    local sent = self.pings[size]
    self.pings[size] = nil
    if sent then
      self.latency = math.floor((now() - sent) * 1000 + 0.5)
      self.handler(self, "pong", self.latency)
    end
  elseif cmd == C.LOGIN_REPLY then
    self.handler(self, "login", pb.decode("demo.LoginReply", body))
  elseif cmd == C.CHAT_ECHO then
    self.handler(self, "chat", pb.decode("demo.ChatMessage", body))
  elseif cmd == C.BATTLE_STATE then
    self.handler(self, "battle", pb.decode("demo.BattleTick", body))
  end
end

-- The TCP transport hands over each frame in its 64 KiB record; the message is the first size bytes.
local function tcpReceiver(conn)
  return function(cmd, size, bytes)
    local body = ""
    if cmd ~= Net.CMD.PONG and size > 0 and size <= #bytes then
      body = string.sub(bytes, 1, size)
    end
    conn:Receive(cmd, size, body)
  end
end

-- The KCP stream arrives in 64 KiB chunks, the bytes used first and zeros after; frames are cut here, and a
-- frame that runs past a chunk's end waits for the next one.
local function kcpReceiver(conn)
  local pending = ""
  return function(_, _, bytes)
    local data = pending .. bytes
    local pos = 1
    while #data - pos + 1 >= 10 do
      local length, cmd, size = string.unpack("<I4I2i4", data, pos)
      if length == 0 then
        data, pos = "", 1
        break
      end
      if length < 6 or length > 1048576 then
        log(string.format("kcp bad frame length %d", length))
        data, pos = "", 1
        break
      end
      if pos + 4 + length > #data + 1 then
        break
      end
      conn:Receive(cmd, size, string.sub(data, pos + 10, pos + 3 + length))
      pos = pos + 4 + length
    end
    pending = string.sub(data, pos)
  end
end

local function wsReceiver(conn)
  return function(cmd, size, bytes)
    conn:Receive(cmd, size, bytes)
  end
end

-- Opens a connection to the server entry ({ name, host, tcp, kcp, ws }) over the transport; handler(conn,
-- event, value) hears "connected", "login", "chat", "pong", "battle" and "failed".
function Net.Open(transport, server, handler)
  local conn = setmetatable({ transport = transport, server = server, handler = handler, pings = {}, pingSeq = 0, nextPing = 0 }, Conn)
  conn.OnSendFail = function() conn:Fail("send") end
  conn.OnRecvFail = function() conn:Fail("receive") end
  if transport == "tcp" then
    conn.socket = Game.Logic.TCPSocket.New()
    conn.OnRecv = tcpReceiver(conn)
  elseif transport == "kcp" then
    conn.socket = Game.Logic.UDPSocket.New()
    conn.OnRecv = kcpReceiver(conn)
  else
    conn.socket = Game.Logic.WebSocket.New()
    conn.OnRecv = wsReceiver(conn)
  end
  conn.socket:SetRecv(conn, "OnRecv")
  conn.socket:SetSendFail(conn, "OnSendFail")
  conn.socket:SetRecvFail(conn, "OnRecvFail")
  if transport == "tcp" then
    conn.socket:Connect(server.host, server.tcp)
  elseif transport == "kcp" then
    -- Each connection its own conversation id: a fixed one would be every player's, and the server serves the first.
    conn.socket:Connect(server.host, server.kcp, Game.Logic.UDPSocket.NewConversationId())
    conn.socket:SetNoDelay(1, 10, 2, 1)
    conn.socket:Started()
    -- KCP has no handshake: the session is up as soon as it is set up, and says so on the next frame.
    conn.connected = true
  else
    conn.socket:Connect(server.ws)
  end
  open[conn] = true
  log(string.format("%s connecting to %s", transport, server.name))
  return conn
end

function Conn:Fail(side)
  if self.closed then
    return
  end
  log(string.format("%s %s failed", self.transport, side))
  self:Close()
  self.handler(self, "failed", side)
end

-- Each frame: connections that came up start, and a ping goes out every PING_SECONDS.
function Net.Update()
  for conn in pairs(open) do
    if not conn.connected and not conn.closed and conn.socket:CheckConnectResult() then
      if conn.transport == "tcp" then
        conn.socket:Started()
      end
      conn.connected = true
    end
    if conn.connected and not conn.announced then
      conn.announced = true
      log(conn.transport .. " connected")
      conn.handler(conn, "connected")
    end
    if conn.connected and now() >= conn.nextPing then
      conn.nextPing = now() + Net.PING_SECONDS
      conn:Ping()
    end
  end
end

-- Closes every connection still open and returns how many there were.
function Net.CloseAll()
  local count = 0
  for conn in pairs(open) do
    conn:Close()
    count = count + 1
  end
  return count
end

function Net.OpenCount()
  local count = 0
  for _ in pairs(open) do count = count + 1 end
  return count
end

-- The servers of the version server's settings: "serverList" (name|host|tcp|kcp|ws entries separated by
-- ";"), else the one game server of "gameHost", "tcpPort", "kcpPort" and "wsUrl".
function Net.Servers()
  local function setting(key)
    local value = Game.Logic.ServerContext.GetSetting(key)
    return value ~= "" and value or nil
  end
  local servers = {}
  local list = setting("serverList")
  if list then
    for entry in string.gmatch(list, "[^;]+") do
      local name, host, tcp, kcp, ws = string.match(entry, "^([^|]*)|([^|]*)|(%d*)|(%d*)|(.*)$")
      if name then
        servers[#servers + 1] = { name = name, host = host, tcp = tonumber(tcp), kcp = tonumber(kcp), ws = ws }
      end
    end
  elseif setting("gameHost") then
    servers[1] = { name = setting("gameHost"), host = setting("gameHost"), tcp = tonumber(setting("tcpPort")), kcp = tonumber(setting("kcpPort")), ws = setting("wsUrl") }
  end
  return servers
end

return Net
