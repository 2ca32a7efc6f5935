-- 500 labels in 10 columns and 50 rows, every one printed with a new text each frame.
local frames = require 'frames'
local COUNT, COLUMNS = 500, 10
love.graphics.setFont(love.graphics.newFont(14))
local format, print = string.format, love.graphics.print
local frame, last = 0, ""
frames.run(function(n) frame = n end, function()
    for i = 0, COUNT - 1 do
        last = format("%d:%d", i + 1, frame % 1000)
        print(last, (i % COLUMNS) * 54, math.floor(i / COLUMNS) * 19.2)
    end
end, false, function() return COUNT .. " labels, last " .. last end)
