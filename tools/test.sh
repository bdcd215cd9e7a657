#!/usr/bin/env bash
# Runs every test of the solution. Tests that need a display start their own Xvfb when DISPLAY is unset.
set -uo pipefail
cd "$(dirname "$0")/.."
results=$(mktemp -d)
# Every temporary file and folder of the tests (data folders, screenshots, fixtures) goes into one scratch folder
# that is removed at the end, even when a test process is killed half-way; VIZ_KEEP_TEST_TMP=1 keeps it to look at.
scratch=$(mktemp -d "${TMPDIR:-/tmp}/vizovudive-tests.XXXXXX")
cleanup() {
  rm -rf "$results"
  if [ "${VIZ_KEEP_TEST_TMP:-0}" = 1 ]; then echo "test files kept in $scratch"; else rm -rf "$scratch"; fi
}
trap cleanup EXIT
export TMPDIR="$scratch"
# The app's data folder (settings, run logs) of anything the tests start, instead of the user's own.
export VIZOVUDIVE_DATA_DIR="$scratch/data"
# One test project at a time: the window, router and game tests keep to their timing on a machine not also running
# every other project's tests.
dotnet test Vizovudive.sln -m:1 --logger "console;verbosity=normal" --logger "trx" --results-directory "$results" "$@"
rc=$?
# One closing line over all test projects, from each project's result file (console output of parallel runs interleaves).
cat "$results"/*.trx 2>/dev/null | grep -o '<Counters [^>]*>' \
  | sed -E 's/.* passed="([0-9]+)" failed="([0-9]+)".*notExecuted="([0-9]+)".*/\1 \2 \3/' \
  | awk '{ p += $1; f += $2; s += $3 } END { printf "%d passed, %d failed, %d skipped\n", p, f, s }'
exit "$rc"
