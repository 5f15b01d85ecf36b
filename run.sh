#!/usr/bin/env bash
# Builds and starts Velmora. Arguments go to the game (./run.sh --help lists them).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh run
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Velmora.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly >&2
exec dotnet src/Velmora.Desktop/bin/Release/net10.0/velmora.dll "$@"
