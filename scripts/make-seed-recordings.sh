#!/usr/bin/env bash
# Plays bot matches in every gallery on the headless runner and writes their match records, in the
# reply form of "GameRetrieve.php", into a folder the game server imports:
#
#     scripts/make-seed-recordings.sh [OUT_DIR] [SEEDS_PER_MODE]
#     dotnet run --project src/Plinkmore.Server -- seed "$(realpath OUT_DIR)"     # once, into the database
#     dotnet run --project src/Plinkmore.Server -- --seed "$(realpath OUT_DIR)"   # or at every start-up
#
# OUT_DIR defaults to src/Plinkmore.Server/seeds (which the server, run from its project folder,
# finds as "seeds"), SEEDS_PER_MODE to 3. One file per mode (mode01.txt ... mode16.txt), one record
# per line. The seeds and the bot's random seeds are fixed, so running the script again writes the
# same files.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/src/Plinkmore.Server/seeds}"
per_mode="${2:-3}"

case "$per_mode" in
  ''|*[!0-9]*) echo "make-seed-recordings: SEEDS_PER_MODE must be a whole number" >&2; exit 2 ;;
esac

dotnet build -c Release --nologo -v quiet "$root/src/Plinkmore.Desktop" >/dev/null
exe="$root/src/Plinkmore.Desktop/bin/Release/net10.0/Plinkmore.Desktop.dll"
[ -f "$exe" ] || { echo "make-seed-recordings: $exe was not built" >&2; exit 1; }

mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

for mode in $(seq 1 16); do
  file="$out/$(printf 'mode%02d.txt' "$mode")"
  : > "$work/records"
  for k in $(seq 0 $((per_mode - 1))); do
    # Seeds spread over the range, alternating sides; never 0.
    magnitude=$(( (k * 397 + mode * 61) % 999 + 1 ))
    if [ $((k % 2)) -eq 0 ]; then seed=-$magnitude; else seed=$magnitude; fi
    report="$work/report.json"
    dotnet "$exe" --headless --mode "-$mode" --seed "$seed" --bot --random-seed $((7000 + 100 * mode + k)) \
      --report "$report" >/dev/null 2>"$work/stderr" \
      || { echo "make-seed-recordings: mode $mode seed $seed failed:" >&2; cat "$work/stderr" >&2; exit 1; }
    # A record holds no quote or backslash (names travel URL-escaped), so the field reads plainly.
    record="$(sed -n 's/^ *"matchRecord": "\(.*\)",\{0,1\}$/\1/p' "$report")"
    [ -n "$record" ] || { echo "make-seed-recordings: no match record in the report of mode $mode seed $seed" >&2; exit 1; }
    printf '%s\n' "$record" >> "$work/records"
  done
  mv "$work/records" "$file"
  echo "mode $mode: $per_mode recordings -> $file"
done
