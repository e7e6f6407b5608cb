#!/usr/bin/env bash
# Three service nodes, Redis (the cluster's membership) and PostgreSQL (accounts and wallets) on this
# machine, as plain processes on 127.0.0.1. Everything lives in one state folder ($LUDO_DEPLOY_DIR,
# default /tmp/ludo-deploy): data, logs, pid files, and the generated secrets (mode 600). The nodes talk
# over mutual TLS: a private CA made here (tls/ca.pem, its key tls/ca.key) and one certificate per node
# (tls/node-N.pfx, its password the secret tls-password), all mode 600.
#
#   deploy/cluster.sh start     build the service, start Redis, PostgreSQL and the nodes, wait until all are ready
#   deploy/cluster.sh status    each node's /ready
#   deploy/cluster.sh stop      stop the nodes gracefully (SIGTERM), then Redis and PostgreSQL
#   deploy/cluster.sh stop-node N / start-node N    one node (1..3)
#   deploy/cluster.sh kill-node N   SIGKILL one node and time how long the others take to mark it dead
#   deploy/cluster.sh restart-redis Redis stopped and started again under the running nodes
#   deploy/cluster.sh stop-postgres / start-postgres   the database stopped (fast: open connections cut) and started again
#   deploy/cluster.sh pids      the running nodes' process ids, one a line
#
# Ports: nodes http://127.0.0.1:5081..5083 (silo 11121..11123), Redis 6390 (append-only file), PostgreSQL 5440;
# with LUDO_DASHBOARD=1 each node's Orleans dashboard on http://127.0.0.1:8091..8093/dashboard/ (LUDO_DASHBOARD_BASE).
# LUDO_NODE_CPUS ("0-2 3-5 6-8") pins node N to the N-th list of cores from its start.
# Each node's operator console and /metrics on http://127.0.0.1:5091..5093 (LUDO_OPERATOR_BASE).
# A second deploy beside the first chooses its own: LUDO_HTTP_BASE (node N listens on base+N), LUDO_SILO_BASE,
# LUDO_REDIS_PORT, LUDO_PG_PORT, with its own LUDO_DEPLOY_DIR.
set -euo pipefail
cd "$(dirname "$0")/.."

dir=${LUDO_DEPLOY_DIR:-/tmp/ludo-deploy}
nodes=${LUDO_NODES:-3}
config=${LUDO_CONFIGURATION:-Debug}   # Debug shows phone codes on the console; Release needs Ludo__CodeSender=Http and a gateway
http_base=${LUDO_HTTP_BASE:-5080}
silo_base=${LUDO_SILO_BASE:-11120}
redis_port=${LUDO_REDIS_PORT:-6390}
pg_port=${LUDO_PG_PORT:-5440}
pg_pool=${LUDO_PG_POOL:-50}   # connections per node; the server allows 300 in all
build="$dir/build"
have() { command -v "$1" >/dev/null 2>&1; }
as_db_user() { if [[ $(id -u) -eq 0 ]]; then runuser -u postgres -- "$@"; else "$@"; fi; }
pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)

secret() { # a generated secret kept in the state folder, or the one given in the environment
  local file="$dir/$1" given=${2:-}
  if [[ -n $given ]]; then printf '%s' "$given"; return; fi
  if [[ ! -s $file ]]; then (umask 077; head -c 32 /dev/urandom | base64 | tr -d '/+=' > "$file"); fi
  cat "$file"
}

tls="$dir/tls"

make_ca() { # the cluster's own CA; it issues node certificates only
  have openssl || { echo "cluster: openssl is missing (Debian: apt-get install openssl)" >&2; exit 2; }
  (umask 077; mkdir -p "$tls")
  [[ -s $tls/ca.key && -s $tls/ca.pem ]] && return
  (umask 077
   openssl genpkey -algorithm EC -pkeyopt ec_paramgen_curve:P-256 -out "$tls/ca.key"
   openssl req -x509 -new -key "$tls/ca.key" -sha256 -days 365 -subj "/CN=Vornek Ludo cluster CA" \
     -addext "basicConstraints=critical,CA:TRUE,pathlen:0" -addext "keyUsage=critical,keyCertSign,cRLSign" -out "$tls/ca.pem")
}

node_cert() { # node N's certificate for both ends of a silo connection, as a PFX whose password goes by environment
  local n=$1 key="$tls/node-$1.key"
  [[ -s $tls/node-$n.pfx ]] && return
  make_ca
  (umask 077
   openssl genpkey -algorithm EC -pkeyopt ec_paramgen_curve:P-256 -out "$key"
   printf '%s\n' "basicConstraints=critical,CA:FALSE" "keyUsage=critical,digitalSignature" \
     "extendedKeyUsage=serverAuth,clientAuth" "subjectAltName=IP:127.0.0.1" > "$tls/node.ext"
   openssl req -new -key "$key" -subj "/CN=ludo-node-$n" |
     openssl x509 -req -CA "$tls/ca.pem" -CAkey "$tls/ca.key" -set_serial "0x$(openssl rand -hex 16)" -days 90 -sha256 \
       -extfile "$tls/node.ext" -out "$tls/node-$n.crt" 2>/dev/null
   LUDO_PFX_PASSWORD=$(secret tls-password "${LUDO_TLS_PASSWORD:-}") \
     openssl pkcs12 -export -inkey "$key" -in "$tls/node-$n.crt" -name "ludo-node-$n" -passout env:LUDO_PFX_PASSWORD -out "$tls/node-$n.pfx"
   rm -f "$key" "$tls/node.ext")
}

