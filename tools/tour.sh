#!/bin/sh
# A tour of the demo in a real window under a virtual screen, driven with xdotool: the opening movie,
# the loading view, the login, the lobby (typed chat, a name link, the shop, the effects), a newer
# release published and fetched in the lobby, the map walk, a dropped connection and its reconnect,
# and the dev servers' page in a headless browser.
# Writes docs/screenshots/tour-*.png. Needs xvfb-run, xdotool, ffmpeg (x11grab),
# chromium and curl.
#   tools/tour.sh            from the repository root
set -eu
cd "$(dirname "$0")/.."

if [ "${1:-}" != inside ]; then
  dotnet build -v q src/Shell.Desktop/Shell.Desktop.csproj >/dev/null
  dotnet build -v q tools/DevServer/DevServer.csproj >/dev/null
  if [ ! -f build/demo/package/version.txt ] || [ -n "$(find demo -newer build/demo/package/version.txt -type f | head -1)" ]; then
    demo/build.sh >/dev/null
  fi
  exec xvfb-run -a -s '-screen 0 1280x720x24' "$0" inside
fi

out=docs/screenshots
work=$(mktemp -d)
client=""
servers=""
cleanup() {
  [ -n "$client" ] && kill "$client" 2>/dev/null || true
  exec 3>&- 2>/dev/null || true
  [ -n "$servers" ] && wait "$servers" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

. tools/window-steps.sh
snap() {
  ffmpeg -loglevel error -y -f x11grab -video_size 1280x720 -i "$DISPLAY" -frames:v 1 "$out/tour-$1.png"
  echo "tour: $out/tour-$1.png"
}

# The dev servers with a command pipe (drop-game, publish), paced so the download can be seen.
mkfifo "$work/ctl"
dotnet run --no-build --project tools/DevServer -- --release build/demo/release --throttle 300000 <"$work/ctl" >"$work/servers.txt" 2>&1 &
servers=$!
exec 3>"$work/ctl"
wait_for "$work/servers.txt" "game server: " 30
field() { sed -n "s/^$1: //p" "$work/servers.txt" | head -1; }
update=$(field "update server")
report=$(field "report collector")
resolver=$(field "name resolver")
game=$(field "game server")
page=$(field "team page")
faults=$(field "fault control")
# One refused check file: the start-up retries it and reports the failure to the collector.
curl -fsS -X POST "$faults?path=check.txt&mode=500&count=1" >/dev/null

dotnet run --no-build --project src/Shell.Desktop -- --package build/demo/package --data-dir "$work/data" \
  --update-url "$update" --report-url "$report" --resolver-url "$resolver" --game-server "$game" \
  --netKeyFile demo/net/netkey.txt --lang zh-CN --frames 200000 >"$work/client.txt" 2>&1 &
client=$!

# The opening movie of the first run, then the loading view downloading the release.
wait_for "$work/client.txt" "movie" 60
sleep 2
snap 1-movie
click 640 360 1.5
snap 2-loading

# The login screen; the simulation answers with the user (name, token), then the lobby opens.
wait_for "$work/client.txt" "Login open" 60
sleep 0.5
snap 3-login
click 640 446 0.3
snap 4-login-user

# The lobby: a typed line sent with Enter, a greeting with faces, a click on a name, the shop.
wait_for "$work/client.txt" "Lobby open" 10
sleep 2
click 520 596
sleep 0.5; xdotool type --delay 150 "大家好，我是新来的！"
xdotool key Return
sleep 0.5
click 640 656 1
click 205 204 0.5
click 100 80 0.5
snap 5-lobby

# A newer release published while the client runs: the lobby offers it, fetches it with its progress,
# and shows what it brought (the notice's first line, the version; a marker on the map below).
echo publish >&3
wait_for "$work/servers.txt" "published 1.0.2" 10
wait_for "$work/client.txt" "HotUpdate: 1.0.2 offered" 15
sleep 0.3
snap 5a-hotupdate-offer
click 1150 80 0.6
snap 5b-hotupdate-progress
wait_for "$work/client.txt" "HotUpdate: 1.0.2 in" 30
sleep 0.5
snap 5c-hotupdate-new

# The map: walk to a clicked point on the ground, then back to the lobby.
click 140 588 2
snap 6-map
click 900 330 4
snap 7-map-walk
click 1150 668 1

# The game server drops every connection: the lobby reconnects and the session goes on.
echo drop-game >&3
sleep 0.4
snap 8-reconnecting
wait_for "$work/client.txt" "session resumed" 15
sleep 0.5
click 520 596
sleep 0.5; xdotool type --delay 150 "又连上了"
xdotool key Return
sleep 1
snap 9-resumed

# F6 in the window cuts the connection from the client's side; the same session comes back again.
xdotool key F6
wait_for "$work/client.txt" "F6 dropped the connection" 10
n=0
until [ "$(grep -c "session resumed" "$work/client.txt")" -ge 2 ]; do
  n=$((n + 1))
  if [ "$n" -gt 150 ]; then echo "tour: no session resumed after F6" >&2; tail -20 "$work/client.txt" >&2; exit 1; fi
  sleep 0.1
done

# F7 raises a script error on purpose; its error record joins the start-up's report at the collector.
xdotool key F7
wait_for "$work/client.txt" "an error raised on purpose" 10
n=0
until curl -fsS "${report%/*}/" | grep -q "an error raised on purpose"; do
  n=$((n + 1))
  if [ "$n" -gt 100 ]; then echo "tour: the error record did not reach the collector" >&2; exit 1; fi
  sleep 0.1
done

# The dev servers' page: the releases, this session, the reports and the error record.
profile="$work/chromium"
sandbox=""
[ "$(id -u)" = 0 ] && sandbox=--no-sandbox
chromium $sandbox --headless --disable-gpu --no-first-run --disable-background-networking --disable-component-update \
  --disable-sync --user-data-dir="$profile" --window-size=1280,720 --virtual-time-budget=4000 \
  --screenshot="$out/tour-10-devserver-page.png" "$page" 2>/dev/null
echo "tour: $out/tour-10-devserver-page.png"
