#!/usr/bin/env bash
# One node under many clients, on this machine only: the service as its own process (bench/Ludo.LoadGen --serve:
# SQLite in a temporary folder or a fresh PostgreSQL database, on a free loopback port) and GENERATORS load generator
# processes (--nodes: one process holds at most 20,000 sockets here, and each generator's clients share one
# delivery thread) playing four-pawn duels against it at a human pace. Every step is bounded; everything stops by itself.
#
#   MATCHES (5000) duels in all, GENERATORS (4), THINK_MS (1000), WINDOW (60 s measured), DRAIN (60 s for the matches
#   in play to end; the rest are played out by the turn clock before the audit), SAMPLE (60 s between the node's
#   memory lines), DB (sqlite | postgres, the test server on 127.0.0.1:5432, at most POOL connections, 40), SERVICE_ENV ("NAME=VALUE;..." for the
#   node alone, e.g. "DOTNET_GCDynamicAdaptationMode=0"), SET ("Ludo:Limits:MaxConnections=500 ..." node settings),
#   SETTLE (150 s the audit waits for the open matches), NODE_CPUS / GEN_CPUS (taskset core lists for the node and for the generators), KNOCK (clients that try to join
#   once every pair has started, after KNOCK_AFTER s of the window, 20), OUT (/tmp/ludo-node-load).
#
# Output: OUT/serve.out (the node's memory lines, its error lines, the money), OUT/gen-N.out, and at the end the
# round trip of all generators' rolls together.
set -euo pipefail
cd "$(dirname "$0")/.."

matches=${MATCHES:-5000} gens=${GENERATORS:-4} think=${THINK_MS:-1000} window=${WINDOW:-60} drain=${DRAIN:-60}
sample=${SAMPLE:-60} db=${DB:-sqlite} out=${OUT:-/tmp/ludo-node-load}
loadgen=bench/Ludo.LoadGen/bin/Release/net10.0/Ludo.LoadGen.dll
dotnet build bench/Ludo.LoadGen -c Release -nologo -v q >/dev/null
[[ -f $loadgen ]] || { echo "node-load: the load generator did not build" >&2; exit 1; }

rm -rf "$out"; mkdir -p "$out"
# run a copy, so that a build during a long run cannot change the files under the generators
cp -r "$(dirname "$loadgen")" "$out/loadgen"
loadgen=$out/loadgen/Ludo.LoadGen.dll
pg=()
[[ $db == postgres ]] && pg=(--postgres "Host=127.0.0.1;Username=ludo;Password=ludo-test;Database=postgres" --pool "${POOL:-40}")
sets=()
for s in ${SET:-}; do sets+=(--set "$s"); done
node_pin=() gen_pin=()
[[ -n ${NODE_CPUS:-} ]] && node_pin=(taskset -c "$NODE_CPUS")
[[ -n ${GEN_CPUS:-} ]] && gen_pin=(taskset -c "$GEN_CPUS")

serve_pid="" gen_pids=()
cleanup() {
  for p in "${gen_pids[@]}"; do kill -0 "$p" 2>/dev/null && kill -TERM "$p"; done
  touch "$out/stop"
  [[ -z $serve_pid ]] || { for _ in $(seq 1 300); do kill -0 "$serve_pid" 2>/dev/null || break; sleep 1; done; kill -0 "$serve_pid" 2>/dev/null && kill -TERM "$serve_pid"; }
  true
}
trap cleanup EXIT

echo "$(date -u +%T) load average $(cut -d' ' -f1-3 /proc/loadavg): $matches duels, $gens generators, think $think ms, window $window s, $db, node env \"${SERVICE_ENV:-}\" ${NODE_CPUS:+node on cores $NODE_CPUS} ${GEN_CPUS:+generators on cores $GEN_CPUS}"
# the node's budget: sign-ups, the window, the drain and the audit's wait
budget=$((window + drain + 900))
LUDO_BENCH_SERVICE_ENV=${SERVICE_ENV:-} timeout $((budget + 300)) "${node_pin[@]}" dotnet "$loadgen" --serve --seconds "$budget" --stop-file "$out/stop" \
  --info "$out/info" --sample-seconds "$sample" --settle-seconds "${SETTLE:-150}" "${pg[@]}" "${sets[@]}" > "$out/serve.out" 2>&1 &
serve_pid=$!
for _ in $(seq 1 120); do [[ -s $out/info ]] && break; kill -0 "$serve_pid" 2>/dev/null || break; sleep 1; done
[[ -s $out/info ]] || { echo "node-load: the node did not start" >&2; cat "$out/serve.out" >&2; exit 1; }
read -r url pid < "$out/info"
head -1 "$out/serve.out"

for g in $(seq 1 "$gens"); do
  timeout "$budget" "${gen_pin[@]}" dotnet "$loadgen" --nodes "$url" --pids "$pid" --matches $((matches / gens)) --think-ms "$think" \
    --seconds "$window" --drain-seconds "$drain" --churn 0 --run $((10 + g)) --pot-base $(((g - 1) * 1000000)) \
    --rtt-file "$out/rtt-$g.txt" --started-file "$out/started-$g" ${KNOCK:+--knock $((KNOCK / gens)) --knock-after ${KNOCK_AFTER:-20}} > "$out/gen-$g.out" 2>&1 &
  gen_pids+=($!)
done
for p in "${gen_pids[@]}"; do wait "$p" || true; done
gen_pids=()
touch "$out/stop"
wait "$serve_pid" || true
serve_pid=""

for g in $(seq 1 "$gens"); do echo "--- generator $g"; grep -E "signed up|pairs have started|roll round trip|in the .* window|pid |drained|whole run|refusals|call failures|knock" "$out/gen-$g.out" || true; done
echo "--- node"; cat "$out/serve.out"
pct() { sort -n | awk -v what="$1" '{ v[NR] = $1 } END { if (NR) printf "%s: %d rolls, p50 %.2f ms, p99 %.2f ms, max %.2f ms\n", what, NR, v[int(NR * 0.5) + 1], v[int(NR * 0.99) + 1], v[NR] }'; }
cat "$out"/rtt-*.txt 2>/dev/null | pct "all generators"
[[ -z ${KNOCK:-} ]] || cat "$out"/rtt-*.txt.knock 2>/dev/null | pct "all generators, while the clients knocked"
echo "$(date -u +%T) load average $(cut -d' ' -f1-3 /proc/loadavg)"
