-- A trivial game: one label; ends after its first presented frame (the runner times start to exit).
function love.run()
    love.graphics.setFont(love.graphics.newFont(14))
    return function()
        love.event.pump()
        love.graphics.origin()
        love.graphics.clear(0, 0, 0, 1)
        love.graphics.print("Hello", 250, 470)
        love.graphics.present()
        return 0
    end
end
