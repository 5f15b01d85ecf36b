#!/usr/bin/env bash
# Builds and starts Velmora. Arguments go to the game (./run.sh --help lists them).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh run
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p .tools
if ! dotnet build src/Velmora.Desktop -c Release -nologo -v quiet > .tools/build.log 2>&1; then
  cat .tools/build.log >&2
  echo "velmora: the build failed (log above, also in .tools/build.log)" >&2
  exit 1
fi
exec dotnet src/Velmora.Desktop/bin/Release/net10.0/velmora.dll "$@"
