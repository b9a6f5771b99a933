#!/usr/bin/env bash
# Builds the demo package and release into build/demo (or the folder given), from the checkout root.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/build/demo}"
exec dotnet run --project "$root/tools/Packer" -- build "$root/demo" "$out"
