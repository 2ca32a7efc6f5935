-- 10,000 sprite renderers in 4 textures under an orthographic camera; with moving, every one moved from Lua
-- each frame. The two sprite cases call it.
return function(moving)
    local V = Vorn
    local frames = require 'frames'
    local scene = require 'scene'

    local sprites = {}
    for t = 0, 3 do
        local r, g, b = scene.color(t)
        local tex = V.Texture2D(scene.SIZE, scene.SIZE, string.rep(string.char(r, g, b, 255), scene.SIZE * scene.SIZE))
        sprites[t] = V.Sprite.Create(tex)
    end

    local camObj = V.SceneObject("Camera")
    camObj.Transform:SetPosition(0, 0, -10)
    local cam = camObj:AddComponent(V.Camera)
    cam.Orthographic = true
    cam.OrthographicSize = 5
    cam.BackgroundColor = V.Color(0, 0, 0, 1)

    local x, y, t = scene.places()
    local transforms = {}
    for i = 1, scene.COUNT do
        local o = V.SceneObject("S")
        o.Transform:SetPosition(x[i], y[i], 0)
        o:AddComponent(V.SpriteRenderer).Sprite = sprites[t[i]]
        transforms[i] = o.Transform
    end

    local moved = 0
    local work = nil
    if moving then
        local wobble = scene.wobble
        work = function(n)
            for i = 1, scene.COUNT do
                local d = wobble(i, n)
                transforms[i]:SetPosition(x[i] + d, y[i], 0)
            end
            moved = moved + scene.COUNT
        end
    end

    frames.run(work, false, function()
        local p = transforms[scene.COUNT].Position
        return string.format("%d sprites, %d moves, last at %.3f", #transforms, moved, p.X)
    end)
end
