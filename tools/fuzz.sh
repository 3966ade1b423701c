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
# Failing cases are copied to $FUZZ_DIR/kept (default /tmp/meowtain-fuzz) with their log.
set -u
CASES=${1:-2000}
SHARDS=${2:-8}
SEED=${3:-1}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
FUZZ_DIR=${FUZZ_DIR:-/tmp/meowtain-fuzz}

dotnet build -c Release "$ROOT/tools/Meowtain.Tools" -v q -nologo >/dev/null || exit 2
TOOLS="$ROOT/tools/Meowtain.Tools/bin/Release/net10.0/meowtain-tools.dll"
rm -rf "$FUZZ_DIR"
mkdir -p "$FUZZ_DIR"
dotnet "$TOOLS" make-template "$FUZZ_DIR/template" "$ROOT/tools/content-site" >/dev/null || exit 2

for ((s = 0; s < SHARDS; s++)); do
    dotnet "$TOOLS" fuzz --cases "$CASES" --seed "$SEED" --shard "$s/$SHARDS" --template "$FUZZ_DIR/template" --keep "$FUZZ_DIR/kept" >"$FUZZ_DIR/shard-$s.log" 2>&1 &
done
wait

ran=$(grep -ah '^fuzz:' "$FUZZ_DIR"/shard-*.log | awk '{ n += $2 } END { print n + 0 }')
faults=$(grep -ah '^FAULT' "$FUZZ_DIR"/shard-*.log | wc -l)
files=$(grep -ah '^  cases | ' "$FUZZ_DIR"/shard-*.log | awk -F' [|] ' '{ split($2, t, " / "); print t[1] }' | sort -u | wc -l)
kinds=$(grep -ah '^  cases | ' "$FUZZ_DIR"/shard-*.log | awk -F' [|] ' '{ split($2, t, " / "); print t[2] }' | sort -u | wc -l)
echo "fuzz: $ran damaged files booted ($files files, $kinds kinds of damage), $faults faults"
# Totals of the shards' tables (cases per file and damage, outcomes per file, faults per file and kind).
grep -ah '^  [a-z]* | ' "$FUZZ_DIR"/shard-*.log | awk -F' [|] ' '{ t[$1 " | " $2] += $3 } END { for (k in t) print k " | " t[k] }' | sort
[ "$faults" -eq 0 ]
