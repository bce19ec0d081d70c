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
games=${XIANGQI_CHECK_GAMES:-3}
source tools/cluster-parts.sh
trap stop_parts EXIT

install_parts
start_redis
start_postgres
build_programs
cluster=(--cluster "redis=127.0.0.1:$redis_port" --storage "postgres=$connection")
start_server 27841 11341 30341 "${cluster[@]}"
start_server 27842 11342 30342 "${cluster[@]}"
server_b=$started
wait_healthy 27841 27842
echo "two servers up as one cluster (Redis on $redis_port, PostgreSQL on $pg_port)"

a="ws://127.0.0.1:27841/play"
b="ws://127.0.0.1:27842/play"
start_bots "$a,$b" bot-a --games "$games" --level 2 --least-ms 150
bot_a=$started
start_bots "$b,$a" bot-b --games "$games" --level 2 --least-ms 150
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
