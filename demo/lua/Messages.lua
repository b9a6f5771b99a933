-- Logs every game message: its length, the connection tag and its first bytes in hex.
local Messages = { count = 0 }

function Messages.receive(bytes, socketType)
  Messages.count = Messages.count + 1
  local head = {}
  for i = 1, math.min(#bytes, 8) do head[#head + 1] = string.format('%02x', bytes:byte(i)) end
  Log.Debug(string.format('message %d: %d bytes on socket %d [%s]', Messages.count, #bytes, socketType, table.concat(head, ' ')))
end

return Messages
