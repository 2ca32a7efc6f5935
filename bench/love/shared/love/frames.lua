-- The bench's frame clock on LÖVE: love.run replaced by an unpaced loop (events, update, clear, draw,
-- present), a number of unmeasured frames, then a number of measured ones; each measured frame is the
-- time between one frame's start and the next (the whole frame: scripts, drawing, the swap), or, for a
-- case that times its own work, the seconds its work function took. Ends with one line the runner reads:
-- "RESULT <median ms> <the case's own check>".

local frames = {}

frames.WARM = tonumber(os.getenv("BENCH_WARM") or "") or 60
frames.MEASURED = tonumber(os.getenv("BENCH_FRAMES") or "") or 300

local function median(list)
    table.sort(list)
    local n = #list
    if n % 2 == 1 then return list[(n + 1) / 2] end
    return (list[n / 2] + list[n / 2 + 1]) / 2
end

-- work(n) runs every frame before drawing; draw() draws it; timed true times work() alone.
function frames.run(work, draw, timed, check)
    function love.run()
        local getTime = love.timer.getTime
        local g = love.graphics
        local n, last = 0, nil
        local times = {}
        for i = 1, frames.MEASURED do times[i] = 0 end
        return function()
            love.event.pump()
            for name in love.event.poll() do
                if name == "quit" then return 0 end
            end
            n = n + 1
            local start = getTime()
            if work then work(n) end
            local now = getTime()
            local k = n - frames.WARM
            if k >= 1 and k <= frames.MEASURED then
                times[k] = timed and (now - start) or (start - last)
            elseif k > frames.MEASURED then
                print(string.format("RESULT %.4f %s", median(times) * 1000, check and check() or "ok"))
                return 0
            end
            last = start
            g.origin()
            g.clear(0, 0, 0, 1)
            if draw then draw() end
            g.present()
        end
    end
end

return frames
