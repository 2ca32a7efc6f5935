-- 1,000 MD5 digests of "abc" (hex) a frame through the framework, Lua time only.
local frames = require 'frames'
local MD5 = LibVorn.MD5
local last
frames.run(function()
    for _ = 1, 1000 do last = MD5.MD5FromString("abc") end
end, true, function() return "md5 " .. last end)
