#!/usr/bin/env bash
# Window soak by hand (not part of the tests): plays a level under a virtual screen for MINUTES of
# wall-clock time in real time, pressing the level's restart button every 10 s of play, and samples
# the process's resident memory every 10 s. The program and its content are copied first, so a
# checkout that changes under a long run cannot end it.
# Usage: tools/soak.sh LOOK MINUTES OUT_DIR [PROGRAM_DIR]
#   LOOK 2d|3d; PROGRAM_DIR holds a built Rollbound (default: the Release build of this checkout).
# Writes OUT_DIR/rss-LOOK.csv (seconds, kB) and prints warm-up, end and peak figures.
set -euo pipefail
look=${1:?look}; minutes=${2:?minutes}; out=${3:?out dir}
here=$(cd "$(dirname "$0")/.." && pwd)
bin=${4:-$here/src/desktop/bin/Release/net10.0}
mkdir -p "$out"
copy="$out/program-$look"
rm -rf "$copy"; cp -r "$bin" "$copy"; rm -rf "$copy/content"; cp -r "$here/content" "$copy/content"
secs=$((minutes * 60))
script="$out/soak-$look.txt"
{
  echo "# roll right, jump now and then, restart every 10 s"
  for ((t = 0; t < secs + 60; t += 10)); do
    echo "$t.5-$((t + 8)).0 right"
    echo "$((t + 3)).0 jump"
    echo "$((t + 9)).5 click 1137 50"
  done
} >"$script"
csv="$out/rss-$look.csv"
echo "seconds,rss_kb" >"$csv"
data="$out/data-$look"; rm -rf "$data"; mkdir -p "$data"
pidfile="$out/pid-$look"; rm -f "$pidfile"
cd "$copy"
# No --frames: frames take real time, as in play; the run is ended from here after MINUTES.
xvfb-run -a sh -c 'echo $$ >"$0"; exec "$@"' "$pidfile" ./Rollbound --scene Level1VQM --look "$look" --mute \
  --data-dir "$data" --script "$script" >"$out/run-$look.log" 2>&1 &
wrapper=$!
for _ in $(seq 100); do [ -s "$pidfile" ] && break; sleep 0.2; done
pid=$(cat "$pidfile")
start=$(date +%s)
while kill -0 "$pid" 2>/dev/null; do
  now=$(( $(date +%s) - start ))
  rss=$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status" 2>/dev/null || true)
  [ -n "$rss" ] && echo "$now,$rss" >>"$csv"
  if [ "$now" -ge "$secs" ]; then kill "$pid" 2>/dev/null || true; break; fi
  sleep 10
done
wait $wrapper || true
awk -F, -v look="$look" 'NR > 1 { t[n] = $1; r[n] = $2; n++ }
  END {
    if (n == 0) { print "no samples"; exit 1 }
    for (i = 0; i < n; i++) {
      if (t[i] >= 300 && w == "") w = r[i]
      if (t[i] >= 300) { if (lo == "" || r[i] < lo) lo = r[i]; if (r[i] > hi) hi = r[i] }
      if (r[i] > peak) peak = r[i]
    }
    printf "%s: %d samples over %d s; RSS at 5 min %.1f MB, at the end %.1f MB, after 5 min between %.1f and %.1f MB, peak %.1f MB\n", look, n, t[n-1], w / 1024, r[n-1] / 1024, lo / 1024, hi / 1024, peak / 1024
  }' "$csv"
grep -v '^ALSA\|^log: HandleAdLoaded' "$out/run-$look.log" | sort | uniq -c | sort -rn | head -5
