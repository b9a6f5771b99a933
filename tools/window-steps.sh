# Steps for scripts that drive the client's window under a virtual screen (sourced, not run):
# waiting for a log line, a click with xdotool, and a grab of the screen with ffmpeg.

# Waits until the file has a line with the text (at most $3 seconds, default 60).
wait_for() {
  n=0
  until grep -q -- "$2" "$1" 2>/dev/null; do
    n=$((n + 1))
    if [ "$n" -gt $((${3:-60} * 10)) ]; then echo "$0: no \"$2\" in $1" >&2; tail -20 "$1" >&2; exit 1; fi
    sleep 0.1
  done
}

# A press and release at x y (held long enough for a frame to see it), then $3 seconds (default 0.4).
click() {
  xdotool mousemove "$1" "$2" mousedown 1
  sleep 0.15
  xdotool mouseup 1
  sleep "${3:-0.4}"
}

# The screen without the pointer as $out/NAME.png.
grab() {
  ffmpeg -loglevel error -y -f x11grab -draw_mouse 0 -video_size 1280x720 -i "$DISPLAY" -frames:v 1 "$out/$1.png"
  echo "$0: $out/$1.png"
}
