#!/usr/bin/env bash
# Starts the local peers (tools/LocalVenue) and the app pointed at them; stops the peers when the app exits.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Vizovudive.sln -v quiet -nologo
data="${VIZOVUDIVE_DATA_DIR:-${XDG_DATA_HOME:-$HOME/.local/share}/Vizovudive}"
mkdir -p "$data"
log=$(mktemp)
dotnet run --no-build --project tools/LocalVenue -- --settings "$data/settings.json" >"$log" 2>&1 </dev/null &
peers=$!
trap 'kill $peers 2>/dev/null || true; rm -f "$log"' EXIT
# The app reads the peers' addresses from the settings file, so wait until they are written.
for _ in $(seq 1 300); do
  grep -q '^ready' "$log" && break
  kill -0 $peers 2>/dev/null || { cat "$log"; echo "LocalVenue did not start" >&2; exit 1; }
  sleep 0.1
done
grep -q '^ready' "$log" || { cat "$log"; echo "LocalVenue not ready after 30 s" >&2; exit 1; }
cat "$log"
# The built app itself: "dotnet run" would spend over a second on the project before the app starts.
dotnet src/App/bin/Debug/net10.0/Vizovudive.dll "$@"
