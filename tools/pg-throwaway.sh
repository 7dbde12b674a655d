#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for the server's tests and load runs: made in a temporary folder,
# listening on loopback only, with no durability (fsync off: nothing in it is worth keeping).
#   source tools/pg-throwaway.sh start   # exports ROLLBOUND_TEST_POSTGRES (and PG_THROWAWAY_DIR)
#   tools/pg-throwaway.sh stop DIR       # stops the cluster and removes its folder
# Needs Debian's PostgreSQL server package (postgresql); prints why and does nothing without it.
set -uo pipefail

pg_throwaway_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1; }

# As root, the cluster runs as the postgres user (PostgreSQL refuses to run as root).
pg_throwaway_as_owner() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

pg_throwaway_start() {
  local bin; bin=$(pg_throwaway_bin)
  if [ -z "$bin" ] || [ ! -x "$bin/initdb" ]; then
    echo "pg-throwaway: PostgreSQL is not installed; its tests will be skipped" >&2
    return 0
  fi
  local dir port=55432
  dir=$(mktemp -d /tmp/rollbound-pg-XXXXXX)
  chmod 755 "$dir"
  [ "$(id -u)" = 0 ] && chown postgres "$dir"
  while (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null; do port=$((port + 1)); done
  if ! pg_throwaway_as_owner "$bin/initdb" -D "$dir/data" -A trust -U rollbound -E UTF8 --no-sync >"$dir/initdb.log" 2>&1; then
    echo "pg-throwaway: initdb failed:" >&2; cat "$dir/initdb.log" >&2; return 1
  fi
  if ! pg_throwaway_as_owner "$bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w -t 60 \
      -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300" start >/dev/null; then
    echo "pg-throwaway: the server did not start:" >&2; cat "$dir/server.log" >&2; return 1
  fi
  export PG_THROWAWAY_DIR="$dir"
  export ROLLBOUND_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=rollbound;Database=postgres;Maximum Pool Size=50"
  echo "pg-throwaway: PostgreSQL $(basename "$(dirname "$bin")") on 127.0.0.1:$port in $dir" >&2
}

pg_throwaway_stop() {
  local dir=$1 bin; bin=$(pg_throwaway_bin)
  [ -d "$dir/data" ] && pg_throwaway_as_owner "$bin/pg_ctl" -D "$dir/data" -m immediate -w stop >/dev/null 2>&1
  rm -rf "$dir"
}

case "${1:-}" in
  start) pg_throwaway_start ;;
  stop) pg_throwaway_stop "${2:?the cluster folder}" ;;
  *) echo "usage: source tools/pg-throwaway.sh start | tools/pg-throwaway.sh stop DIR" >&2 ;;
esac
