#!/bin/bash
# Makes the pictures of README.md and docs/ again: every game runs as a player would see it (no --dev: no
# overlay, no error panel), in a window under Xvfb when there is no display, and its last frame is saved.
# Run at the repository's root after `dotnet build`; look at every picture before committing it.
set -euo pipefail
cd "$(dirname "$0")/.."
VORN="dotnet src/Vorn/bin/Debug/net10.0/vorn.dll"
X=""
if [ -z "${DISPLAY:-}" ]; then X='xvfb-run -a -s "-screen 0 1280x1024x24"'; fi
shoot() { # shoot OUT FRAMES GAME [options...]; environment variables before the call reach the game
    local out=$1 frames=$2; shift 2
    local data; data=$(mktemp -d)
    # A fresh X server is now and then not ready for the window yet: try again.
    for attempt in 1 2 3; do
        if eval "$X" $VORN run "$@" --frames "$frames" --data-dir "$data" --quiet --screenshot "docs/$out"; then break; fi
        [ "$attempt" = 3 ] && exit 1
    done
    rm -rf "$data"
    echo "docs/$out"
}

VORN_SHOWCASE_SELFTEST=1 shoot showcase.png 2000 samples/showcase
shoot hello.png 120 samples/hello
shoot hello-notch.png 120 samples/hello --device notch-phone
for page in list pages text render; do VORN_GALLERY_PAGE=${page/list/lists} shoot "ui-gallery-$page.png" 90 samples/ui-gallery; done

# The first game's steps: each step's whole main.lua, with a few key presses for the steps that move.
game=$(mktemp -d)
cp -r samples/first-game/. "$game"
for step in 1 2 3 4 5; do
    src="samples/first-game/steps/$step.lua"; [ "$step" = 5 ] && src=samples/first-game/Resources/main.lua
    cp "$src" "$game/Resources/main.lua"
    if [ "$step" -ge 2 ]; then
        # Hold Right, then Up: the ship flies to the coin's place (and from step 3 on catches it), then quits.
        cat >> "$game/Resources/main.lua" <<'LUA'
LibVorn.Scheduler.RunCoroutine(coroutine.create(function()
    local F, K = Vorn.FakeInput, Vorn.Key
    -- A key stays held while fake steps play (a Wait each frame); then the real keyboard is read again.
    local function hold(key, done) F.KeyDown(key) repeat F.Wait(1) coroutine.yield() until done() F.KeyUp(key) end
    hold(K.Right, function() return ship.Position.X >= 1.5 end)
    hold(K.Up, function() return ship.Position.Y >= 1.55 end)
    for _ = 1, 14 do coroutine.yield() end
    Vorn.Application.Quit()
end))
LUA
    fi
    shoot "first-game-$step.png" 1200 "$game"
done
cp samples/first-game/steps/coordinates.lua "$game/Resources/main.lua"
shoot first-game-coordinates.png 30 "$game"
rm -rf "$game"

# The F2 frame graph (docs/debugging.md): the development window, with F2 pressed once the gallery is up.
graph() {
    local data; data=$(mktemp -d)
    local log="$data/out.txt"
    VORN_GALLERY_SELFTEST=1 $VORN run samples/ui-gallery --dev --frames 420 --data-dir "$data" --screenshot docs/frame-graph.png > "$log" 2>&1 &
    local game=$! window=
    for _ in $(seq 1 300); do
        kill -0 $game 2>/dev/null || break
        if grep -q "gallery: screen built" "$log"; then window=$(xdotool search --name "UI Gallery" | head -1); fi
        [ -n "$window" ] && break
        sleep 0.1
    done
    [ -n "$window" ] && { xdotool mousemove --window "$window" 270 480; sleep 0.3; xdotool key --window "$window" F2; }
    wait $game
    rm -rf "$data"
    echo docs/frame-graph.png
}
if [ -n "$X" ]; then export -f graph; export VORN; xvfb-run -a -s "-screen 0 1280x1024x24" bash -c graph; else graph; fi
