#!/usr/bin/env bash
# Runs a command with a private PostgreSQL server: a fresh cluster in a temporary folder,
# listening on a free loopback port, stopped and deleted afterwards. The command finds it in
# SALVO_TEST_POSTGRES (an Npgsql connection string for the superuser "salvo").
#   scripts/with-postgres.sh dotnet test tests/Salvo.Services.Tests -c Release
set -euo pipefail

pg_bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1 || true)
if [[ -z "$pg_bin" || ! -x "$pg_bin/initdb" ]]; then
  if [[ $(id -u) -eq 0 ]]; then
    echo "with-postgres.sh: installing postgresql"
    apt-get update
    DEBIAN_FRONTEND=noninteractive apt-get install -y --no-install-recommends postgresql
    pg_bin=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -1)
  else
    echo "with-postgres.sh: PostgreSQL is not installed; run as root or: sudo apt-get install postgresql" >&2
    exit 1
  fi
fi

# PostgreSQL refuses to run as root; root runs it as the postgres user the package made.
as_db=()
if [[ $(id -u) -eq 0 ]]; then as_db=(runuser -u postgres --); fi

dir=$(mktemp -d /tmp/salvo-pg.XXXXXX)
chmod 700 "$dir"
[[ $(id -u) -eq 0 ]] && chown postgres: "$dir"
password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')

stop() {
  "${as_db[@]}" "$pg_bin/pg_ctl" -D "$dir/data" -m fast -w stop >/dev/null 2>&1 || true
  rm -rf "$dir"
}
trap stop EXIT

printf '%s\n' "$password" >"$dir/pw"
[[ $(id -u) -eq 0 ]] && chown postgres: "$dir/pw"
"${as_db[@]}" "$pg_bin/initdb" -D "$dir/data" -U salvo --pwfile="$dir/pw" --auth=scram-sha-256 -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 ||
  { cat "$dir/initdb.log" >&2; exit 1; }
rm -f "$dir/pw"
"${as_db[@]}" "$pg_bin/pg_ctl" -D "$dir/data" -l "$dir/server.log" -w \
  -o "-c listen_addresses=127.0.0.1 -p $port -k $dir -c max_connections=300 -c fsync=off" start >/dev/null ||
  { cat "$dir/server.log" >&2; exit 1; }

export SALVO_TEST_POSTGRES="Host=127.0.0.1;Port=$port;Username=salvo;Password=$password;Database=postgres;Maximum Pool Size=100"
echo "with-postgres.sh: PostgreSQL $("$pg_bin/postgres" --version | awk '{print $3}') on 127.0.0.1:$port"
"$@"
