#!/usr/bin/env bash
# Makes the announcer's lines (src/Ridgerunner/content/audio/voice/NN_Name.ogg) with espeak-ng, sox and oggenc.
# Needs: apt-get install -y espeak-ng sox vorbis-tools
# The file number is the line's index; the "event:/VoiceOver" event picks a line by its "Voice" parameter.
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
out="$here/src/Ridgerunner/content/audio/voice"
mkdir -p "$out"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

lines=(
  "Three|Three!"
  "Two|Two!"
  "One|One!"
  "Go|Go!"
  "You_Win|You win!"
  "Second|Second place."
  "Third|Third place."
  "Fourth|Fourth place."
  "Fifth|Fifth place."
  "Sixth|Sixth place."
  "Last|Last place."
  "Waoh|Whoa!"
  "Cool|Cool!"
  "Great|Great!"
  "Awesome|Awesome!"
  "Wrong_Checkpoint|Wrong checkpoint!"
  "Lap_Complete|Lap complete."
  "Final_Lap|Final lap!"
  "Game_Over|Game over."
  "Proceed_To_Another_Gate|Proceed to another gate."
  "Rival_Wins_The_Gate|Rival wins the gate."
  "Gate_Won|Gate won!"
  "Item_Found|Item found!"
  "Congratulations|Congratulations!"
  "New_Car_Unlocked|New car unlocked!"
  "New_Vehicle_Unlocked|New vehicle unlocked!"
  "New_Location_Unlocked|New location unlocked!"
  "Rescue|Rescue!"
)

i=0
for entry in "${lines[@]}"; do
  name="${entry%%|*}"
  text="${entry#*|}"
  file="$(printf '%02d_%s' "$i" "$name")"
  espeak-ng -v en-us+m3 -s 155 -p 38 -a 100 -w "$tmp/raw.wav" "$text"
  # A touch of announcer: trim the silence, lift the presence band, a short room, peak at -1 dB.
  sox "$tmp/raw.wav" -r 22050 -c 1 "$tmp/line.wav" \
    silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse \
    gain -8 highpass 120 equalizer 2800 1.2q 4 reverb 18 50 40 pad 0 0.05 gain -n -1
  oggenc -Q -q 1 -o "$out/$file.ogg" "$tmp/line.wav"
  i=$((i + 1))
done
echo "wrote $i lines to $out"
