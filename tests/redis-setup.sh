#!/usr/bin/env bash
# Makes Redis answer on 127.0.0.1:6379 for the game service's cluster tests: installs Debian's redis-server
# when missing (as root) and starts it on loopback only, without persistence. Without root or apt it says
# what is missing and leaves the tests to skip themselves.
set -euo pipefail

port=6379
have() { command -v "$1" >/dev/null 2>&1; }

if have redis-cli && redis-cli -h 127.0.0.1 -p "$port" ping 2>/dev/null | grep -q PONG; then
  echo "redis-setup: Redis answers on 127.0.0.1:$port"
  exit 0
fi
if ! have redis-server; then
  if [[ $(id -u) -eq 0 ]] && have apt-get; then
    echo "redis-setup: installing redis-server"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends redis-server >/dev/null
  else
    echo "redis-setup: Redis is not installed (Debian: apt-get install redis-server); the cluster tests will be skipped." >&2
    exit 0
  fi
fi

dir=$(mktemp -d /tmp/ludo-redis.XXXXXX)
user_args=()
if [[ $(id -u) -eq 0 ]] && id redis >/dev/null 2>&1; then
  chown redis "$dir"
  user_args=(runuser -u redis --)
fi
"${user_args[@]}" redis-server --bind 127.0.0.1 --port "$port" --protected-mode yes --save '' --appendonly no \
  --dir "$dir" --daemonize yes --pidfile "$dir/redis.pid" --logfile "$dir/redis.log"
for _ in $(seq 1 50); do
  redis-cli -h 127.0.0.1 -p "$port" ping 2>/dev/null | grep -q PONG && break
  sleep 0.1
done
redis-cli -h 127.0.0.1 -p "$port" ping 2>/dev/null | grep -q PONG || { echo "redis-setup: Redis did not start on 127.0.0.1:$port (log: $dir/redis.log)" >&2; exit 1; }
echo "redis-setup: Redis answers on 127.0.0.1:$port (pid $(cat "$dir/redis.pid"))"
