#!/usr/bin/env bash
# The leaderboard server under load, on this machine only: a throwaway PostgreSQL cluster, one
# server process on loopback with the rate limits opened up, 200 clients reading boards and
# submitting level 1's solution for 60 s; prints the figures as one JSON line. Stops by itself.
#   tools/load-test.sh [CLIENTS] [SECONDS] [SUBMIT_SHARE]   (share of requests that submit a run, default 0.05)
set -euo pipefail
cd "$(dirname "$0")/.."
clients=${1:-200}
seconds=${2:-60}
share=${3:-0.05}
work=$(mktemp -d /tmp/rollbound-load-XXXXXX)
server_pid=
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null
  [ -n "${PG_THROWAWAY_DIR:-}" ] && tools/pg-throwaway.sh stop "$PG_THROWAWAY_DIR"
  rm -rf "$work"
}
trap cleanup EXIT

source tools/pg-throwaway.sh start
[ -n "${ROLLBOUND_TEST_POSTGRES:-}" ] || { echo "load-test: needs PostgreSQL (Debian's postgresql package)"; exit 1; }
port=${ROLLBOUND_TEST_POSTGRES#*Port=}; port=${port%%;*}
psql -q -h 127.0.0.1 -p "$port" -U rollbound -d postgres -c "CREATE DATABASE rollbound_load"

dotnet build src/server -c Release -v quiet -nologo >/dev/null
dotnet build src/desktop -c Release -v quiet -nologo >/dev/null
dotnet build bench/Rollbound.LoadTest -c Release -v quiet -nologo >/dev/null
dotnet src/desktop/bin/Release/net10.0/Rollbound.dll --headless --scene Level1VQM \
  --script content/solutions/Level1VQM.txt --record "$work/level1.replay" >/dev/null

listen=5181
while (exec 3<>"/dev/tcp/127.0.0.1/$listen") 2>/dev/null; do listen=$((listen + 1)); done
RateLimits__PerAddressPerMinute=100000000 RateLimits__RunsPerPlayerPerMinute=1000000 \
RateLimits__PlayersPerAddressPerMinute=1000000 Verification__MaxPendingRuns=1000000 \
Logging__LogLevel__Default=Warning \
  dotnet src/server/bin/Release/net10.0/Rollbound.Server.dll \
    --postgres "Host=127.0.0.1;Port=$port;Username=rollbound;Database=rollbound_load;Maximum Pool Size=100" \
    --urls "http://127.0.0.1:$listen" >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 1 100); do
  curl -fs "http://127.0.0.1:$listen/healthz" >/dev/null 2>&1 && break
  sleep 0.2
done

dotnet bench/Rollbound.LoadTest/bin/Release/net10.0/Rollbound.LoadTest.dll --url "http://127.0.0.1:$listen" \
  --replay "$work/level1.replay" --clients "$clients" --seconds "$seconds" --submit-share "$share" --workers "$(nproc)"
