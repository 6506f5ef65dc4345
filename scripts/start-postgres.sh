#!/usr/bin/env bash
# Starts a throwaway PostgreSQL cluster on a loopback port for the server's tests and benchmark
# and prints its connection string on stdout, e.g.:
#   export PLINKMORE_TEST_PG="$(scripts/start-postgres.sh)"
# Run as root (it installs Debian's postgresql package when missing). Port: first argument
# (default 55432). The cluster lives in $PLINKMORE_PG_DIR (default /tmp/plinkmore-pg) and is
# replaced on every run; stop it with: runuser -u postgres -- pg_ctl -D /tmp/plinkmore-pg/data stop
set -euo pipefail
PORT="${1:-55432}"
DIR="${PLINKMORE_PG_DIR:-/tmp/plinkmore-pg}"

if ! compgen -G "/usr/lib/postgresql/*/bin/initdb" >/dev/null; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2
  apt-get install -y -qq postgresql >&2
fi
BIN="$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)"

if [ -f "$DIR/data/postmaster.pid" ]; then
  runuser -u postgres -- "$BIN/pg_ctl" -D "$DIR/data" -m fast -w stop >&2 || true
fi
rm -rf "$DIR"
mkdir -p "$DIR"
chown postgres:postgres "$DIR"

PASSWORD="$(head -c 32 /dev/urandom | base64 | tr -dc 'A-Za-z0-9' | head -c 24)"
PWFILE="$DIR/pwfile"
( umask 077; printf '%s\n' "$PASSWORD" > "$PWFILE" )
chown postgres "$PWFILE"
runuser -u postgres -- "$BIN/initdb" -D "$DIR/data" -U plinkmore --pwfile="$PWFILE" \
  --auth=scram-sha-256 -E UTF8 --locale=C.UTF-8 >&2
rm -f "$PWFILE"
runuser -u postgres -- "$BIN/pg_ctl" -D "$DIR/data" -l "$DIR/server.log" -w \
  -o "-c listen_addresses=127.0.0.1 -p $PORT -k $DIR -c max_connections=500" start >&2
PGPASSWORD="$PASSWORD" "$BIN/createdb" -h 127.0.0.1 -p "$PORT" -U plinkmore plinkmore >&2

echo "Host=127.0.0.1;Port=$PORT;Username=plinkmore;Password=$PASSWORD;Database=plinkmore"
