#!/usr/bin/env bash
# Requests per second of the promotion server under wrk: the ad gate (POST AdsStatus, one counter write
# each) and an icon (GET, a database look-up for an uploaded picture, then the file), with 1, 16 and 64
# concurrent clients, against SQLite and against PostgreSQL (a throw-away cluster from the machine's own
# programs). Everything runs on 127.0.0.1 and stops by itself.
#   bash bench/server-load.sh            # 10 s a run
#   DURATION=30s bash bench/server-load.sh
# Needs: wrk (apt-get install wrk); for the PostgreSQL half initdb/postgres (apt-get install postgresql).
set -euo pipefail
cd "$(dirname "$0")/.."
duration=${DURATION:-10s}
command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install wrk)"; exit 1; }

work=$(mktemp -d)
server_pid=""
pg_dir=""
as_postgres=()
[ "$(id -u)" = 0 ] && as_postgres=(runuser -u postgres --)
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null && wait "$server_pid" 2>/dev/null || true
  if [ -n "$pg_dir" ]; then "${as_postgres[@]}" "$pg_bin/pg_ctl" -D "$pg_dir" -m fast stop >/dev/null 2>&1 || true; rm -rf "$pg_dir"; fi
  rm -rf "$work"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

echo "Building the server (Release)..."
dotnet build -c Release src/BuildYard.PromoServer -o "$work/bin" -v quiet -nologo >/dev/null

cat > "$work/gate.lua" <<'LUA'
wrk.method = "POST"
wrk.body = "request=AdsStatus&identifier=com.buildyard.game"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
LUA

# start_server NAME EXTRA-ARGS...: the server with the limiter off (wrk is one address), log to a file.
start_server() {
  local name=$1; shift
  port=$(free_port)
  dotnet "$work/bin/BuildYard.PromoServer.dll" --urls="http://127.0.0.1:$port" --DataFolder="$work/$name" \
    --RateLimit:PerMinute=0 "$@" >"$work/$name.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 100); do
    curl -fs "http://127.0.0.1:$port/health/ready" >/dev/null 2>&1 && return 0
    sleep 0.2
  done
  echo "server $name did not become ready"; cat "$work/$name.log"; exit 1
}

stop_server() { kill "$server_pid"; wait "$server_pid" 2>/dev/null || true; server_pid=""; }

# measure DATABASE: one table row per target and client count.
measure() {
  local db=$1
  for target in gate icon; do
    for clients in 1 16 64; do
      local threads=$(( clients < 4 ? clients : 4 ))
      local out
      if [ "$target" = gate ]; then
        out=$(wrk -t"$threads" -c"$clients" -d"$duration" --latency -s "$work/gate.lua" "http://127.0.0.1:$port/cp/cp_manager.php")
      else
        out=$(wrk -t"$threads" -c"$clients" -d"$duration" --latency "http://127.0.0.1:$port/cp/icons/com.buildyard.fireengine.png")
      fi
      local rps p50 p99 errors
      rps=$(awk '/^Requests\/sec:/ {printf "%.0f", $2}' <<<"$out")
      p50=$(awk '$1 == "50%" {print $2}' <<<"$out")
      p99=$(awk '$1 == "99%" {print $2}' <<<"$out")
      errors=$(awk '/Non-2xx|Socket errors/ {printf "%s ", $0}' <<<"$out")
      printf "| %-10s | %-5s | %3s | %8s | %8s | %8s | %s\n" "$db" "$target" "$clients" "$rps" "$p50" "$p99" "${errors:-}"
    done
  done
}

echo
echo "| database   | what  | clients | req/s | p50 | p99 |"
echo "|------------|-------|---------|-------|-----|-----|"
start_server sqlite
measure SQLite
stop_server

pg_bin=$(dirname "$(ls /usr/lib/postgresql/*/bin/initdb 2>/dev/null | sort -V | tail -1)" 2>/dev/null || true)
if [ -z "$pg_bin" ] || [ ! -x "$pg_bin/postgres" ]; then
  echo "(PostgreSQL is not installed: its half is skipped)"
  exit 0
fi
pg_dir=$(mktemp -d)
[ ${#as_postgres[@]} -gt 0 ] && chown postgres "$pg_dir"
pg_port=$(free_port)
"${as_postgres[@]}" "$pg_bin/initdb" -D "$pg_dir" -A trust -U buildyard -E UTF8 --no-sync >/dev/null
"${as_postgres[@]}" "$pg_bin/pg_ctl" -D "$pg_dir" -o "-p $pg_port -k $pg_dir -c listen_addresses=127.0.0.1 -c max_connections=200" -l "$pg_dir/log" -w start >/dev/null
start_server postgres "--PostgresConnection=Host=127.0.0.1;Port=$pg_port;Username=buildyard;Database=postgres"
measure PostgreSQL
stop_server
