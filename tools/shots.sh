#!/usr/bin/env bash
# Tours every registered screen (--shots) in a real window at three sizes under Xvfb and checks each picture:
# tools/shots.sh OUTDIR. The pictures are for people to look at; the checks are "not blank" and the layout probes
# the tour writes beside each picture (NAME.probes: the window size, every button inside the picture, the focused
# control standing out, the regions a screen asks to be drawn). No pixel baselines: under a software rasteriser
# they break with every Mesa update.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:?usage: tools/shots.sh OUTDIR}"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
for size in 1280x720 1920x1080 1024x768; do
  w=${size%x*}; h=${size#*x}
  xvfb-run -a -s "-screen 0 ${w}x${h}x24" \
    dotnet run -c Release --no-build --project "$here/src/Ridgerunner" -- \
    --window "$size" --shots "$out/$size" --data-dir "$tmp/data" >"$tmp/run.log" 2>&1 || { cat "$tmp/run.log"; exit 1; }
  n=0
  for shot in "$out/$size"/*.png; do
    [[ -f "${shot%.png}.probes" ]] || { echo "shots: no probes beside $shot" >&2; exit 1; }
    dotnet run -c Release --no-build --project "$here/bench/Ridgerunner.Bench" -- check-image "$shot" >/dev/null
    n=$((n + 1))
  done
  # A menu stop pictured before its panel was up shows the header alone: the main menu must show its buttons.
  grep -q "MainMenu/Buttons/CareerButton" "$out/$size/MainMenu.probes" \
    || { echo "shots: the main menu at $size was pictured without its buttons" >&2; exit 1; }
  echo "shots: $n screens at $size"
done
