#!/usr/bin/env bash
# Plays the built-in opponents' matches in every gallery on the headless runner and writes their
# match records, in the reply form of "GameRetrieve.php", into the folder the game server embeds:
#
#     scripts/make-seed-recordings.sh [OUT_DIR]
#
# Six bots, spread over the bot's skill levels 1-5, each with its own gun and a level that fits its
# skill, play every gallery twice (once on each side): 12 records per gallery, 192 in all. OUT_DIR
# defaults to src/Plinkmore.Server/seeds, one file per mode (mode01.txt ... mode16.txt), one record
# per line; the server embeds those files and loads them into an empty database at start-up.
# Every seed is fixed, so running the script again writes the same files. Matches play in parallel
# (JOBS, default the number of processors); re-run it whenever the galleries change.
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/src/Plinkmore.Server/seeds}"
jobs="${JOBS:-$(nproc 2>/dev/null || echo 4)}"

case "$jobs" in
  ''|*[!0-9]*|0) echo "make-seed-recordings: JOBS must be a positive whole number" >&2; exit 2 ;;
esac

dotnet build -c Release --nologo -v quiet "$root/src/Plinkmore.Desktop" >/dev/null
exe="$root/src/Plinkmore.Desktop/bin/Release/net10.0/Plinkmore.Desktop.dll"
[ -f "$exe" ] || { echo "make-seed-recordings: $exe was not built" >&2; exit 1; }

# name skill gun level
bots="CalmOtter42 1 0 3
SwiftHawk17 2 1 9
JollyPanda63 3 2 18
BraveLion28 3 3 27
QuietFox85 4 4 44
IcyYeti11 5 5 70"

mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# One line per match: mode, index within the mode, seed, random seed, name, skill, gun, level.
for mode in $(seq 1 16); do
  k=0
  while read -r name skill gun level; do
    for round in 0 1; do
      # Seeds spread over the range, one on each side; never 0.
      magnitude=$(( (k * 397 + mode * 61) % 999 + 1 ))
      if [ "$round" -eq 0 ]; then seed=-$magnitude; else seed=$magnitude; fi
      printf '%s %s %s %s %s %s %s %s\n' "$mode" "$k" "$seed" $((7000 + 100 * mode + k)) "$name" "$skill" "$gun" "$level"
      k=$((k + 1))
    done
  done <<< "$bots"
done > "$work/matches"

play() {
  local mode=$1 k=$2 seed=$3 random=$4 name=$5 skill=$6 gun=$7 level=$8
  local base; base="$(printf '%s/m%02d-%02d' "$work" "$mode" "$k")"
  dotnet "$exe" --headless --mode "-$mode" --seed "$seed" --bot --bot-skill "$skill" --gun "$gun" \
    --level "$level" --random-seed "$random" --report "$base.json" >/dev/null 2>"$base.err" \
    || { echo "make-seed-recordings: mode $mode seed $seed ($name) failed:" >&2; cat "$base.err" >&2; return 1; }
  # A record holds no quote or backslash (names travel URL-escaped), so the field reads plainly.
  local record; record="$(sed -n 's/^ *"matchRecord": "\(.*\)",\{0,1\}$/\1/p' "$base.json")"
  [ -n "$record" ] || { echo "make-seed-recordings: no match record in the report of mode $mode seed $seed" >&2; return 1; }
  # The runner plays under its own name; the record carries the bot's.
  printf '%s\n' "$record" | awk -F, -v OFS=, -v name="$name" '{ $3 = name; print }' > "$base.rec"
}
export -f play
export exe work

xargs -P "$jobs" -L 1 bash -c 'play "$@"' _ < "$work/matches"

for mode in $(seq 1 16); do
  file="$out/$(printf 'mode%02d.txt' "$mode")"
  cat "$work"/"$(printf 'm%02d' "$mode")"-*.rec > "$work/records"
  mv "$work/records" "$file"
  echo "mode $mode: $(wc -l < "$file") recordings -> $file"
done
