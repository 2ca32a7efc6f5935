function love.conf(t)
    t.window.title = "Hello"
    t.window.width, t.window.height, t.window.vsync = 540, 960, 0
    t.modules.audio, t.modules.sound, t.modules.physics, t.modules.joystick, t.modules.video = false, false, false, false, false
end
