# Shared by tools/cluster-check.sh and tools/load-check.sh (sourced, not run): the parts of an online
# cluster on this machine. Debian's redis-server and postgresql are installed with apt-get when missing,
# and run privately in the output folder $out on ports of their own; servers and bots are the Release
# builds. Everything started is stopped when the script exits.

redis_port=${XIANGQI_REDIS_PORT:-26391}
pg_port=${XIANGQI_PG_PORT:-25491}
pids=()

install_parts() {
  local need=()
  command -v redis-server >/dev/null || need+=(redis-server)
  compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null || need+=(postgresql)
  if ((${#need[@]})); then
    echo "installing ${need[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  fi
  pgbin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
}

# PostgreSQL refuses to run as root: its cluster belongs to the postgres user then.
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

stop_parts() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done
  [ -f "$out/redis.pid" ] && kill "$(cat "$out/redis.pid")" 2>/dev/null || true
  [ -d "$out/pg" ] && [ -n "${pgbin:-}" ] && as_pg "$pgbin/pg_ctl" -D "$out/pg" -m fast stop >/dev/null 2>&1 || true
}

start_redis() {
  redis-server --port "$redis_port" --bind 127.0.0.1 --save "" --appendonly no --daemonize yes \
    --dir "$out" --pidfile "$out/redis.pid" --logfile "$out/redis.log"
}

# A private PostgreSQL with a database xiangqi; its connection string in $connection.
start_postgres() {
  rm -rf "$out/pg" "$out/pg-log"
  mkdir -p "$out/pg" "$out/pg-log"
  if [ "$(id -u)" = 0 ]; then
    chmod a+rx "$out"
    chown postgres "$out/pg" "$out/pg-log"
  fi
  as_pg "$pgbin/initdb" -D "$out/pg" -U xiangqi --auth=trust >"$out/initdb.log"
  as_pg "$pgbin/pg_ctl" -D "$out/pg" -o "-p $pg_port -k $out/pg -c listen_addresses=127.0.0.1 -c max_connections=300" \
    -l "$out/pg-log/postgres.log" -w start >/dev/null
  as_pg "$pgbin/createdb" -h 127.0.0.1 -p "$pg_port" -U xiangqi xiangqi
  connection="Host=127.0.0.1;Port=$pg_port;Username=xiangqi;Database=xiangqi"
}

psql_q() { as_pg "$pgbin/psql" -h 127.0.0.1 -p "$pg_port" -U xiangqi -d xiangqi -tAc "$1"; }

build_programs() {
  dotnet build -c Release src/Xiangqi.Server -nologo -v quiet >/dev/null
  dotnet build -c Release src/Xiangqi -nologo -v quiet >/dev/null
}

# One server: its web port, silo port, gateway port, then its own options; its process id in $started.
start_server() {
  local port=$1 silo=$2 gateway=$3
  shift 3
  dotnet src/Xiangqi.Server/bin/Release/net10.0/xiangqi-server.dll --urls "http://127.0.0.1:$port" \
    --silo-port "$silo" --gateway-port "$gateway" "$@" >"$out/server-$port.log" 2>&1 &
  started=$!
  pids+=("$started")
}

wait_healthy() {
  local port
  for port in "$@"; do
    for _ in $(seq 60); do curl -sf "http://127.0.0.1:$port/health" >/dev/null && break; sleep 1; done
    curl -sf "http://127.0.0.1:$port/health" >/dev/null || { echo "the server on $port did not start; see $out/server-$port.log"; exit 1; }
  done
}

# Bots on their servers (comma-separated, the first tried first), a log name, then the bot's own options; the process id in $started.
start_bots() {
  local servers=$1 name=$2
  shift 2
  timeout 900 dotnet src/Xiangqi/bin/Release/net10.0/xiangqi.dll bot --server "$servers" "$@" >"$out/$name.log" 2>&1 &
  started=$!
  pids+=("$started")
}
