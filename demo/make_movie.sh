#!/usr/bin/env bash
# Writes the demo's opening movie (package/movie/open.mp4): three seconds of ffmpeg's own test
# picture and a tone, small enough to ship. Needs the ffmpeg program (Debian package ffmpeg).
set -euo pipefail
root="$(cd "$(dirname "$0")" && pwd)"
mkdir -p "$root/package/movie"
ffmpeg -v error -y -f lavfi -i testsrc=size=640x360:rate=30 -f lavfi -i sine=frequency=440 -t 3 \
  -pix_fmt yuv420p -c:v libx264 -preset veryslow -crf 30 -c:a aac -b:a 48k "$root/package/movie/open.mp4"
