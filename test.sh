#!/usr/bin/env bash
# Sets up what the tests need, builds, and runs every test.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh test
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 LP_NUM_THREADS=1
dotnet build Velmora.sln -c Release -nologo -v quiet -clp:ErrorsOnly
dotnet build src/Velmora.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly
dotnet test Velmora.sln -c Release --no-build -nologo -v quiet "$@"
