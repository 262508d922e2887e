#!/usr/bin/env bash
# Requests per second and p99 latency of the promotion server under wrk, side by side with a bare
# minimal API (bench/BareGate: the same gate answer after reading the form, the same icon bytes from
# memory, nothing else). Two requests: the ad gate (POST AdsStatus: a known-app check and a count) and an
# icon (GET); 1, 16 and 64 concurrent clients; against SQLite and against PostgreSQL (a throw-away
# cluster from the machine's own programs). Server and baseline run in turns (PAIRS pairs, the order
# swapped every pair), and the table shows the medians, so that the other load of a shared machine
# falls on both alike. Everything runs on 127.0.0.1 and stops by itself.
#   bash bench/server-load.sh                    # 7 pairs of 5 s runs
#   PAIRS=9 DURATION=10s bash bench/server-load.sh
#   CLIENTS=64 TARGETS=gate DATABASES=SQLite SERVER_ARGS="--Counts:FlushSeconds=5" bash bench/server-load.sh
# Needs: wrk (apt-get install wrk); for the PostgreSQL half initdb/postgres (apt-get install postgresql).
set -euo pipefail
cd "$(dirname "$0")/.."
duration=${DURATION:-5s}
pairs=${PAIRS:-7}
client_counts=${CLIENTS:-1 16 64}
targets=${TARGETS:-gate icon}
databases=${DATABASES:-SQLite PostgreSQL}
read -r -a server_args <<<"${SERVER_ARGS:-}"
command -v wrk >/dev/null || { echo "wrk is not installed (apt-get install wrk)"; exit 1; }

work=$(mktemp -d)
server_pid=""
bare_pid=""
pg_dir=""
as_postgres=()
[ "$(id -u)" = 0 ] && as_postgres=(runuser -u postgres --)
stop_pid() { [ -n "$1" ] && kill "$1" 2>/dev/null && wait "$1" 2>/dev/null || true; }
cleanup() {
  stop_pid "$server_pid"
  stop_pid "$bare_pid"
  if [ -n "$pg_dir" ]; then "${as_postgres[@]}" "$pg_bin/pg_ctl" -D "$pg_dir" -m fast stop >/dev/null 2>&1 || true; rm -rf "$pg_dir"; fi
  rm -rf "$work"
}
trap cleanup EXIT

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])'; }

echo "Building the server and the baseline (Release)..."
dotnet build -c Release src/BuildYard.PromoServer -o "$work/bin" -v quiet -nologo >/dev/null
dotnet build -c Release bench/BareGate -o "$work/bare" -v quiet -nologo >/dev/null

cat > "$work/gate.lua" <<'LUA'
wrk.method = "POST"
wrk.body = "request=AdsStatus&identifier=com.buildyard.game"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
LUA

wait_ready() { # URL LOG
  for _ in $(seq 1 150); do
    curl -fs "$1" >/dev/null 2>&1 && return 0
    sleep 0.2
  done
  echo "not ready: $1"; cat "$2"; exit 1
}

# start_server NAME EXTRA-ARGS...: the server with the limiter off (wrk is one address), log to a file.
start_server() {
  local name=$1; shift
  server_port=$(free_port)
  dotnet "$work/bin/BuildYard.PromoServer.dll" --urls="http://127.0.0.1:$server_port" --DataFolder="$work/$name" \
    --RateLimit:PerMinute=0 "$@" ${server_args[@]+"${server_args[@]}"} >"$work/$name.log" 2>&1 &
  server_pid=$!
  wait_ready "http://127.0.0.1:$server_port/health/ready" "$work/$name.log"
}

start_bare() {
  bare_port=$(free_port)
  dotnet "$work/bare/BareGate.dll" --urls="http://127.0.0.1:$bare_port" --icon="$1" >"$work/bare.log" 2>&1 &
  bare_pid=$!
  wait_ready "http://127.0.0.1:$bare_port/cp/icons/x.png" "$work/bare.log"
}

