-- The session with the game server: connect, handshake, heartbeat, send, and a new try after a loss.
local Texts = require 'Texts'
local GameNet = { state = 'offline' } -- offline, connecting, handshake, resuming, open, lost, away
local FirstRetrySeconds, MaxRetrySeconds, HandshakeSeconds, HeartbeatSeconds = 1, 30, 5, 10
-- Away this long, the client stops trying and asks the player (GameNet.retry).
local GiveUpSeconds = 30
local proto, host, port
local userName -- the logged-in player's name
local waited = 0
local lostFor -- seconds since the open session was lost; nil while it is open or never was
-- Each failed try doubles the wait before the next, up to the most; an open session starts over.
local retrySeconds = FirstRetrySeconds

-- A session that was open keeps its guid: the next connection resumes it instead of starting anew.
local function connect()
  proto:Close(proto.guid == nil)
  GameNet.state = 'connecting'
  waited = 0
  proto.client:Connect(host, port, false)
end

-- address: "host:port"; false when there is none to connect to. name: the player's login name.
function GameNet.start(address, name)
  userName = name
  host, port = string.match(address or '', '^(.+):(%d+)$')
  if not host then
    Log.Warn('GameNet: no game server address')
    return false
  end
  port = math.tointeger(tonumber(port))
  proto = ProtoLayer()
  proto.client:SetConnectCallback(function(ok)
    waited = 0
    if not ok then GameNet.state = 'lost' return end
    if proto.guid then
      GameNet.state = 'resuming'
      proto:DoReconnect()
    else
      GameNet.state = 'handshake'
      proto:DoConnect()
    end
  end)
  connect()
  return true
end

-- Called every frame: delivers the connect result, runs the handshake, reads messages (to ListenerToc).
function GameNet.update(dt)
  if not proto then return end
  proto.client:Update()
  waited = waited + dt
  local state = GameNet.state
  if lostFor then lostFor = lostFor + dt end
  if state == 'handshake' or state == 'resuming' then
    -- 0 waiting, 1 refused, 2 open
    local answer = state == 'handshake' and proto:DoCheckConnectBack() or proto:DoCheckReconnectBack()
    if answer == 2 then
      if state == 'resuming' then Log.Debug('GameNet: session resumed after ' .. string.format('%.1f', lostFor or 0) .. ' s') end
      GameNet.state, waited, lostFor = 'open', 0, nil
      retrySeconds = FirstRetrySeconds
    elseif answer == 1 and state == 'resuming' then
      -- The server no longer knows the session: start a new one.
      Log.Warn('GameNet: the server refused to resume the session')
      proto:Close(true)
      GameNet.state, waited = 'lost', retrySeconds
    elseif answer == 1 or waited > HandshakeSeconds then
      GameNet.state, waited = 'lost', 0
    end
  elseif state == 'open' then
    proto:ReceiveAll()
    if not proto.client.Connected then
      Log.Warn('GameNet: connection lost')
      GameNet.state, waited, lostFor = 'lost', 0, 0
    elseif waited >= HeartbeatSeconds then
      proto:SendHeartbeat()
      waited = 0
    end
  elseif state == 'lost' and lostFor and lostFor >= GiveUpSeconds then
    Log.Warn('GameNet: the server stayed away for ' .. GiveUpSeconds .. ' s')
    proto:Close(false)
    GameNet.state = 'away'
  elseif state == 'lost' and waited >= retrySeconds then
    retrySeconds = math.min(retrySeconds * 2, MaxRetrySeconds)
    connect()
  end
end

-- After the server stayed away: try again at once, the session kept.
function GameNet.retry()
  if GameNet.state ~= 'away' then return end
  lostFor, retrySeconds = 0, FirstRetrySeconds
  connect()
end

-- Cuts the open connection as a lost network would (a reset, no goodbye); the session is kept and
-- resumed by the usual reconnect. why: what asked for it, for the log.
function GameNet.drop(why)
  if GameNet.state ~= 'open' then
    Log.Warn('GameNet: ' .. why .. ': no open connection to drop (' .. GameNet.state .. ')')
    return false
  end
  Log.Warn('GameNet: ' .. why .. ' dropped the connection')
  proto.client:Drop()
  return true
end

-- The session's id as hex, or nil before the first handshake.
function GameNet.sessionId()
  local guid = proto and proto.guid
  if not guid then return nil end
  return (guid:gsub('.', function(c) return string.format('%02x', c:byte()) end))
end

function GameNet.send(payload)
  if GameNet.state ~= 'open' then return false end
  proto:SendBytes(payload)
  return true
end

-- The player's login name with the first bytes of the session id, so two windows logged in under
-- one name still tell apart.
function GameNet.name()
  local guid = proto and proto.guid
  local base = userName or Texts.player
  if not guid or #guid < 2 then return base end
  return string.format('%s%02X%02X', base, guid:byte(1, 2))
end

function GameNet.describe()
  local where = host and (host .. ':' .. port) or ''
  local texts = {
    offline = Texts.offline,
    connecting = string.format(Texts.connecting, where),
    handshake = string.format(Texts.handshake, where),
    open = string.format(Texts.open, where, GameNet.name()),
    lost = string.format(Texts.lost, where),
    away = string.format(Texts.away, where),
  }
  -- Every step of getting a lost session back reads as one reconnect.
  if lostFor and GameNet.state ~= 'away' then return string.format(Texts.reconnecting, where) end
  return texts[GameNet.state]
end

function GameNet.stop()
  if proto then proto:Close(true) end
  proto, GameNet.state = nil, 'offline'
end

return GameNet
