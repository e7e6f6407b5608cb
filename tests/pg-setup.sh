#!/usr/bin/env bash
# Makes PostgreSQL answer on 127.0.0.1 for the game service's PostgreSQL tests: installs Debian's
# postgresql when missing (as root), starts its cluster on loopback only, and creates the login role
# the tests use (ludo / ludo-test, allowed to create databases). Without root or apt it says what is
# missing and leaves the tests to skip themselves.
set -euo pipefail

role=ludo
password=ludo-test
have() { command -v "$1" >/dev/null 2>&1; }

if ! have pg_ctlcluster; then
  if [[ $(id -u) -eq 0 ]] && have apt-get; then
    echo "pg-setup: installing postgresql"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends postgresql >/dev/null
  else
    echo "pg-setup: PostgreSQL is not installed (Debian: apt-get install postgresql); the PostgreSQL tests will be skipped." >&2
    exit 0
  fi
fi
if [[ $(id -u) -ne 0 ]]; then
  echo "pg-setup: run as root to start PostgreSQL; the PostgreSQL tests will be skipped unless a server already answers." >&2
  exit 0
fi

ver=$(ls /usr/lib/postgresql | sort -n | tail -1)
if ! pg_lsclusters -h | awk '{print $1" "$2}' | grep -qx "$ver main"; then
  pg_createcluster --port 5432 "$ver" main >/dev/null
fi
port=$(pg_lsclusters -h | awk -v v="$ver" '$1==v && $2=="main" {print $3}')
# loopback only, through the cluster's conf.d (Debian's postgresql.conf includes it)
pg_conftool "$ver" main remove listen_addresses || true
confd="/etc/postgresql/$ver/main/conf.d"
mkdir -p "$confd"
echo "listen_addresses = '127.0.0.1'" > "$confd/ludo-tests.conf"
if ! pg_lsclusters -h | awk -v v="$ver" '$1==v && $2=="main" {print $4}' | grep -q online; then
  pg_ctlcluster "$ver" main start
fi
for _ in $(seq 1 50); do
  pg_isready -q -h 127.0.0.1 -p "$port" && break
  sleep 0.2
done
pg_isready -q -h 127.0.0.1 -p "$port" || { echo "pg-setup: PostgreSQL did not start on 127.0.0.1:$port" >&2; exit 1; }

runuser -u postgres -- psql -q -p "$port" -v ON_ERROR_STOP=1 <<SQL
DO \$\$
BEGIN
  IF NOT EXISTS (SELECT FROM pg_roles WHERE rolname = '$role') THEN
    CREATE ROLE $role LOGIN CREATEDB PASSWORD '$password';
  END IF;
END
\$\$;
SQL
echo "pg-setup: PostgreSQL $ver answers on 127.0.0.1:$port (role $role)"
if [[ $port != 5432 ]]; then
  echo "pg-setup: set LUDO_TEST_PG='Host=127.0.0.1;Port=$port;Username=$role;Password=$password' for the tests" >&2
fi
