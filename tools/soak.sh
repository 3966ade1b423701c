#!/usr/bin/env bash
# Soak: the casual bot plays many short runs in the headless game with a data folder while the game is killed at random
# moments; after every kill the save checker boots the game over a copy of the folder and checks
# that every save decodes and needs no repair, and that the best height never went backward.
#
#   tools/soak.sh [KILLS] [LANES]      (defaults: 300 kills over 6 lanes side by side)
#
# Each lane keeps its own data folder under $SOAK_DIR (default /tmp/meowtain-soak) for the whole
# loop. A session that ends by itself before its kill (a crash, or any other exit) is a fault too,
# listed with the end of its log. Exit code 0 when every session was killed and every check was
# sound; 1 on a fault, 2 on bad arguments or when the programs cannot be built. The faults are
# listed in $SOAK_DIR/faults.txt.
# SOAK_GAME and SOAK_TOOLS, when set, are the commands that stand for the game and the tools
# program (nothing is built then); SOAK_LATEST is the latest moment of a kill in seconds (default 6).
set -u

fail_usage() {
    echo "soak: $1" >&2
    echo "usage: tools/soak.sh [KILLS] [LANES]   (whole numbers above 0)" >&2
    exit 2
}

whole() {
    [[ $1 =~ ^[0-9]{1,9}$ ]] && ((10#$1 >= $2))
}

[ $# -le 2 ] || fail_usage "too many arguments ($#)"
KILLS=${1:-300}
LANES=${2:-6}
whole "$KILLS" 1 || fail_usage "KILLS must be a whole number above 0, not '$KILLS'"
whole "$LANES" 1 || fail_usage "LANES must be a whole number above 0, not '$LANES'"
KILLS=$((10#$KILLS))
LANES=$((10#$LANES))
LATEST=${SOAK_LATEST:-6}
[[ $LATEST =~ ^[0-9]+(\.[0-9]+)?$ ]] && awk -v l="$LATEST" 'BEGIN { exit !(l >= 0.2) }' || fail_usage "SOAK_LATEST must be a number of seconds from 0.2, not '$LATEST'"
ROOT=$(cd "$(dirname "$0")/.." && pwd)
SOAK_DIR=${SOAK_DIR:-/tmp/meowtain-soak}

if [ -n "${SOAK_GAME:-}" ]; then
    read -r -a GAME <<<"$SOAK_GAME"
else
    dotnet build -c Release "$ROOT/src/Meowtain.Desktop" -v q -nologo >/dev/null || { echo "soak: the game does not build" >&2; exit 2; }
    GAME=(dotnet "$ROOT/src/Meowtain.Desktop/bin/Release/net10.0/Meowtain.dll")
fi

if [ -n "${SOAK_TOOLS:-}" ]; then
    read -r -a TOOLS <<<"$SOAK_TOOLS"
else
    dotnet build -c Release "$ROOT/tools/Meowtain.Tools" -v q -nologo >/dev/null || { echo "soak: the tools do not build" >&2; exit 2; }
    TOOLS=(dotnet "$ROOT/tools/Meowtain.Tools/bin/Release/net10.0/meowtain-tools.dll")
fi

rm -rf "$SOAK_DIR"
mkdir -p "$SOAK_DIR"
: >"$SOAK_DIR/faults.txt"
: >"$SOAK_DIR/kills.txt"
: >"$SOAK_DIR/sessions.txt"

fault() {
    # One line per fault (lanes append side by side), the end of the session's log below it, indented.
    local text
    text=$(printf '%s\n' "$1"; [ -n "${2:-}" ] && tail -n 15 "$2" | sed 's/^/    /')
    printf '%s\n' "$text" >>"$SOAK_DIR/faults.txt"
}

lane() {
    local lane=$1 count=$2 data="$SOAK_DIR/lane-$1" log="$SOAK_DIR/lane-$1.log"
    mkdir -p "$data"
    for ((i = 1; i <= count; i++)); do
        local seed=$((lane * 100000 + i)) session="$SOAK_DIR/lane-$lane.session.log"
        "${GAME[@]}" --headless --casual-bot --data "$data" --seed "$seed" >"$session" 2>&1 &
        local pid=$!
        # A random moment between 0.2 and SOAK_LATEST seconds into the session, or the session's own end when that comes first.
        sleep "$(awk -v r=$RANDOM -v l="$LATEST" 'BEGIN { printf "%.2f", 0.2 + (r / 32767) * (l - 0.2) }')" &
        local timer=$!
        local ended="" rc
        wait -n -p ended "$pid" "$timer"
        rc=$?
        if [ "$ended" = "$pid" ]; then
            kill "$timer" 2>/dev/null
            wait "$timer" 2>/dev/null
        else
            # A session that ended just before its kill still gives its own exit code here.
            kill -KILL "$pid" 2>/dev/null
            wait "$pid" 2>/dev/null
            rc=$?
        fi

        cat "$session" >>"$SOAK_DIR/lane-$lane.game.log"
        echo "session" >>"$SOAK_DIR/sessions.txt"
        # 137 is the shell's word for "ended by SIGKILL": anything else is the game's own end.
        if [ "$rc" -ne 137 ]; then
            fault "lane $lane session $i (seed $seed): the game ended by itself before its kill, exit code $rc; the end of its log:" "$session"
        else
            echo "kill" >>"$SOAK_DIR/kills.txt"
        fi

        if ! "${TOOLS[@]}" check-saves "$data" --best "$data.best" >>"$log" 2>&1; then
            fault "lane $lane session $i (seed $seed): $(tail -n 1 "$log")"
        fi
    done
}

per=$(((KILLS + LANES - 1) / LANES))
for ((l = 1; l <= LANES; l++)); do
    lane "$l" "$per" &
done
wait

sessions=$(wc -l <"$SOAK_DIR/sessions.txt")
kills=$(wc -l <"$SOAK_DIR/kills.txt")
asked=$((per * LANES))
if [ "$sessions" -ne "$asked" ]; then
    fault "only $sessions of $asked sessions ran"
fi

faults=$(grep -c '^[^ ]' "$SOAK_DIR/faults.txt")
best=$(for f in "$SOAK_DIR"/lane-*.best; do [ -f "$f" ] && printf '%s ' "$(cat "$f")"; done)
aside=$(find "$SOAK_DIR" -name '*.bad-*' | wc -l)
repaired=$(find "$SOAK_DIR" -name '*.orig-*' | wc -l)
echo "soak: $kills kills of $sessions sessions over $LANES lanes, $faults faults, files kept aside by the game: $aside, saves the game had to repair: $repaired, best heights per lane: $best"
if [ "$faults" -gt 0 ]; then
    echo "soak: FAILED; the faults ($SOAK_DIR/faults.txt):" >&2
    cat "$SOAK_DIR/faults.txt" >&2
fi

[ "$faults" -eq 0 ] && [ "$aside" -eq 0 ] && [ "$repaired" -eq 0 ]
