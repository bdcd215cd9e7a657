#!/usr/bin/env bash
# Starts the local peers (tools/LocalVenue) and the app pointed at them; stops the peers when the app exits.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Vizovudive.sln -v quiet -nologo
data="${XDG_DATA_HOME:-$HOME/.local/share}/Vizovudive"
mkdir -p "$data"
dotnet run --no-build --project tools/LocalVenue -- --settings "$data/settings.json" &
peers=$!
trap 'kill $peers 2>/dev/null || true' EXIT
dotnet run --no-build --project src/App -- "$@"
