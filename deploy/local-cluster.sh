#!/usr/bin/env bash
# A trial of the several-node mode on one machine: PostgreSQL (the store), Redis (delivery between nodes), N server
# nodes and HAProxy in front, all on loopback ports. Clients and the load tool talk to the front address only.
#
#   deploy/local-cluster.sh start [NODES]   build the server, start everything (default 2 nodes; 1 to 9)
#   deploy/local-cluster.sh stop            stop everything started here
#   deploy/local-cluster.sh status          what runs, and which node leads
#   deploy/local-cluster.sh kill N          kill node N hard (SIGKILL), to watch its players move on
#
# Settings (environment): KOLVANE_CLUSTER_DIR (state and logs, default /tmp/kolvane-cluster), FRONT_PORT (8080,
# where the desktop looks for a server by default), PG_PORT (15432), REDIS_PORT (16379), NODE_BASE_PORT (18080: node
# N listens on NODE_BASE_PORT+N), KOLVANE_POSTGRES_POOL_SIZE and KOLVANE_POSTGRES_POOL_TIMEOUT_SECONDS (each node's
# pool of database connections and its longest wait for one; PostgreSQL is started with room for all). Needs the
# Debian packages postgresql, redis-server and haproxy, and the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/.."

DIR=${KOLVANE_CLUSTER_DIR:-/tmp/kolvane-cluster}
FRONT_PORT=${FRONT_PORT:-8080}
PG_PORT=${PG_PORT:-15432}
REDIS_PORT=${REDIS_PORT:-16379}
NODE_BASE_PORT=${NODE_BASE_PORT:-18080}
SERVER_DLL=src/Kolvane.Server/bin/Release/net10.0/Kolvane.Server.dll
PG_BIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)
PG_URL="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=kolvane"

need() { command -v "$1" >/dev/null 2>&1 || [ -x "$1" ] || { echo "missing $1: apt-get install -y $2" >&2; exit 1; }; }

# initdb and the database server refuse to run as root; then they run as the package's "postgres" account.
as_pg() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

start_postgres() { # node count
  # Room for every node's pool (KOLVANE_POSTGRES_POOL_SIZE, default 100) and a few sessions of our own.
  local max_connections=$(( $1 * ${KOLVANE_POSTGRES_POOL_SIZE:-100} + 20 ))
  [ -n "$PG_BIN" ] || { echo "PostgreSQL not found: apt-get install -y postgresql" >&2; exit 1; }
  mkdir -p "$DIR/pg"
  [ "$(id -u)" = 0 ] && chown postgres "$DIR/pg"
  if [ ! -f "$DIR/pg/data/PG_VERSION" ]; then
    as_pg "$PG_BIN/initdb" -D "$DIR/pg/data" -U postgres --auth=trust -E UTF8 >/dev/null
  fi
  as_pg "$PG_BIN/pg_ctl" -D "$DIR/pg/data" -l "$DIR/pg/log" -w -o "-p $PG_PORT -k $DIR/pg -c listen_addresses=127.0.0.1 -c max_connections=$max_connections" start >/dev/null
  as_pg "$PG_BIN/psql" -h 127.0.0.1 -p "$PG_PORT" -U postgres -tAc "SELECT 1 FROM pg_database WHERE datname = 'kolvane'" | grep -q 1 \
    || as_pg "$PG_BIN/psql" -h 127.0.0.1 -p "$PG_PORT" -U postgres -qc "CREATE DATABASE kolvane"
  echo "PostgreSQL  127.0.0.1:$PG_PORT (database kolvane, data in $DIR/pg/data)"
}

start_redis() {
  need redis-server redis-server
  mkdir -p "$DIR/redis"
  redis-server --port "$REDIS_PORT" --bind 127.0.0.1 --protected-mode yes --save "" --appendonly no \
    --dir "$DIR/redis" --daemonize yes --pidfile "$DIR/redis/redis.pid" --logfile "$DIR/redis/log"
  echo "Redis       127.0.0.1:$REDIS_PORT"
}

wait_http() { # url, tries of 0.2 s
  for _ in $(seq 1 "$2"); do
    curl -fsS -o /dev/null "$1" 2>/dev/null && return 0
    sleep 0.2
  done
  return 1
}

start_node() { # number
  local n=$1 port=$((NODE_BASE_PORT + $1))
  mkdir -p "$DIR/nodes"
  nohup dotnet "$SERVER_DLL" --urls "http://127.0.0.1:$port" --store postgres --postgres "$PG_URL" \
    --redis "127.0.0.1:$REDIS_PORT" --node-name "node$n" --data "$DIR/nodes/unused-$n.db" \
    > "$DIR/nodes/node$n.log" 2>&1 &
  echo $! > "$DIR/nodes/node$n.pid"
  wait_http "http://127.0.0.1:$port/api/v1/health" 150 || { echo "node $n did not start:"; tail -20 "$DIR/nodes/node$n.log"; exit 1; }
  echo "node$n       127.0.0.1:$port (log $DIR/nodes/node$n.log)"
}

