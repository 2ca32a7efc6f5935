-- 100,000 accesses a frame to a bound number field (50,000 reads and 50,000 writes of a camera's
-- orthographic size), Lua time only.
local V = Vorn
local frames = require 'frames'
local cam = V.SceneObject("Camera"):AddComponent(V.Camera)
cam.Orthographic = true
cam.OrthographicSize = 5
frames.run(function()
    for _ = 1, 50000 do cam.OrthographicSize = cam.OrthographicSize + 1e-9 end
end, true, function() return string.format("size %.6f", cam.OrthographicSize) end)
