#!/usr/bin/env bash
# Start-up of the game to its first usable screen, from its own log: the process's start, the splash's end
# ("Splash over", as the menu scene is asked for) and the sign-in screen settled ("Screen open: Login", logged
# when its opening move ends), over RUNS runs each on a fresh data folder, in a network namespace of its own
# (the built-in service starts each time). The game is ended with SIGTERM once the sign-in screen is open.
# Usage: bench/startup/startup.sh RUNS COMMAND...   (under xvfb-run -a -s "-screen 0 1280x1024x24 -noreset")
set -uo pipefail
runs="$1"; shift
ts() { date -u -d "${1%Z}" +%s.%N; }
for i in $(seq 1 "$runs"); do
  data="$(mktemp -d)"
  start="$(date -u +%s.%N)"
  LUDO_DATA_DIR="$data" unshare -rn sh -c 'ip link set lo up && exec "$0" "$@"' "$@" >/dev/null 2>&1 &
  pid=$!
  for _ in $(seq 1 300); do
    grep -q "Screen open: Login" "$data/ludo.log" 2>/dev/null && break
    sleep 0.1
  done
  kill -TERM "$pid" 2>/dev/null
  wait "$pid"
  first="$(head -n1 "$data/ludo.log" | cut -c1-24)"
  loading="$(grep -m1 "Splash over" "$data/ludo.log" | cut -c1-24)"
  login="$(grep -m1 "Screen open: Login" "$data/ludo.log" | cut -c1-24)"
  if [[ -z "$loading" || -z "$login" ]]; then
    echo "run $i: the sign-in screen did not open within 30 s"
  else
    awk -v i="$i" -v s="$start" -v f="$(ts "$first")" -v l="$(ts "$loading")" -v g="$(ts "$login")" \
      'BEGIN { printf "run %d: first log line %.2f s, splash over %.2f s, sign-in settled %.2f s (%.2f s after the splash)\n", i, f - s, l - s, g - s, g - l }'
  fi
  rm -rf "$data"
done
