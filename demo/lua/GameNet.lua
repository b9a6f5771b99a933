-- The session with the game server: connect, handshake, heartbeat, send, and a new try after a loss.
local Texts = require 'Texts'
local GameNet = { state = 'offline' } -- offline, connecting, handshake, open, lost
local FirstRetrySeconds, MaxRetrySeconds, HandshakeSeconds, HeartbeatSeconds = 1, 30, 5, 10
local proto, host, port
local userName -- the logged-in player's name
local waited = 0
-- Each failed try doubles the wait before the next, up to the most; an open session starts over.
local retrySeconds = FirstRetrySeconds

local function connect()
  proto:Close(true)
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
    GameNet.state = ok and 'handshake' or 'lost'
    waited = 0
    if ok then proto:DoConnect() end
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
  if state == 'handshake' then
    local answer = proto:DoCheckConnectBack() -- 0 waiting, 1 refused, 2 open
    if answer == 2 then
      GameNet.state, waited = 'open', 0
      retrySeconds = FirstRetrySeconds
    elseif answer == 1 or waited > HandshakeSeconds then
      GameNet.state, waited = 'lost', 0
    end
  elseif state == 'open' then
    proto:ReceiveAll()
    if not proto.client.Connected then
      GameNet.state, waited = 'lost', 0
    elseif waited >= HeartbeatSeconds then
      proto:SendHeartbeat()
      waited = 0
    end
  elseif state == 'lost' and waited >= retrySeconds then
    retrySeconds = math.min(retrySeconds * 2, MaxRetrySeconds)
    connect()
  end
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
  }
  return texts[GameNet.state]
end

function GameNet.stop()
  if proto then proto:Close(true) end
  proto, GameNet.state = nil, 'offline'
end

return GameNet
