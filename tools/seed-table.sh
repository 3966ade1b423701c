#!/usr/bin/env bash
# The careful bot's whole seed table: how far its first run goes on each seed (height, checkpoint
# bars, drops), played as the suite's seed test plays its few seeds, side by side. One unlucky seed
# is allowed; more fail the table (the bot no longer builds the towers tests and screenshots need).
#
#   tools/seed-table.sh [SEEDS]      (default: all, the seeds 1 to 10; or a list such as 1,4,9)
#
# Exit code 0 when the table holds.
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/.." && pwd)
SEEDS=${1:-all}
LOG=$(mktemp)
trap 'rm -f "$LOG"' EXIT

dotnet build "$ROOT/tests/Meowtain.Game.Tests" -v q -nologo >/dev/null || exit 2
set +e
MEOWTAIN_SEED_TABLE="$SEEDS" dotnet test "$ROOT/tests/Meowtain.Game.Tests" --no-build \
  --filter "FullyQualifiedName~Meowtain.Game.Tests.Run.BotSeedTableTests" --logger "console;verbosity=detailed" >"$LOG" 2>&1
status=$?
set -e
grep -E '^ *seed [0-9]+:' "$LOG" | sed 's/^ *//' || true
grep -E 'bars by seed|Test Run (Successful|Failed)' "$LOG" | sed 's/^ *//' || true
exit "$status"