start_redis() {
  have redis-server || { echo "cluster: redis-server is missing (Debian: apt-get install redis-server)" >&2; exit 2; }
  if redis-cli -h 127.0.0.1 -p $redis_port ping 2>/dev/null | grep -q PONG; then return; fi
  mkdir -p "$dir/redis"
  # The membership table must survive a Redis restart: with it gone, the nodes can neither leave nor be
  # found by a new one. An append-only file, written every second.
  redis-server --bind 127.0.0.1 --port $redis_port --protected-mode yes --save '' --appendonly yes --appendfsync everysec \
    --dir "$dir/redis" --daemonize yes --pidfile "$dir/redis.pid" --logfile "$dir/redis.log"
  for _ in $(seq 1 50); do redis-cli -h 127.0.0.1 -p $redis_port ping 2>/dev/null | grep -q PONG && return; sleep 0.1; done
  echo "cluster: Redis did not start (see $dir/redis.log)" >&2; exit 1
}

start_postgres() {
  [[ -n $pg_bin ]] || { echo "cluster: PostgreSQL is missing (Debian: apt-get install postgresql)" >&2; exit 2; }
  local data="$dir/pg" pw; pw=$(secret pg-password "${LUDO_PG_PASSWORD:-}")
  if [[ ! -d $data ]]; then
    mkdir -p "$data"; (umask 077; printf '%s\n' "$pw" > "$dir/pg-pwfile")
    if [[ $(id -u) -eq 0 ]]; then chown postgres "$data" "$dir/pg-pwfile"; fi
    as_db_user "$pg_bin/initdb" -D "$data" -U ludo --auth=scram-sha-256 --pwfile="$dir/pg-pwfile" >/dev/null
    rm -f "$dir/pg-pwfile"
  fi
  if ! as_db_user "$pg_bin/pg_ctl" -D "$data" status >/dev/null 2>&1; then
    as_db_user "$pg_bin/pg_ctl" -D "$data" -l "$data/server.log" -w -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $data -c max_connections=300" start >/dev/null
  fi
  PGPASSWORD=$pw "$pg_bin/psql" -h 127.0.0.1 -p $pg_port -U ludo -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname='ludo'" | grep -q 1 ||
    PGPASSWORD=$pw "$pg_bin/psql" -h 127.0.0.1 -p $pg_port -U ludo -d postgres -qc "CREATE DATABASE ludo"
}

node_env() { # the settings every node shares; secrets go by environment, never on a command line
  export Ludo__Database__Provider=Postgres
  export Ludo__Database__ConnectionString="Host=127.0.0.1;Port=$pg_port;Username=ludo;Password=$(secret pg-password "${LUDO_PG_PASSWORD:-}");Database=ludo;Maximum Pool Size=$pg_pool"
  export Ludo__Secrets__ServiceKey; Ludo__Secrets__ServiceKey=$(secret service-key "${LUDO_SERVICE_KEY:-}")
  export Ludo__Secrets__StoreKey; Ludo__Secrets__StoreKey=$(secret store-key "${LUDO_STORE_KEY:-}")
  export Ludo__Cluster__Membership=Redis Ludo__Cluster__Redis=127.0.0.1:$redis_port Ludo__Cluster__Address=127.0.0.1
  export Ludo__Cluster__Tls__Enabled=true Ludo__Cluster__Tls__CaPath="$tls/ca.pem"
  export Ludo__Cluster__Tls__CertificatePassword; Ludo__Cluster__Tls__CertificatePassword=$(secret tls-password "${LUDO_TLS_PASSWORD:-}")
  export Logging__Console__FormatterName=json Logging__Console__FormatterOptions__IncludeScopes=true
}

ready() { curl -fsS --max-time 2 "http://127.0.0.1:$((http_base + $1))/ready" >/dev/null 2>&1; }

