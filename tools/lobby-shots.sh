#!/bin/sh
# The lobby's screenshots in a real window under a virtual screen, driven with xdotool: two chat
# lines, a click on a name link, the reward effect, the bloom switch, F2's click targets, F3's
# profiler, and a failed script reload over a rebuilt lobby (scripts from a copy of demo/lua).
# Writes docs/screenshots/lobby*.png, profiler-overlay.png and script-reload-error.png.
# Needs xvfb-run, xdotool and ffmpeg (x11grab).
#   tools/lobby-shots.sh     from the repository root
set -eu
cd "$(dirname "$0")/.."

if [ "${1:-}" != inside ]; then
  dotnet build -v q src/Shell.Desktop/Shell.Desktop.csproj >/dev/null
  exec xvfb-run -a -s '-screen 0 1280x720x24' "$0" inside
fi

out=docs/screenshots
work=$(mktemp -d)
client=""
cleanup() {
  [ -n "$client" ] && kill "$client" 2>/dev/null || true
  [ -n "$client" ] && wait "$client" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT
. tools/window-steps.sh

# Starts the client on its own dev servers with a fresh data folder, skips the movie, logs in and
# waits for the lobby.
lobby() {
  name=$1
  shift
  dotnet run --no-build --project src/Shell.Desktop -- --data-dir "$work/data-$name" --lang zh-CN --frames 200000 "$@" \
    >"$work/client-$name.txt" 2>&1 &
  client=$!
  # The first run's opening movie holds back the pointer: a click skips it.
  wait_for "$work/client-$name.txt" "movie" 90
  sleep 1
  click 640 360 1
  wait_for "$work/client-$name.txt" "Login open" 60
  sleep 0.5
  click 640 446 0.3
  wait_for "$work/client-$name.txt" "Lobby open" 10
  sleep 1.5
}
stop_client() {
  kill "$client"
  wait "$client" 2>/dev/null || true
  client=""
}

lobby plain
# The send button twice: two greetings with faces come back from the game server.
click 640 656 0.6
click 640 656 1.5
grab lobby
grab lobby-reward
grab lobby-bloom-off
# A click on the second line's name puts that player's card under the notice.
click 220 237 0.8
grab lobby-link-click
click 140 656 1
grab lobby-bloom-on
click 140 656 0.5
xdotool key F2
sleep 0.5
grab lobby-click-targets
xdotool key F2 F3
sleep 3
grab profiler-overlay
stop_client

# Working on scripts: a saved Texts.lua rebuilds the lobby, a broken Frames.lua keeps the old code.
cp -r demo/lua "$work/lua"
lobby dev --dev-scripts "$work/lua"
cp "$work/lua/Texts.lua" "$work/Texts.lua"
cat "$work/Texts.lua" >"$work/lua/Texts.lua"
wait_for "$work/client-dev.txt" "LuaStart reloaded Texts" 10
sleep 0.5
printf 'local = broken\n' >>"$work/lua/Frames.lua"
wait_for "$work/client-dev.txt" "script reload failed" 10
sleep 0.5
grab script-reload-error
stop_client
