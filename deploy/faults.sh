#!/usr/bin/env bash
# Fault runs under load, on this machine only: a cluster of its own (deploy/cluster.sh with its own ports and state
# folder), the load generator's duels spread over the nodes, one fault in the middle of the measured window, and at
# the end the money read from PostgreSQL. Each step is bounded; the cluster is stopped at the end.
#
#   deploy/faults.sh load         no fault: the figures of LUDO_NODES nodes (1 or 3)
#   deploy/faults.sh postgres     PostgreSQL stopped for 10 s and started again
#   deploy/faults.sh redis        Redis stopped and started again
#   deploy/faults.sh add-node     a fourth node started under load
#   deploy/faults.sh stop-node    node 2 stopped gracefully (SIGTERM)
#   deploy/faults.sh kill-node    node 2 killed (SIGKILL)
#
# MATCHES (1000), WINDOW (60 s, the measured window; the fault comes FAULT_AT s into it, 15), THINK_MS (1000),
# CHURN (percent of pairs that leave after a match and search anew, 30), REG_RATE (registrations a second beside
# the matches, 20). Output: the load generator's figures and its figures after each mark; $LUDO_DEPLOY_DIR keeps
# the nodes' logs and timeline-N.csv (events per second). GENERATORS: load generator processes (1); REGISTRATIONS:
# a burst of registrations (64 at once) before the sign-ups, for the registrations per second (0); DRAIN: how long
# the matches in play may end after the window (90 s; the rest are played out by the turn clock before the audit). CODE: QX1v1 (quick duels, so that matches end within a run).
# Pinned cores: LUDO_NODE_CPUS ("0-2 3-5 6-8", node N on the N-th list, see cluster.sh), LUDO_GEN_CPUS (the generators),
# LUDO_DB_CPUS (Redis and PostgreSQL).
set -euo pipefail
cd "$(dirname "$0")/.."

scenario=${1:-}
case $scenario in load|postgres|redis|add-node|stop-node|kill-node) ;; *) sed -n '2,21p' "$0"; exit 2 ;; esac
export LUDO_DEPLOY_DIR=${LUDO_DEPLOY_DIR:-/tmp/ludo-faults}
export LUDO_HTTP_BASE=${LUDO_HTTP_BASE:-5180} LUDO_SILO_BASE=${LUDO_SILO_BASE:-11220}
export LUDO_REDIS_PORT=${LUDO_REDIS_PORT:-6490} LUDO_PG_PORT=${LUDO_PG_PORT:-5540}
export LUDO_NODES=${LUDO_NODES:-3} LUDO_CONFIGURATION=Release
dir=$LUDO_DEPLOY_DIR
matches=${MATCHES:-1000} seconds=${WINDOW:-60} fault_at=${FAULT_AT:-15}
think=${THINK_MS:-1000} churn=${CHURN:-30} reg_rate=${REG_RATE:-20} code=${CODE:-QX1v1}

# The load generator mints identity proofs with its bench key: the nodes get the same one.
export LUDO_SERVICE_KEY=bench-service-key-0123456789abcdef0123 LUDO_STORE_KEY=bench-service-key-0123456789abcdef0123
# A release node needs a code sender; nothing here asks for a phone code (nothing listens on port 9).
export Ludo__CodeSender=Http Ludo__CodeGateway__Url=http://127.0.0.1:9/sms Ludo__CodeGateway__Credential=fault-run
# Every bot calls from 127.0.0.1: its range is not limited as one; its coins last the run.
export Ludo__Limits__ExemptRanges__0=127.0.0.0/24 Ludo__Limits__MessagesPerSecond=1000 Ludo__Limits__MessageBurst=1000
export Ludo__Limits__RoomCallsPerMinutePerAddress=10000000 Ludo__Limits__ChecksPerMinutePerAddress=10000000
export Ludo__Economy__WelcomeCoins=1000000000
# Every pair of bots meets by a pot of its own, not by the game's tables.
export Ludo__Rooms__Tables__AnyPot=true
export Logging__LogLevel__Default=Warning Logging__LogLevel__Ludo=Information

loadgen=bench/Ludo.LoadGen/bin/Release/net10.0/Ludo.LoadGen.dll
dotnet build bench/Ludo.LoadGen -c Release -nologo -v q >/dev/null
[[ -f $loadgen ]] || { echo "faults: the load generator did not build" >&2; exit 1; }

