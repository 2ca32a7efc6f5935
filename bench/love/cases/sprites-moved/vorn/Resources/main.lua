-- 10,000 sprite renderers in 4 textures under an orthographic camera, every one moved from Lua each frame.
require 'sprites'(true)
