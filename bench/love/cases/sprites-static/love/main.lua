-- 10,000 sprites in 4 textures through 4 sprite batches, none moving.
require 'sprites'(false)
