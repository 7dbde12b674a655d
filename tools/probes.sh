#!/usr/bin/env bash
# The hostile-input probes, by hand (not part of the tests): each one runs a built Rollbound
# against a copy of the content with one thing broken and prints one row: probe, exit code, and
# the first line the program wrote to standard error (or "hang" / the signal).
# Usage: tools/probes.sh PROGRAM_DIR CONTENT_DIR [OUT_DIR]
set -uo pipefail
bin=${1:?program dir}; content=${2:?content dir}; out=${3:-$(mktemp -d)}
mkdir -p "$out"
exe="$bin/Rollbound"

fresh() {  # a content copy and a data folder for one probe
  rm -rf "$out/c" "$out/d"; mkdir -p "$out/d"; cp -r "$content" "$out/c"
}

row() {  # name, then the command; prints: name | exit | first stderr line
  local name=$1; shift
  if [ "$1" = run ]; then shift; set -- env ROLLBOUND_CONTENT="$out/c" "$exe" "$@"; fi
  local err="$out/err"
  timeout 30 "$@" >"$out/stdout" 2>"$err" </dev/null
  local code=$?
  local first
  first=$(grep -v '^ALSA\|^log: \|^WARNING\|^INFO' "$err" | grep -m1 -v '^\s*$' | cut -c1-150)
  # A run that carries on says what it did in the log: the first line about scores or settings.
  [ -z "$first" ] && first=$(grep -m1 -i 'score\|settings' "$err" | cut -c1-150)
  [ "$code" = 124 ] && first="(no end within 30 s)"
  [ "$code" -ge 128 ] && [ "$code" != 124 ] && first="(killed by signal $((code - 128))) $first"
  printf '%s | %s | %s\n' "$name" "$code" "$first"
}

fresh; printf 'not a sound' >"$out/c/audio/zz.wav"
row "audio: a text file as a .wav, --list-scenes" run --list-scenes
row "audio: a text file as a .wav, --check-content" run --check-content

fresh; mkdir -p "$out/d/scores.db"
row "scores: scores.db is a folder" run --headless --scene Level1VQM --frames 30 --data-dir "$out/d"

fresh; sqlite3 "$out/d/scores.db" "CREATE TABLE reports(id INTEGER PRIMARY KEY, x TEXT); CREATE TABLE best(y TEXT);" 2>/dev/null || \
  python3 -c "import sqlite3,sys; c=sqlite3.connect(sys.argv[1]); c.executescript('CREATE TABLE reports(id INTEGER PRIMARY KEY, x TEXT); CREATE TABLE best(y TEXT);')" "$out/d/scores.db"
row "scores: a database of another shape" run --headless --scene Level1VQM --frames 30 --data-dir "$out/d"

fresh
row "scores: --data-dir /proc/1" run --headless --scene Level1VQM --frames 30 --data-dir /proc/1

fresh; printf '%s\n%s\n' '{"format":"rollbound-replay","version":1,"scene":"Level1VQM","seed":1}' '{"n":10000000,"dt":0}' >"$out/r1"
row "replay: {\"n\":10000000,\"dt\":0}" run --headless --replay "$out/r1" --frames 10
printf '%s\n%s\n' '{"format":"rollbound-replay","version":1,"scene":"Level1VQM","seed":1}' '{"dt":"fast"}' >"$out/r2"
row "replay: {\"dt\":\"fast\"}" run --headless --replay "$out/r2"

fresh; printf '%s' '{ "objects": [ { "name": "Rock", "components": [ { "type": "Rigidbody2D" }, { "type": "PolygonCollider2D", "points": [[92, -14], [2147483647, -14], [97, 0.3], [92, 0.3]] } ] } ] }' >"$out/c/scenes/ZPoly.json"
row "polygon: a far point, played" run --headless --scene ZPoly --frames 30
row "polygon: a far point, --check-content" run --check-content

fresh; printf '%s' '{ "objects": [ { "name": "Ball", "position": [1e39, 0], "components": [ { "type": "Rigidbody2D" }, { "type": "CircleCollider2D" } ] } ] }' >"$out/c/scenes/ZHuge.json"
row "scene: a position of 1e39" run --headless --scene ZHuge --frames 30
mkdir -p "$out/outside"; printf '%s' '{ "objects": [ { "name": "Evil" } ] }' >"$out/outside/Evil.json"
printf '%s' '{ "objects": [ { "name": "E", "template": "../../outside/Evil" } ] }' >"$out/c/scenes/ZOut.json"
row "scene: template ../../outside/Evil" run --headless --scene ZOut --frames 5

fresh; printf '\xef\xbb\xbf{"version":1,"ints":{"maxlevel":7},"texts":{}}' >"$out/d/settings.json"
row "settings: a byte-order mark" run --headless --scene Level1VQM --frames 5 --data-dir "$out/d"
printf 'settings.json now: %s; moved aside: %s\n' "$(head -c 40 "$out/d/settings.json" 2>/dev/null | tr -d '\n\357\273\277')" "$(ls "$out/d" | grep -c broken)"

fresh; mkfifo "$out/d/settings.json"
row "settings: a FIFO in its place" run --headless --scene Level1VQM --frames 5 --data-dir "$out/d"

fresh; printf 'not json' >"$out/c/services.json"
row "--check-content: a broken services.json" run --check-content

fresh; rm -rf "$out/c/scenes"; mkdir -p "$out/c/scenes"
row "--check-content: a content folder without scenes" run --check-content

fresh
row "window: --script names a folder" env ROLLBOUND_CONTENT="$out/c" xvfb-run -a "$exe" --scene Level1VQM --script "$out/d" --frames 5 --data-dir "$out/d"
row "window: --screenshot under a file" env ROLLBOUND_CONTENT="$out/c" xvfb-run -a "$exe" --scene Level1VQM --frames 5 --screenshot "$out/c/services.json/x.png" --data-dir "$out/d"
row "window: DISPLAY=:97531" env ROLLBOUND_CONTENT="$out/c" DISPLAY=:97531 "$exe" --scene Level1VQM --frames 5 --data-dir "$out/d"
