-- 10,000 sprite renderers in 4 textures under an orthographic camera, none moving.
require 'sprites'(false)
