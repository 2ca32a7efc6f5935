-- The bench's frame clock on Vorn: the loop unpaced, a number of unmeasured frames, then a number of
-- measured ones; each measured frame is the real time between one Update and the next (the whole frame:
-- scripts, drawing, the swap), or, for a case that times its own work, the seconds its work function
-- took. Ends the game with one line the runner reads: "RESULT <median ms> <the case's own check>".

local V = Vorn

local frames = {}

frames.WARM = tonumber(os.getenv("BENCH_WARM") or "") or 60
frames.MEASURED = tonumber(os.getenv("BENCH_FRAMES") or "") or 300

local function median(list)
    table.sort(list)
    local n = #list
    if n % 2 == 1 then return list[(n + 1) / 2] end
    return (list[n / 2] + list[n / 2 + 1]) / 2
end

-- Runs the case: work() is called every frame (nil: nothing); timed true times work() alone;
-- check() gives the text the case prints beside its figure (what it verified of its own work).
function frames.run(work, timed, check)
    V.Application.TargetFrameRate = 1000000
    local n, last = 0, nil
    local times = {}
    for i = 1, frames.MEASURED do times[i] = 0 end
    local clock = V.Time
    function Update()
        n = n + 1
        local start = clock.RealtimeAsDouble
        if work then work(n) end
        local now = clock.RealtimeAsDouble
        local k = n - frames.WARM
        if k >= 1 and k <= frames.MEASURED then
            times[k] = timed and (now - start) or (start - last)
        elseif k > frames.MEASURED then
            print(string.format("RESULT %.4f %s", median(times) * 1000, check and check() or "ok"))
            V.Application.Quit()
        end
        last = start
    end
end

return frames