start_haproxy() { # node count
  need haproxy haproxy
  local cfg="$DIR/haproxy.cfg"
  {
    echo "global"
    # maxconn follows the open-file limit (raise `ulimit -n` for many players).
    echo "  pidfile $DIR/haproxy.pid"
    echo "defaults"
    echo "  mode http"
    echo "  option http-server-close"
    echo "  timeout connect 5s"
    echo "  timeout client 60s"
    echo "  timeout server 60s"
    # A WebSocket stays open as a tunnel; the server pings every few seconds, so an hour without a byte is dead.
    echo "  timeout tunnel 1h"
    echo "frontend kolvane"
    echo "  bind 127.0.0.1:$FRONT_PORT"
    echo "  default_backend nodes"
    echo "backend nodes"
    # Any node can serve any request: the state is in PostgreSQL, pushes cross over through Redis.
    echo "  balance leastconn"
    echo "  option httpchk GET /api/v1/health"
    echo "  default-server check inter 1s fall 2 rise 1"
    for n in $(seq 1 "$1"); do echo "  server node$n 127.0.0.1:$((NODE_BASE_PORT + n))"; done
  } > "$cfg"
  haproxy -c -q -f "$cfg"
  haproxy -D -f "$cfg"
  echo "HAProxy     http://127.0.0.1:$FRONT_PORT/ and ws://127.0.0.1:$FRONT_PORT/cable -> $1 nodes"
}

stop_pidfile() { # file
  [ -f "$1" ] || return 0
  local pid; pid=$(cat "$1")
  if kill -0 "$pid" 2>/dev/null; then
    kill "$pid" 2>/dev/null || true
    for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    kill -9 "$pid" 2>/dev/null || true
  fi
  rm -f "$1"
}

cmd=${1:-}
case "$cmd" in
  start)
    nodes=${2:-2}
    [[ "$nodes" =~ ^[1-9]$ ]] || { echo "NODES must be 1 to 9" >&2; exit 2; }
    need dotnet "the .NET SDK"
    need curl curl
    [ -f "$DIR/haproxy.pid" ] && { echo "already started (deploy/local-cluster.sh stop first)" >&2; exit 1; }
    dotnet build src/Kolvane.Server -c Release -nologo -v q >/dev/null
    mkdir -p "$DIR"
    start_postgres "$nodes"
    start_redis
    for n in $(seq 1 "$nodes"); do start_node "$n"; done
    start_haproxy "$nodes"
    echo "$nodes" > "$DIR/nodes/count"
    ;;
  stop)
    stop_pidfile "$DIR/haproxy.pid"
    for f in "$DIR"/nodes/node*.pid; do [ -e "$f" ] && stop_pidfile "$f"; done
    [ -f "$DIR/redis/redis.pid" ] && { redis-cli -p "$REDIS_PORT" shutdown nosave >/dev/null 2>&1 || stop_pidfile "$DIR/redis/redis.pid"; }
    rm -f "$DIR/redis/redis.pid"
    [ -n "$PG_BIN" ] && [ -f "$DIR/pg/data/postmaster.pid" ] && as_pg "$PG_BIN/pg_ctl" -D "$DIR/pg/data" -m fast -w stop >/dev/null
    echo "stopped (state kept in $DIR; delete it to start from nothing)"
    ;;
  status)
    for f in "$DIR"/nodes/node*.pid; do
      [ -e "$f" ] || continue
      n=$(basename "$f" .pid)
      if kill -0 "$(cat "$f")" 2>/dev/null; then echo "$n running"; else echo "$n dead"; fi
    done
    [ -f "$DIR/haproxy.pid" ] && kill -0 "$(cat "$DIR/haproxy.pid")" 2>/dev/null && echo "haproxy running on $FRONT_PORT"
    echo "leader: $(redis-cli -p "$REDIS_PORT" get kolvane:leader 2>/dev/null || echo '?')"
    ;;
  kill)
    [[ "${2:-}" =~ ^[1-9]$ ]] || { echo "kill N: the node number" >&2; exit 2; }
    f="$DIR/nodes/node$2.pid"
    [ -f "$f" ] && kill -9 "$(cat "$f")" && rm -f "$f" && echo "node$2 killed"
    ;;
  *)
    sed -n '2,13p' "$0" | sed 's/^# \{0,1\}//'
    exit 2
    ;;
esac
