#!/usr/bin/env bash
# Fuzz: boots the headless game over damaged copies of every file it reads from its data folder
# (saves, preferences, device profile, ids, inventory, alarms, game services, Facebook login, remote
# config and its cache, user history), one file per case: truncations, bit flips, random bytes,
# repeated names, numbers and dates out of range, wrong types, deep nesting, bad bytes, damage under
# the cipher. It checks for crashes, a title that is never reached, a file the game found damaged
# (by the guarded load's own rule) that is not kept aside as it was or not logged once, and secrets
# in the log.
#
#   tools/fuzz.sh [CASES] [SHARDS] [SEED]   (defaults: 2000 cases over 8 processes, seed 1)
#
# Exit code 0 only when every shard ran all of its cases and found no fault; 1 on a fault, a shard
# that failed or cases that did not run; 2 on bad arguments or when the tools cannot be built.
# Failing cases are copied to $FUZZ_DIR/kept (default /tmp/meowtain-fuzz) with their log.
# FUZZ_TOOLS, when set, is the command that stands for the tools program (nothing is built then).
set -u

fail_usage() {
    echo "fuzz: $1" >&2
    echo "usage: tools/fuzz.sh [CASES] [SHARDS] [SEED]   (CASES and SHARDS whole numbers above 0, SEED a whole number from 0)" >&2
    exit 2
}

# A whole number of at most nine digits (so the shell's arithmetic never overflows), at least $2.
whole() {
    [[ $1 =~ ^[0-9]{1,9}$ ]] && ((10#$1 >= $2))
}

[ $# -le 3 ] || fail_usage "too many arguments ($#)"
CASES=${1:-2000}
SHARDS=${2:-8}
SEED=${3:-1}
whole "$CASES" 1 || fail_usage "CASES must be a whole number above 0, not '$CASES'"
whole "$SHARDS" 1 || fail_usage "SHARDS must be a whole number above 0, not '$SHARDS'"
whole "$SEED" 0 || fail_usage "SEED must be a whole number from 0, not '$SEED'"
CASES=$((10#$CASES))
SHARDS=$((10#$SHARDS))
SEED=$((10#$SEED))
ROOT=$(cd "$(dirname "$0")/.." && pwd)
FUZZ_DIR=${FUZZ_DIR:-/tmp/meowtain-fuzz}

if [ -n "${FUZZ_TOOLS:-}" ]; then
    read -r -a TOOLS <<<"$FUZZ_TOOLS"
else
    dotnet build -c Release "$ROOT/tools/Meowtain.Tools" -v q -nologo >/dev/null || { echo "fuzz: the tools do not build" >&2; exit 2; }
    TOOLS=(dotnet "$ROOT/tools/Meowtain.Tools/bin/Release/net10.0/meowtain-tools.dll")
fi

rm -rf "$FUZZ_DIR"
mkdir -p "$FUZZ_DIR"
"${TOOLS[@]}" make-template "$FUZZ_DIR/template" "$ROOT/tools/content-site" >"$FUZZ_DIR/template.log" 2>&1 || {
    echo "fuzz: the template could not be made:" >&2
    tail -n 20 "$FUZZ_DIR/template.log" >&2
    exit 2
}

pids=()
for ((s = 0; s < SHARDS; s++)); do
    "${TOOLS[@]}" fuzz --cases "$CASES" --seed "$SEED" --shard "$s/$SHARDS" --template "$FUZZ_DIR/template" --keep "$FUZZ_DIR/kept" >"$FUZZ_DIR/shard-$s.log" 2>&1 &
    pids+=($!)
done

# Every shard must end with exit code 0 (all sound) or 1 (faults it listed), and report that it
# booted every case of its share (case n belongs to shard n mod SHARDS).
broken=0
for ((s = 0; s < SHARDS; s++)); do
    wait "${pids[$s]}"
    rc=$?
    log="$FUZZ_DIR/shard-$s.log"
    asked=$(((CASES - s + SHARDS - 1) / SHARDS))
    ran=$(grep -a '^fuzz: [0-9]* damaged files booted' "$log" | tail -n 1 | awk '{ print $2 }')
    problem=""
    if [ "$rc" -ne 0 ] && [ "$rc" -ne 1 ]; then
        problem="ended with exit code $rc"
    elif [ -z "$ran" ]; then
        problem="gave no count of the cases it ran (exit code $rc)"
    elif [ "$ran" -ne "$asked" ]; then
        problem="ran $ran of its $asked cases (exit code $rc)"
    elif [ "$rc" -eq 1 ] && ! grep -aq '^FAULT' "$log"; then
        problem="failed (exit code 1) without listing a fault"
    fi

    if [ -n "$problem" ]; then
        broken=$((broken + 1))
        echo "fuzz: shard $s/$SHARDS $problem; the end of its log ($log):" >&2
        if [ -s "$log" ]; then
            tail -n 15 "$log" | sed 's/^/    /' >&2
        else
            echo "    (nothing)" >&2
        fi
    fi
done

ran=$(grep -ah '^fuzz: [0-9]* damaged files booted' "$FUZZ_DIR"/shard-*.log | awk '{ n += $2 } END { print n + 0 }')
faults=$(grep -ah '^FAULT' "$FUZZ_DIR"/shard-*.log | wc -l)
files=$(grep -ah '^  cases | ' "$FUZZ_DIR"/shard-*.log | awk -F' [|] ' '{ split($2, t, " / "); print t[1] }' | sort -u | wc -l)
kinds=$(grep -ah '^  cases | ' "$FUZZ_DIR"/shard-*.log | awk -F' [|] ' '{ split($2, t, " / "); print t[2] }' | sort -u | wc -l)
echo "fuzz: $ran of $CASES damaged files booted ($files files, $kinds kinds of damage), $faults faults, $broken of $SHARDS shards failed"
# Totals of the shards' tables (cases per file and damage, outcomes per file, faults per file and kind).
grep -ah '^  [a-z]* | ' "$FUZZ_DIR"/shard-*.log | awk -F' [|] ' '{ t[$1 " | " $2] += $3 } END { for (k in t) print k " | " t[k] }' | sort
if [ "$broken" -gt 0 ] || [ "$ran" -ne "$CASES" ]; then
    echo "fuzz: FAILED: not every case ran as asked" >&2
    exit 1
fi

if [ "$faults" -gt 0 ]; then
    echo "fuzz: FAILED: $faults faults (cases kept in $FUZZ_DIR/kept)" >&2
    exit 1
fi
