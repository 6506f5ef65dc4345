#!/usr/bin/env bash
# Starts a throwaway redis-server on a loopback port for the relay's scale-out tests and prints its
# address on stdout, e.g.:
#   export PLINKMORE_TEST_REDIS="$(scripts/start-redis.sh)"
# Run as root when Debian's redis-server package is missing (it is installed then). Port: first
# argument (default 56379). Nothing is kept on disk; stop it with: redis-cli -p 56379 shutdown nosave
set -euo pipefail
PORT="${1:-56379}"
DIR="${PLINKMORE_REDIS_DIR:-/tmp/plinkmore-redis-$PORT}"

if ! command -v redis-server >/dev/null; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2
  apt-get install -y -qq redis-server >&2
fi
if command -v redis-cli >/dev/null; then redis-cli -h 127.0.0.1 -p "$PORT" shutdown nosave >/dev/null 2>&1 || true; fi
rm -rf "$DIR"
mkdir -p "$DIR"
redis-server --bind 127.0.0.1 --port "$PORT" --save "" --appendonly no --protected-mode yes \
  --dir "$DIR" --logfile "$DIR/redis.log" --daemonize yes >&2
for _ in $(seq 1 50); do
  if redis-cli -h 127.0.0.1 -p "$PORT" ping 2>/dev/null | grep -q PONG; then
    echo "127.0.0.1:$PORT"
    exit 0
  fi
  sleep 0.1
done
echo "redis-server did not answer on port $PORT (see $DIR/redis.log)" >&2
exit 1
