#!/usr/bin/env bash
# The online server under load: GAMES games at once (default 1000, twice as many bots in two processes),
# first against one server on its SQLite file, then against two servers as one cluster on Redis and
# PostgreSQL (the parts of tools/cluster-parts.sh). For each it prints the bots' moves a second and their
# moves' round trips (median, 99th percentile), the servers' own measure of a move's arrival to its
# delivery to the opponent (median and 99th percentile, to the bound of the histogram's bucket) and the
# servers' largest memory. Each bot thinks at level 1 and takes at least LEAST ms a move (default 500), a
# fast player's pace. Logs stay in the output folder.
#
#   bash tools/load-check.sh [OUT_DIR]      (XIANGQI_LOAD_GAMES, XIANGQI_LOAD_LEAST_MS, XIANGQI_LOAD_MODES="sqlite cluster")
set -euo pipefail
cd "$(dirname "$0")/.."

out=${1:-$(mktemp -d)}
mkdir -p "$out"
out=$(cd "$out" && pwd)
games=${XIANGQI_LOAD_GAMES:-1000}
least=${XIANGQI_LOAD_LEAST_MS:-500}
modes=${XIANGQI_LOAD_MODES:-"sqlite cluster"}
source tools/cluster-parts.sh
trap stop_parts EXIT
build_programs

# Caps per address far above one machine's thousands of bots.
open_caps=(--connections-per-address 100000 --address-messages 10000000 --connection-messages 100)

# The largest resident memory of the processes, sampled each second until the bots end, in MB.
watch_memory() {
  local peak=0 pid rss
  while kill -0 "$bots_a" 2>/dev/null || kill -0 "$bots_b" 2>/dev/null; do
    for pid in "$@"; do
      rss=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
      [ "${rss:-0}" -gt "$peak" ] && peak=$rss
    done
    sleep 1
  done
  echo $((peak / 1024))
}

# The median and 99th percentile of the servers' delivery histogram, summed over the servers, in ms.
delivery_percentiles() {
  for port in "$@"; do curl -s "http://127.0.0.1:$port/metrics"; done | awk '
    /^xiangqi_move_delivery_seconds_bucket/ {
      match($0, /le="[^"]*"/); le = substr($0, RSTART + 4, RLENGTH - 5); count[le] += $2; if (!(le in seen)) { seen[le] = 1; order[n++] = le }
    }
    END {
      total = count["+Inf"]
      for (q = 0; q < 2; q++) {
        want = (q == 0 ? 0.5 : 0.99) * total
        for (i = 0; i < n; i++) if (count[order[i]] >= want) { printf "%s%s", (q ? " / " : ""), (order[i] == "+Inf" ? "over 1000" : order[i] * 1000); break }
      }
      printf " ms over %d deliveries\n", total
    }'
}

run_load() {
  local mode=$1 ports servers_a servers_b
  shift
  echo "== $games games at once, $mode"
  if [ "$mode" = sqlite ]; then
    start_server 27861 11361 30361 --data "$out/sqlite" "${open_caps[@]}"
    servers=("$started")
    ports=(27861)
    servers_a="ws://127.0.0.1:27861/play"
    servers_b=$servers_a
  else
    install_parts
    start_redis
    start_postgres
    cluster=(--cluster "redis=127.0.0.1:$redis_port" --storage "postgres=$connection")
    start_server 27871 11371 30371 "${cluster[@]}" "${open_caps[@]}"
    servers=("$started")
    start_server 27872 11372 30372 "${cluster[@]}" "${open_caps[@]}"
    servers+=("$started")
    ports=(27871 27872)
    servers_a="ws://127.0.0.1:27871/play,ws://127.0.0.1:27872/play"
    servers_b="ws://127.0.0.1:27872/play,ws://127.0.0.1:27871/play"
  fi

  wait_healthy "${ports[@]}"
  start_bots "$servers_a" "bots-$mode-a" --bots "$games" --games 1 --level 1 --least-ms "$least"
  bots_a=$started
  start_bots "$servers_b" "bots-$mode-b" --bots "$games" --games 1 --level 1 --least-ms "$least"
  bots_b=$started
  memory=$(watch_memory "${servers[@]}")
  wait "$bots_a" || true
  wait "$bots_b" || true
  tail -n 1 "$out/bots-$mode-a.log" "$out/bots-$mode-b.log"
  echo "server delivery median / 99th percentile: $(delivery_percentiles "${ports[@]}")"
  echo "largest server memory: $memory MB"
  for pid in "${servers[@]}"; do kill "$pid" 2>/dev/null || true; done
  wait "${servers[@]}" 2>/dev/null || true
}

for mode in $modes; do run_load "$mode"; done
