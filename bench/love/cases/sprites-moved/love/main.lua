-- 10,000 sprites in 4 textures through 4 sprite batches, every one moved from Lua each frame with set.
require 'sprites'(true)
