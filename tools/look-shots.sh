#!/usr/bin/env bash
# Screenshots of a level along its solution, in both looks, at the window shapes players use,
# to look at after changing the renderer or a level:
#   tools/look-shots.sh [SCENE] [OUT_DIR] [FRAMES...]
# Defaults: Level1VQM, out/shots, frames 1 300 900 1500 and the finish (found by a headless run).
# Needs xvfb-run and a Release build (dotnet build -c Release); runs several windows at once.
set -euo pipefail
cd "$(dirname "$0")/.."
scene=${1:-Level1VQM}
out=${2:-out/shots}
shift $(( $# > 2 ? 2 : $# )) || true
frames=("$@")
exe=src/desktop/bin/Release/net10.0/Rollbound.dll
script=content/solutions/$scene.txt
[ -f "$exe" ] || { echo "build first: dotnet build Rollbound.sln -c Release"; exit 2; }
[ -f "$script" ] || { echo "no solution script at $script"; exit 2; }
mkdir -p "$out"
if [ ${#frames[@]} -eq 0 ]; then
  finish=$(dotnet "$exe" --headless --scene "$scene" --script "$script" | tail -1 \
    | python3 -c 'import json,sys; e=[x for x in json.loads(sys.stdin.read())["events"] if x["kind"]=="completed"]; print(e[0]["frame"] if e else "")')
  frames=(1 300 900 1500)
  [ -n "$finish" ] && frames+=($((finish + 30)))
fi
jobs=()
for look in 2d 3d; do
  for size in 1280x720 800x600 2560x1080 1080x1920; do
    for f in "${frames[@]}"; do
      file="$out/$scene-$look-$size-$f.png"
      xvfb-run -a -s "-screen 0 2600x2000x24" dotnet "$exe" --scene "$scene" --look "$look" --size "$size" \
        --script "$script" --frames "$f" --mute --screenshot "$file" >/dev/null 2>&1 &
      jobs+=($!)
      if [ ${#jobs[@]} -ge 6 ]; then wait "${jobs[0]}"; jobs=("${jobs[@]:1}"); fi
    done
  done
done
wait
ls "$out"/"$scene"-*.png | wc -l | xargs echo "screenshots in $out:"
