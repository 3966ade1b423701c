#!/usr/bin/env bash
# Fuzz: boots the headless game over damaged copies of save, preference and device-profile files
# (truncations, bit flips, random bytes, bad JSON) and checks for crashes, a title that is never
# reached, unreadable files that are not kept aside, and secrets in the log.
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
dotnet "$TOOLS" make-template "$FUZZ_DIR/template" >/dev/null || exit 2

for ((s = 0; s < SHARDS; s++)); do
    dotnet "$TOOLS" fuzz --cases "$CASES" --seed "$SEED" --shard "$s/$SHARDS" --template "$FUZZ_DIR/template" --keep "$FUZZ_DIR/kept" >"$FUZZ_DIR/shard-$s.log" 2>&1 &
done
wait

ran=$(grep -ah '^fuzz:' "$FUZZ_DIR"/shard-*.log | awk '{ n += $2 } END { print n + 0 }')
faults=$(grep -ah '^FAULT' "$FUZZ_DIR"/shard-*.log | wc -l)
echo "fuzz: $ran damaged files booted, $faults faults"
# Totals of the shards' tables (cases per file and damage, outcomes per file, faults per file and kind).
grep -ah '^  [a-z]* | ' "$FUZZ_DIR"/shard-*.log | awk -F' [|] ' '{ t[$1 " | " $2] += $3 } END { for (k in t) print k " | " t[k] }' | sort
[ "$faults" -eq 0 ]
