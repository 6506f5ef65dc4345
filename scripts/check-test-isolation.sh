#!/usr/bin/env bash
# Checks that the tests stand alone and never touch a player's files:
#   1. the whole suite, once;
#   2. the whole suite in a shuffled order (PLINKMORE_TEST_SHUFFLE=SEED);
#   3. each test class alone, twice in a row (a new process each time);
# all with HOME pointed at an empty folder that must still be empty afterwards, and a temporary
# folder of their own that must be empty afterwards too (no leaked temp folders).
#
# Usage: scripts/check-test-isolation.sh [--seed N] [--sample N | --classes "A B ..."] [--no-build]
#   --seed N       the shuffle's seed (default: drawn at random and printed)
#   --sample N     run only N classes, drawn at random, class by class (default: all; slow)
#   --classes ...  run exactly these classes (full names) class by class
#   --no-build     use the Release build that is there
set -u
cd "$(dirname "$0")/.."

seed=$((RANDOM * 32768 + RANDOM))
sample=0
classes=""
build=1
while [ $# -gt 0 ]; do
    case "$1" in
        --seed) seed="$2"; shift 2 ;;
        --sample) sample="$2"; shift 2 ;;
        --classes) classes="$2"; shift 2 ;;
        --no-build) build=0; shift ;;
        *) echo "unknown option $1" >&2; exit 2 ;;
    esac
done

if [ "$build" = 1 ]; then
    dotnet build Plinkmore.slnx -c Release -v quiet -nologo >/dev/null || { echo "build failed" >&2; exit 1; }
fi

work=$(mktemp -d "${TMPDIR:-/tmp}/plinkmore-isolation-XXXXXX")
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/home" "$work/tmp" "$work/cli" "$work/data"
# The dotnet tool keeps its first-run marks in DOTNET_CLI_HOME and NuGet its own in XDG_DATA_HOME:
# both outside HOME, so whatever lands in HOME came from the tests. The game's default data folder
# is XDG_DATA_HOME/plinkmore then, and it must not appear either.
run_env=(env -u PLINKMORE_DATA_DIR -u PLINKMORE_TEST_SHUFFLE -u XDG_CONFIG_HOME -u XDG_CACHE_HOME
    HOME="$work/home" TMPDIR="$work/tmp" DOTNET_CLI_HOME="$work/cli" XDG_DATA_HOME="$work/data"
    NUGET_PACKAGES="${NUGET_PACKAGES:-$HOME/.nuget/packages}"
    DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1)
# Every test project under tests/ (the save writer is a helper program, not one).
projects=()
for p in tests/*/; do
    grep -qs '<IsTestProject>true</IsTestProject>' "$p"*.csproj && projects+=("${p%/}")
done

failures=0
note() { printf '%-58s %s\n' "$1" "$2"; }

# The runs leave nothing behind: HOME stays empty, no game data folder appears, and the temporary
# folder holds nothing of the tests (the dotnet tool's own empty scratch folders aside).
check_clean() {
    local what="$1" left
    left=$( (find "$work/home" -mindepth 1 -maxdepth 3; find "$work/data" -maxdepth 1 -iname '*plinkmore*';
        find "$work/tmp" -mindepth 1 -maxdepth 1 \( -iname '*plinkmore*' -o -name 'clr-debug-pipe*' -o -name 'dotnet-diagnostic*' -o ! -empty \)) 2>/dev/null \
        | sed "s|$work/||" | head -5)
    if [ -n "$left" ]; then
        note "$what" "LEFT FILES: $(echo "$left" | tr '\n' ' ')"
        failures=$((failures + 1))
        rm -rf "${work:?}/home/"* "${work:?}/home/".[!.]* "${work:?}/tmp/"* "${work:?}/data/"*plinkmore* 2>/dev/null
    fi
}

run() {
    local what="$1"; shift
    local log="$work/last.log"
    if "${run_env[@]}" "$@" >"$log" 2>&1; then
        note "$what" "passed ($(grep -ho 'Passed: *[0-9]*' "$log" | awk '{s += $2} END {print s + 0}') tests)"
    else
        note "$what" "FAILED"
        grep -E '^\s+Failed ' "$log" | head -10 | sed 's/^/    /'
        failures=$((failures + 1))
    fi
    check_clean "$what"
}

run "whole suite" dotnet test Plinkmore.slnx -c Release --no-build
run "whole suite, shuffled (seed $seed)" env PLINKMORE_TEST_SHUFFLE="$seed" dotnet test Plinkmore.slnx -c Release --no-build

# Class names from the test lists: "Namespace.Class.Method(arguments)".
if [ -z "$classes" ]; then
    for p in "${projects[@]}"; do
        "${run_env[@]}" dotnet test "$p" -c Release --no-build --list-tests 2>/dev/null \
            | sed -n 's/^    \([A-Za-z_][A-Za-z0-9_.]*\)\.[A-Za-z0-9_]*\((.*\)\{0,1\}$/\1/p' | sed "s|^|$p |"
    done | sort -u >"$work/classes"
    if [ "$sample" -gt 0 ]; then
        shuf -n "$sample" --random-source=<(yes "$seed") "$work/classes" | sort >"$work/picked"
    else
        cp "$work/classes" "$work/picked"
    fi
    check_clean "listing the tests"
else
    for c in $classes; do
        for p in "${projects[@]}"; do
            case "$c" in "$(basename "$p")."*) echo "$p $c" ;; esac
        done
    done | sort -u >"$work/picked"
fi

echo "class by class, twice each: $(wc -l <"$work/picked") classes"
while read -r project class; do
    for pass in 1 2; do
        run "  $class ($pass)" dotnet test "$project" -c Release --no-build --filter "FullyQualifiedName~$class."
    done
done <"$work/picked"

if [ "$failures" -eq 0 ]; then echo "all runs passed; HOME and the temporary folder stayed empty"
else echo "$failures run(s) failed or left files"; fi
[ "$failures" -eq 0 ]
