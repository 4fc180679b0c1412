-- The demo's game-server round trip: one connection per transport (TCP frames, KCP over UDP, web socket)
-- to the address the version server announced; each logs the welcome and the echo of the frame it sends.
local M = {}

local ECHO_CMD, ECHO_BODY = 100, "netdemo"

local function log(text)
  Game.Logic.Log.Info("netdemo " .. text)
end

local function frame(cmd, size, body)
  return string.pack("<I4I2i4", 6 + #body, cmd, size) .. body
end

local function report(name, cmd, size)
  if cmd == 1 then
    log(string.format("%s welcome cmd=%d size=%d", name, cmd, size))
  else
    log(string.format("%s echo cmd=%d size=%d", name, cmd, size))
  end
end

-- The KCP stream arrives in 64 KiB chunks, the bytes used first and zeros after; frames are cut here and
-- a frame that runs past a chunk's end waits for the next one.
local function streamCutter(name)
  local pending = ""
  return function(_, _, bytes)
    local data = pending .. bytes
    local pos = 1
    while #data - pos + 1 >= 10 do
      local length, cmd, size = string.unpack("<I4I2i4", data, pos)
      if length == 0 then
        -- The zero padding after the used part of a chunk.
        data, pos = "", 1
        break
      end
      if length < 6 or length > 1048576 then
        log(string.format("%s bad frame length %d", name, length))
        data, pos = "", 1
        break
      end
      if pos + 4 + length > #data + 1 then
        break
      end
      report(name, cmd, size)
      pos = pos + 4 + length
    end
    pending = string.sub(data, pos)
  end
end

local function connection(name)
  local conn = { name = name }
  M.all[#M.all + 1] = conn
  conn.OnRecv = function(cmd, size) report(name, cmd, size) end
  conn.OnSendFail = function() log(name .. " send failed") end
  conn.OnRecvFail = function() log(name .. " receive failed") end
  return conn
end

local function register(socket, conn)
  socket:SetRecv(conn, "OnRecv")
  socket:SetSendFail(conn, "OnSendFail")
  socket:SetRecvFail(conn, "OnRecvFail")
end

local function setting(key)
  local value = Game.Logic.ServerContext.GetSetting(key)
  if value == "" then return nil end
  return value
end

-- Starts the connections when the version server announced a game server; returns whether it did.
function M.Start()
  if not (Game and Game.Logic and Game.Logic.ServerContext and Game.Logic.TCPSocket) then
    return false
  end
  local host, tcpPort, kcpPort, wsUrl = setting("gameHost"), tonumber(setting("tcpPort")), tonumber(setting("kcpPort")), setting("wsUrl")
  if not host then
    return false
  end
  M.pending, M.all = {}, {}
  if tcpPort then
    local conn = connection("tcp")
    conn.socket = Game.Logic.TCPSocket.New()
    register(conn.socket, conn)
    conn.socket:Connect(host, tcpPort)
    M.pending[#M.pending + 1] = conn
  end
  if kcpPort then
    local conn = connection("kcp")
    conn.OnRecv = streamCutter("kcp")
    conn.socket = Game.Logic.UDPSocket.New()
    register(conn.socket, conn)
    conn.socket:Connect(host, kcpPort, 7001)
    conn.socket:SetNoDelay(1, 10, 2, 1)
    conn.socket:Started()
    -- KCP has no handshake: the first frame opens the session and the server's welcome follows it.
    conn.socket:SendData(frame(ECHO_CMD, #ECHO_BODY, ECHO_BODY))
    M.kcp = conn
  end
  if wsUrl then
    local conn = connection("ws")
    conn.socket = Game.Logic.WebSocket.New()
    register(conn.socket, conn)
    conn.socket:Connect(wsUrl)
    M.pending[#M.pending + 1] = conn
  end
  -- The engine's per-frame beat polls the connections that are still coming up.
  local previous = UpdateBeat
  M.previousBeat = previous
  UpdateBeat = function(delta)
    if previous then previous(delta) end
    M.Update()
  end
  log(string.format("connecting to %s tcp=%s kcp=%s ws=%s", host, tostring(tcpPort), tostring(kcpPort), tostring(wsUrl)))
  return true
end

-- Each frame: a connection that has come up is started (TCP) and sends its frame.
function M.Update()
  if not M.pending then
    return
  end
  for i = #M.pending, 1, -1 do
    local conn = M.pending[i]
    if conn.socket:CheckConnectResult() then
      table.remove(M.pending, i)
      if conn.name == "tcp" then
        conn.socket:Started()
      end
      conn.socket:SendData(frame(ECHO_CMD, #ECHO_BODY, ECHO_BODY))
      log(conn.name .. " connected")
    end
  end
end

-- Closes every connection this module opened.
function M.Stop()
  for _, conn in ipairs(M.all or {}) do
    conn.socket:Disconnect()
  end
  if M.all then
    UpdateBeat = M.previousBeat
  end
  M.all, M.pending, M.kcp, M.previousBeat = nil, nil, nil, nil
end

return M
