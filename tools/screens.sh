#!/usr/bin/env bash
# The screen tour and the account road: builds the app, starts the local venue, drives the real window (under Xvfb
# when DISPLAY is unset) with scripted input through every screen and a new guest's account, and writes one PNG per
# stop into OUTDIR (the account road's pictures start with "account-").
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?usage: tools/screens.sh OUTDIR}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build tests/EndToEnd -v quiet -nologo
VIZ_TOUR_DIR="$out" dotnet test tests/EndToEnd --no-build --filter "FullyQualifiedName~ScreenTourTests|FullyQualifiedName~AccountRoadTests" --logger "console;verbosity=minimal"
ls "$out"
