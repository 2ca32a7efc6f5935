-- 10,000 small tables made a frame (each kept until 64 later ones replace it), Lua time only.
local frames = require 'frames'
local keep = {}
frames.run(function()
    for i = 1, 10000 do keep[i % 64] = { i } end
end, true, function() return "kept " .. #keep end)
