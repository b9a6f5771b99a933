-- Game messages of the demo: a chat line is the kind byte 1 followed by its UTF-8 text.
local Messages = { count = 0, Chat = 1 }

function Messages.chat(text)
  return string.char(Messages.Chat) .. text
end

-- bytes: a delivered message, its frame type first; gives the chat text, or nil for other kinds.
function Messages.receive(bytes, socketType)
  Messages.count = Messages.count + 1
  local head = {}
  for i = 1, math.min(#bytes, 8) do head[#head + 1] = string.format('%02x', bytes:byte(i)) end
  Log.Debug(string.format('message %d: %d bytes on socket %d [%s]', Messages.count, #bytes, socketType, table.concat(head, ' ')))
  if bytes:byte(2) == Messages.Chat then return bytes:sub(3) end
  return nil
end

return Messages
