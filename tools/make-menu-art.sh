#!/usr/bin/env bash
# Renders the menus' pictures with the game's own renderer (map views and every car in every paint) and writes
# them as JPEG files under src/Ridgerunner/content/art/, where the picture registry prefers them to the drawn
# stand-ins. Needs a display: runs under Xvfb (apt-get install -y xvfb xauth libgl1-mesa-dri) at 1280 x 720.
# Run it again after a map or a car model changes; the same Mesa renders the same pictures.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
out="$here/src/Ridgerunner/content/art"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$out"
dotnet build -c Release "$here/src/Ridgerunner" >/dev/null
RIDGERUNNER_ART_OUT="$out" xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet run -c Release --no-build --project "$here/src/Ridgerunner" -- \
  --scene ArtStudio --window 1280x720 --seed 7 --data-dir "$tmp/data" 2>&1 | grep -E "art studio|error" || true
echo "menu art: $(find "$out" -name '*.jpg' | wc -l) pictures, $(du -sh "$out" | cut -f1) in $out"
