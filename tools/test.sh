#!/usr/bin/env bash
# Runs every test of the solution. Tests that need a display start their own Xvfb when DISPLAY is unset.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet test Vizovudive.sln --logger "console;verbosity=minimal" "$@"
