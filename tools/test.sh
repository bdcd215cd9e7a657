#!/usr/bin/env bash
# Runs every test of the solution. Tests that need a display start their own Xvfb when DISPLAY is unset.
set -uo pipefail
cd "$(dirname "$0")/.."
out=$(mktemp)
trap 'rm -f "$out"' EXIT
dotnet test Vizovudive.sln --logger "console;verbosity=normal" "$@" 2>&1 | tee "$out"
rc=${PIPESTATUS[0]}
# One closing line over all test projects.
awk '/^(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:")  { f += $(i+1) + 0 }
         if ($i == "Passed:")  { p += $(i+1) + 0 }
         if ($i == "Skipped:") { s += $(i+1) + 0 }
       }
     }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$out"
exit "$rc"