deploy/cluster.sh stop >/dev/null 2>&1 || true
rm -rf "$dir/pg" "$dir/redis" "$dir"/node-*.log "$dir"/node-*.pid "$dir/marks" "$dir"/started-* "$dir"/generator-*.out
gen="" tailer=""
cleanup() {
  [[ -z $tailer ]] || kill "$tailer" 2>/dev/null || true
  for p in $gen; do kill -0 "$p" 2>/dev/null && kill -TERM "$p"; done
  deploy/cluster.sh stop >/dev/null 2>&1 || true
}
trap cleanup EXIT
deploy/cluster.sh start
# LUDO_DB_CPUS: Redis and PostgreSQL (its backends are forked later and keep the postmaster's cores) on those cores
if [[ -n ${LUDO_DB_CPUS:-} ]]; then
  taskset -a -cp "$LUDO_DB_CPUS" "$(cat "$dir/redis.pid")" >/dev/null
  taskset -a -cp "$LUDO_DB_CPUS" "$(head -1 "$dir/pg/postmaster.pid")" >/dev/null
fi

urls=""
for n in $(seq 1 "$LUDO_NODES"); do urls+="${urls:+,}http://127.0.0.1:$((LUDO_HTTP_BASE + n))"; done
[[ $scenario == add-node ]] && urls+=",http://127.0.0.1:$((LUDO_HTTP_BASE + LUDO_NODES + 1))"
cs="Host=127.0.0.1;Port=$LUDO_PG_PORT;Username=ludo;Password=$(cat "$dir/pg-password");Database=ludo"
mark() { echo "$(date +%s%3N) $*" >> "$dir/marks"; echo "$(date -u +%T.%3N) $*"; }

# the connection string reaches the generators in their environment, not on their command line; each generator
# (GENERATORS, 1: one process holds at most 20,000 sockets here) takes its share of the pairs, names and pots of its own
gens=${GENERATORS:-1}
pids=()
for g in $(seq 1 "$gens"); do
  : > "$dir/generator-$g.out"
  LUDO_AUDIT_DB=$cs ${LUDO_GEN_CPUS:+taskset -c "$LUDO_GEN_CPUS"} dotnet "$loadgen" --nodes "$urls" --deploy "$dir" --matches $((matches / gens)) --code "$code" --think-ms "$think" \
    --seconds "$seconds" --drain-seconds "${DRAIN:-90}" --churn "$churn" --reg-rate $((reg_rate / gens)) --registrations $((${REGISTRATIONS:-0} / gens)) --run $((10 + g)) \
    --pot-base $(((g - 1) * 1000000)) --marks "$dir/marks" --started-file "$dir/started-$g" --timeline "$dir/timeline-$g.csv" > "$dir/generator-$g.out" 2>&1 &
  pids+=($!)
done
gen="${pids[*]}"
tail -f "$dir/generator-1.out" & tailer=$!
for _ in $(seq 1 900); do
  all=1; for g in $(seq 1 "$gens"); do [[ -f $dir/started-$g ]] || all=0; done
  [[ $all == 1 ]] && break; kill -0 "${pids[0]}" 2>/dev/null || break; sleep 1
done
[[ -f $dir/started-1 ]] || { echo "faults: the load did not start" >&2; exit 1; }
mark "measured window"
echo "load average at the start of the window: $(cut -d" " -f1-3 /proc/loadavg)"
sleep "$fault_at"
case $scenario in
  load) ;;
  postgres) mark "postgres stopped"; deploy/cluster.sh stop-postgres; sleep 10; deploy/cluster.sh start-postgres; mark "postgres started" ;;
  redis) mark "redis stopped"; deploy/cluster.sh restart-redis; mark "redis started"; deploy/cluster.sh status ;;
  add-node) mark "node $((LUDO_NODES + 1)) starting"; deploy/cluster.sh start-node $((LUDO_NODES + 1)); mark "node $((LUDO_NODES + 1)) ready" ;;
  stop-node) mark "node 2 stopping"; deploy/cluster.sh stop-node 2; mark "node 2 stopped" ;;
  kill-node) mark "node 2 killed"; deploy/cluster.sh kill-node 2; mark "node 2 marked dead" ;;
esac
rc=0; for p in "${pids[@]}"; do wait "$p" || rc=$?; done; gen=""
kill "$tailer" 2>/dev/null || true
for g in $(seq 2 "$gens"); do echo "--- generator $g"; grep -E "^(roll|in the|registrations|money|drained|whole run)" "$dir/generator-$g.out" || true; done
echo "load average at the end: $(cut -d" " -f1-3 /proc/loadavg)"
for f in "$dir"/node-*.log; do
  n=${f##*/node-}; n=${n%.log}
  echo "node $n: $(grep -c 'started with' "$f" || true) matches started on its grains, $(grep -c '"LogLevel":"Error"' "$f" || true) error lines"
done
exit $rc
