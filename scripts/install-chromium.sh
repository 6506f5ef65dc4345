#!/usr/bin/env bash
# Installs Debian's chromium for the browser tests when it is missing (as root) and prints its path.
# The tests find it on PATH, or in PLINKMORE_CHROMIUM; nothing downloads a browser of its own.
set -euo pipefail
if ! command -v chromium >/dev/null 2>&1; then
  [ "$(id -u)" = 0 ] || { echo "install-chromium: chromium is missing and this is not root" >&2; exit 1; }
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2
  apt-get install -y -qq chromium >&2
fi
command -v chromium
