#!/usr/bin/env bash
# Two online servers as one cluster on real parts: Debian's redis-server for the membership and
# postgresql for the grains' state, both run privately in the output folder on ports of their own. Two
# bot players, one on each server, pair through the cluster's lobby and play whole games; the second
# server is killed with -9 in the middle of the first game, its bot goes on through the first server, and
# the games finish there. The check passes when every game ended on both bots' sides and PostgreSQL holds
# the finished games and the players' ratings. Logs stay in the output folder (first argument, default a
# new temporary folder). Installs what is missing with apt-get (as root).
#
#   bash tools/cluster-check.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."

out=${1:-$(mktemp -d)}
mkdir -p "$out"
out=$(cd "$out" && pwd)
redis_port=${XIANGQI_REDIS_PORT:-26391}
pg_port=${XIANGQI_PG_PORT:-25491}
games=${XIANGQI_CHECK_GAMES:-3}

need=()
command -v redis-server >/dev/null || need+=(redis-server)
compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null || need+=(postgresql)
if ((${#need[@]})); then
  echo "installing ${need[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi
pgbin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)

# PostgreSQL refuses to run as root: its cluster belongs to the postgres user then.
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

pids=()
cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  [ -f "$out/redis.pid" ] && kill "$(cat "$out/redis.pid")" 2>/dev/null || true
  [ -d "$out/pg" ] && as_pg "$pgbin/pg_ctl" -D "$out/pg" -m fast stop >/dev/null 2>&1 || true
}
trap cleanup EXIT

redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no --daemonize yes \
  --dir "$out" --pidfile "$out/redis.pid" --logfile "$out/redis.log"

rm -rf "$out/pg" "$out/pg-log"
mkdir -p "$out/pg" "$out/pg-log"
if [ "$(id -u)" = 0 ]; then
  chmod a+rx "$out"
  chown postgres "$out/pg" "$out/pg-log"
fi
as_pg "$pgbin/initdb" -D "$out/pg" -U xiangqi --auth=trust >"$out/initdb.log"
as_pg "$pgbin/pg_ctl" -D "$out/pg" -o "-p $pg_port -k $out/pg -c listen_addresses=127.0.0.1" -l "$out/pg-log/postgres.log" -w start >/dev/null
as_pg "$pgbin/createdb" -h 127.0.0.1 -p "$pg_port" -U xiangqi xiangqi
connection="Host=127.0.0.1;Port=$pg_port;Username=xiangqi;Database=xiangqi"
psql_q() { as_pg "$pgbin/psql" -h 127.0.0.1 -p "$pg_port" -U xiangqi -d xiangqi -tAc "$1"; }

dotnet build -c Release src/Xiangqi.Server -nologo -v quiet >/dev/null
dotnet build -c Release src/Xiangqi -nologo -v quiet >/dev/null

# One server: its web port, silo port and gateway port; its process id in $started.
start_server() {
  dotnet src/Xiangqi.Server/bin/Release/net10.0/xiangqi-server.dll --urls "http://127.0.0.1:$1" \
    --silo-port "$2" --gateway-port "$3" --cluster "redis=127.0.0.1:$redis_port" --storage "postgres=$connection" \
    >"$out/server-$1.log" 2>&1 &
  started=$!
  pids+=("$started")
}
start_server 27841 11341 30341
start_server 27842 11342 30342
server_b=$started
for port in 27841 27842; do
  for _ in $(seq 60); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 1; done
  curl -sf "http://127.0.0.1:$port/health" >/dev/null || { echo "the server on $port did not start; see $out/server-$port.log"; exit 1; }
done
echo "two servers up as one cluster (Redis on $redis_port, PostgreSQL on $pg_port)"

a="ws://127.0.0.1:27841/play"
b="ws://127.0.0.1:27842/play"
# One bot player on its servers, the first tried first; its process id in $started.
start_bot() {
  timeout 600 dotnet src/Xiangqi/bin/Release/net10.0/xiangqi.dll bot --server "$1" --games "$games" --level 2 --least-ms 150 >"$out/$2.log" 2>&1 &
  started=$!
  pids+=("$started")
}
start_bot "$a,$b" bot-a
bot_a=$started
start_bot "$b,$a" bot-b
bot_b=$started

# The first game is under way: the second server goes down without a word.
for _ in $(seq 60); do grep -q "began" "$out/server-27841.log" "$out/server-27842.log" 2>/dev/null && break; sleep 1; done
sleep 6
kill -9 "$server_b"
echo "server on 27842 killed mid-game"

status=0
wait "$bot_a" || status=$?
wait "$bot_b" || status=$?
cat "$out/bot-a.log" "$out/bot-b.log"
[ "$status" = 0 ] || { echo "a bot failed ($status); logs in $out"; exit 1; }
grep -q "^games $games (.*), failed bots 0" "$out/bot-a.log" && grep -q "^games $games (.*), failed bots 0" "$out/bot-b.log" \
  || { echo "not every game finished on both sides; logs in $out"; exit 1; }

ended=$(psql_q "select count(*) from OrleansStorage where GrainTypeString like '%game%' and encode(PayloadBinary, 'escape') ~ '(checkmate|stalemate|perpetual|repetition|sixty moves|resignation|time forfeit|draw agreed)'")
players=$(psql_q "select count(*) from OrleansStorage where GrainTypeString like '%player%'")
echo "PostgreSQL holds $ended finished games and $players players"
[ "$ended" -ge "$games" ] && [ "$players" -ge 2 ] || { echo "the finished games or the players are not in PostgreSQL; logs in $out"; exit 1; }
echo "cluster check passed; logs in $out"