start_node() {
  local n=$1 pidf="$dir/node-$1.pid"
  if [[ -f $pidf ]] && kill -0 "$(cat "$pidf")" 2>/dev/null; then echo "node $n runs (pid $(cat "$pidf"))"; return; fi
  node_cert "$n"
  # LUDO_NODE_CPUS="0-2 3-5 6-8": node N starts pinned to the N-th core list (taskset), so that its collector sizes itself to them
  local cpus; cpus=$(echo "${LUDO_NODE_CPUS:-}" | awk -v n="$n" '{ print $n }')
  (node_env; cd "$build" && exec nohup ${cpus:+taskset -c "$cpus"} dotnet Ludo.Service.dll --Ludo:Listen="http://127.0.0.1:$((http_base + n))" \
    --Ludo:Cluster:SiloPort=$((silo_base + n)) --Ludo:Cluster:Tls:CertificatePath="$tls/node-$n.pfx" \
    --Ludo:Operator:Listen="http://127.0.0.1:$((${LUDO_OPERATOR_BASE:-5090} + n))" \
    ${LUDO_DASHBOARD:+--Ludo:Dashboard:Enabled=true --Ludo:Dashboard:Listen=http://127.0.0.1:$((${LUDO_DASHBOARD_BASE:-8090} + n))} >> "$dir/node-$n.log" 2>&1) &
  echo $! > "$pidf"
  for _ in $(seq 1 300); do ready "$n" && { echo "node $n ready on http://127.0.0.1:$((http_base + n)) (pid $(cat "$pidf"))"; return; }; sleep 0.1; done
  echo "cluster: node $n did not become ready (see $dir/node-$n.log)" >&2; return 1
}

stop_node() { # SIGTERM: the node turns unready, closes its connections, deactivates its grains and leaves the cluster
  local pidf="$dir/node-$1.pid" pid
  [[ -f $pidf ]] || return 0
  pid=$(cat "$pidf")
  if kill -0 "$pid" 2>/dev/null; then
    kill -TERM "$pid"
    for _ in $(seq 1 400); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    if kill -0 "$pid" 2>/dev/null; then echo "cluster: node $1 (pid $pid) did not stop within 40 s" >&2; return 1; fi
    echo "node $1 stopped"
  fi
  rm -f "$pidf"
}

case ${1:-} in
  start)
    mkdir -p "$dir"; chmod 700 "$dir"
    [[ $(id -u) -ne 0 ]] || chmod 711 "$dir"   # the postgres user reaches its data folder inside
    dotnet build src/Ludo.Service -c "$config" -nologo -v q -o "$build" >/dev/null
    start_redis; start_postgres
    for n in $(seq 1 "$nodes"); do start_node "$n"; done ;;
  start-node) start_node "${2:?node number}" ;;
  stop-node) stop_node "${2:?node number}" ;;
  kill-node) # a crash: SIGKILL, then how long until the others have marked the node dead in the membership table
    n=${2:?node number}; pidf="$dir/node-$n.pid"; table="vornek-ludo/members/ludo"
    entry=$(redis-cli -h 127.0.0.1 -p $redis_port hkeys "$table" | grep "^S127.0.0.1:$((silo_base + n)):" | sort -t: -k3 -n | tail -1)
    [[ -f $pidf && -n $entry ]] || { echo "cluster: node $n is not running" >&2; exit 1; }
    t0=$(date +%s%N); kill -KILL "$(cat "$pidf")"; rm -f "$pidf"
    for _ in $(seq 1 600); do
      redis-cli -h 127.0.0.1 -p $redis_port hget "$table" "$entry" | grep -q '"Status":6' && break; sleep 0.1
    done
    if redis-cli -h 127.0.0.1 -p $redis_port hget "$table" "$entry" | grep -q '"Status":6'; then
      echo "node $n killed; marked dead after $(( ($(date +%s%N) - t0) / 1000000 )) ms"
    else echo "cluster: node $n was not marked dead within 60 s" >&2; exit 1; fi ;;
  restart-redis) # Redis stopped and started again under the running nodes
    if [[ -f $dir/redis.pid ]]; then
      pid=$(cat "$dir/redis.pid"); kill -TERM "$pid"
      for _ in $(seq 1 100); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
    fi
    start_redis; echo "redis restarted" ;;
  stop-postgres) as_db_user "$pg_bin/pg_ctl" -D "$dir/pg" -m fast -w stop >/dev/null; echo "postgres stopped" ;;
  start-postgres) start_postgres; echo "postgres started" ;;
  pids) for f in "$dir"/node-*.pid; do [[ -f $f ]] && kill -0 "$(cat "$f")" 2>/dev/null && cat "$f"; done; true ;;
  status) for n in $(seq 1 "$nodes"); do if ready "$n"; then echo "node $n ready"; else echo "node $n not ready"; fi; done ;;
  stop)
    for f in "$dir"/node-*.pid; do [[ -f $f ]] || continue; n=${f##*/node-}; stop_node "${n%.pid}" || true; done   # nodes added later too
    if [[ -f $dir/redis.pid ]]; then kill -TERM "$(cat "$dir/redis.pid")" 2>/dev/null || true; rm -f "$dir/redis.pid"; fi
    if [[ -d $dir/pg ]]; then as_db_user "$pg_bin/pg_ctl" -D "$dir/pg" -m fast -w stop >/dev/null 2>&1 || true; fi ;;
  *) sed -n '2,20p' "$0"; exit 2 ;;
esac
