-- A trivial frame: one label, nothing else.
local frames = require 'frames'
local font = love.graphics.newFont(14)
love.graphics.setFont(font)
frames.run(nil, function() love.graphics.print("Hello", 250, 470) end, false, function() return "label Hello" end)
