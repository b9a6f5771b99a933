-- Counts frames and logs a line every 600 of them.
local Frames = { count = 0, seconds = 0 }

function Frames.step(dt)
  Frames.count = Frames.count + 1
  Frames.seconds = Frames.seconds + dt
  if Frames.count % 600 == 0 then
    Log.Debug(string.format('frames %d (%.1f s)', Frames.count, Frames.seconds))
  end
end

return Frames
