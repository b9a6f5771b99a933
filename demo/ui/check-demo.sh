#!/bin/bash
# Scripted mouse check of the demo screen: run as  xvfb-run -a demo/ui/check-demo.sh  from the repository root.
# Clicks the button twice, drags the slider, switches the toggle off and scrolls the grid; the PNG shows the result.
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build "$ROOT/src/Shell.Desktop" -v q > /dev/null || exit 1
dotnet run --no-build --project "$ROOT/src/Shell.Desktop" -- --demo-ui --frames 600 --screenshot ui-check.png  &
P=$!
sleep 3
W=$(xdotool search --name "^Shell$" | head -1); xdotool windowmove $W 0 0; sleep 0.3
xdotool mousemove 164 248; sleep 0.2
xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.3
xdotool mousedown 1; sleep 0.15; xdotool mouseup 1; sleep 0.3
xdotool mousemove 300 320 mousedown 1; sleep 0.2; xdotool mousemove 330 320; sleep 0.2; xdotool mouseup 1
sleep 0.3
xdotool mousemove 68 386; sleep 0.2; xdotool mousedown 1; sleep 0.15; xdotool mouseup 1
sleep 0.3
xdotool mousemove 900 500; sleep 0.2; xdotool mousedown 1; sleep 0.1; xdotool mousemove 900 480; sleep 0.1; xdotool mousemove 900 300; sleep 0.1;  xdotool mousemove 900 200; sleep 0.2; xdotool mouseup 1
wait $P
