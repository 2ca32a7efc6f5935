-- 1,000 MD5 digests of "abc" (hex) a frame, Lua time only, with the JIT off.
jit.off()
local frames = require 'frames'
local hash, encode = love.data.hash, love.data.encode
local last
frames.run(function()
    for _ = 1, 1000 do last = encode("string", "hex", hash("md5", "abc")) end
end, nil, true, function() return "md5 " .. last end)
