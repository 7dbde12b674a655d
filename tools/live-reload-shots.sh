#!/usr/bin/env bash
# Live reload, looked at by hand (not part of the tests): plays Level1VQM in a development run
# under a virtual screen from a copy of the content, rolling right, and saves the level's file
# while it plays. Two shots per look:
#   OUT/broken-LOOK.png  a save that does not load: the error line over the level still playing
#   OUT/mended-LOOK.png  that save mended with the first sign moved: rebuilt, the ball kept on
# Usage: tools/live-reload-shots.sh [OUT_DIR]   (builds src/desktop in Release first)
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$(mktemp -d)}
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build "$here/src/desktop" -c Release -v q -nologo >/dev/null
# The program finds the content beside itself, so the copy is what it plays and what we save.
cp -r "$here/src/desktop/bin/Release/net10.0" "$work/bin"
mkdir "$work/content"
for part in scenes templates audio fonts images services.json; do cp -r "$here/content/$part" "$work/content/"; done
level="$work/content/scenes/Level1VQM.json"
cp "$level" "$work/Level1VQM.good"
printf '0-20 right\n' >"$work/roll.txt"

save() {  # like an editor that writes a temporary file and renames it over the old one
  cp "$1" "$level.tmp" && mv -f "$level.tmp" "$level"
}
broken() { sed '0,/"position": \[2.5, 0\]/s//"position": "here"/' "$work/Level1VQM.good" >"$work/bad.json"; save "$work/bad.json"; }
moved() { sed '0,/"position": \[2.5, 0\]/s//"position": [6.5, 0]/' "$work/Level1VQM.good" >"$work/moved.json"; save "$work/moved.json"; }

for look in 2d 3d; do
  cp "$work/Level1VQM.good" "$level"
  (sleep 2.5; broken) &
  xvfb-run -a "$work/bin/Rollbound" --dev --mute --look "$look" --scene Level1VQM --script "$work/roll.txt" \
    --frames 300 --screenshot "$out/broken-$look.png" 2>&1 | grep -E "Live reload|built and drawn" || true
  wait
  cp "$work/Level1VQM.good" "$level"
  (sleep 2; broken; sleep 1; moved) &
  xvfb-run -a "$work/bin/Rollbound" --dev --mute --look "$look" --scene Level1VQM --script "$work/roll.txt" \
    --frames 300 --screenshot "$out/mended-$look.png" 2>&1 | grep -E "Live reload|built and drawn" || true
  wait
done
echo "shots in $out"
