#!/usr/bin/env bash
# Soak: the casual bot plays many short runs in the headless game with a data folder while the game is killed at random
# moments; after every kill the save checker boots the game over a copy of the folder and checks
# that every save decodes and needs no repair, and that the best height never went backward.
#
#   tools/soak.sh [KILLS] [LANES]      (defaults: 300 kills over 6 lanes side by side)
#
# Each lane keeps its own data folder under $SOAK_DIR (default /tmp/meowtain-soak) for the whole
# loop. Exit code 0 when every check was sound; the faults are listed in $SOAK_DIR/faults.txt.
set -u
KILLS=${1:-300}
LANES=${2:-6}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
SOAK_DIR=${SOAK_DIR:-/tmp/meowtain-soak}

dotnet build -c Release "$ROOT/src/Meowtain.Desktop" -v q -nologo >/dev/null || exit 2
dotnet build -c Release "$ROOT/tools/Meowtain.Tools" -v q -nologo >/dev/null || exit 2
GAME="$ROOT/src/Meowtain.Desktop/bin/Release/net10.0/Meowtain.dll"
TOOLS="$ROOT/tools/Meowtain.Tools/bin/Release/net10.0/meowtain-tools.dll"

rm -rf "$SOAK_DIR"
mkdir -p "$SOAK_DIR"
: >"$SOAK_DIR/faults.txt"

lane() {
    local lane=$1 count=$2 data="$SOAK_DIR/lane-$1" log="$SOAK_DIR/lane-$1.log"
    mkdir -p "$data"
    for ((i = 1; i <= count; i++)); do
        local seed=$((lane * 100000 + i))
        dotnet "$GAME" --headless --casual-bot --data "$data" --seed "$seed" >>"$SOAK_DIR/lane-$lane.game.log" 2>&1 &
        local pid=$!
        # A random moment between 0.2 and 6 seconds into the session.
        sleep "$(awk -v r=$RANDOM 'BEGIN { printf "%.2f", 0.2 + (r / 32767) * 5.8 }')"
        kill -KILL "$pid" 2>/dev/null
        wait "$pid" 2>/dev/null
        if ! dotnet "$TOOLS" check-saves "$data" --best "$data.best" >>"$log" 2>&1; then
            echo "lane $lane kill $i: $(tail -n 1 "$log")" >>"$SOAK_DIR/faults.txt"
        fi
        echo "kill" >>"$SOAK_DIR/kills.txt"
    done
}

per=$(((KILLS + LANES - 1) / LANES))
for ((l = 1; l <= LANES; l++)); do
    lane "$l" "$per" &
done
wait

kills=$(wc -l <"$SOAK_DIR/kills.txt")
faults=$(wc -l <"$SOAK_DIR/faults.txt")
best=$(for f in "$SOAK_DIR"/lane-*.best; do [ -f "$f" ] && printf '%s ' "$(cat "$f")"; done)
aside=$(find "$SOAK_DIR" -name '*.bad-*' | wc -l)
repaired=$(find "$SOAK_DIR" -name '*.orig-*' | wc -l)
echo "soak: $kills kills over $LANES lanes, $faults faults, files kept aside by the game: $aside, saves the game had to repair: $repaired, best heights per lane: $best"
[ "$faults" -eq 0 ] && [ "$aside" -eq 0 ] && [ "$repaired" -eq 0 ]