# run SIDE PORT TARGET CLIENTS: one wrk run; appends "side target clients rps p99-ms errors answered" to results.
run() {
  local side=$1 port=$2 target=$3 clients=$4
  local threads=$(( clients < 4 ? clients : 4 ))
  local out
  if [ "$target" = gate ]; then
    out=$(wrk -t"$threads" -c"$clients" -d"$duration" --latency -s "$work/gate.lua" "http://127.0.0.1:$port/cp/cp_manager.php")
  else
    out=$(wrk -t"$threads" -c"$clients" -d"$duration" --latency "http://127.0.0.1:$port/cp/icons/com.buildyard.fireengine.png")
  fi
  local rps p99 errors
  rps=$(awk '/^Requests\/sec:/ {printf "%.0f", $2}' <<<"$out")
  # wrk writes latencies as 812.00us, 1.20ms or 1.05s.
  p99=$(awk '$1 == "99%" { v = $2; f = 1; if (v ~ /us$/) f = 0.001; else if (v ~ /ms$/) f = 1; else if (v ~ /s$/) f = 1000;
    sub(/[a-z]+$/, "", v); printf "%.2f", v * f }' <<<"$out")
  errors=$(awk '/Non-2xx|Socket errors/ {n++} END {print n + 0}' <<<"$out")
  answered=$(awk '/requests in/ {print $1}' <<<"$out")
  echo "$side $target $clients $rps $p99 $errors $answered" >>"$results"
}

# measure DATABASE: PAIRS interleaved pairs per request and client count, then the table rows of medians.
measure() {
  local db=$1
  results="$work/$db.results"
  : >"$results"
  for pair in $(seq 1 "$pairs"); do
    for target in $targets; do
      for clients in $client_counts; do
        if (( pair % 2 )); then
          run server "$server_port" "$target" "$clients"; run bare "$bare_port" "$target" "$clients"
        else
          run bare "$bare_port" "$target" "$clients"; run server "$server_port" "$target" "$clients"
        fi
      done
    done
  done
  for target in $targets; do
    for clients in $client_counts; do
      python3 - "$results" "$db" "$target" "$clients" <<'PY'
import statistics, sys
path, db, target, clients = sys.argv[1:]
rows = [l.split() for l in open(path)]
def median(side, column):
    return statistics.median(float(r[column]) for r in rows if r[0] == side and r[1] == target and r[2] == clients)
def errors(side):
    return sum(int(r[5]) for r in rows if r[0] == side and r[1] == target and r[2] == clients)
s, b = median("server", 3), median("bare", 3)
note = "" if errors("server") + errors("bare") == 0 else f" (runs with errors: server {errors('server')}, bare {errors('bare')})"
print(f"| {db:<10} | {target:<5} | {clients:>3} | {s:>9,.0f} | {median('server', 4):>7.2f} ms | {b:>9,.0f} | {median('bare', 4):>7.2f} ms | {s / b:.2f} |{note}")
PY
    done
  done
}

# counted N: after the server's stop (SIGTERM), its database must hold a count for every gate request
# wrk saw answered (a few more may have been answered as wrk closed its connections).
counted() {
  local answered
  answered=$(awk '$1 == "server" && $2 == "gate" {n += $7} END {print n + 0}' "$results")
  echo "Gate requests answered: $answered; counted in the database after SIGTERM: $1"
}

header() {
  echo
  echo "Medians of $pairs interleaved pairs of $duration runs:"
  echo "| database   | what  | clients | server req/s | server p99 | bare req/s | bare p99 | ratio |"
  echo "|------------|-------|---------|--------------|------------|------------|----------|-------|"
}

start_server sqlite
start_bare "$work/sqlite/images/icons/com.buildyard.fireengine.png"
header
if [[ " $databases " == *" SQLite "* ]]; then
  measure SQLite
  stop_pid "$server_pid"; server_pid=""
  counted "$(python3 -c 'import sqlite3, sys; print((sqlite3.connect(sys.argv[1]).execute("SELECT value FROM promo_counters WHERE name = ?", ("AdsStatus",)).fetchone() or (0,))[0])' "$work/sqlite/promo.db")"
fi
stop_pid "$server_pid"; server_pid=""
[[ " $databases " == *" PostgreSQL "* ]] || exit 0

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
stop_pid "$server_pid"; server_pid=""
counted "$("$pg_bin/psql" -h 127.0.0.1 -p "$pg_port" -U buildyard -d postgres -tAc "SELECT value FROM promo_counters WHERE name = 'AdsStatus'")"
