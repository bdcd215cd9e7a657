#!/usr/bin/env bash
# Runs every test of the solution. Tests that need a display start their own Xvfb when DISPLAY is unset.
set -uo pipefail
cd "$(dirname "$0")/.."
out=$(mktemp)
trap 'rm -f "$out"' EXIT
dotnet test Vizovudive.sln --logger "console;verbosity=normal" "$@" 2>&1 | tee "$out"
rc=${PIPESTATUS[0]}
# One closing line over all test projects (each project's summary has "Passed: N", "Failed: N", "Skipped: N" lines).
awk '/^ +Passed: +[0-9]+ *$/  { p += $2 }
     /^ +Failed: +[0-9]+ *$/  { f += $2 }
     /^ +Skipped: +[0-9]+ *$/ { s += $2 }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$out"
exit "$rc"
