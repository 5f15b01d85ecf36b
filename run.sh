#!/usr/bin/env bash
# Builds and starts Velmora. Arguments go to the game (./run.sh --help lists them).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh run
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p .tools
# Compiled ahead of time (ReadyToRun) for this machine the game starts faster; where that cannot be made (no network
# for the compiler package, say) the plain build runs the same game.
case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64|arm64) rid=linux-arm64 ;; *) rid="" ;; esac
if [ -n "$rid" ] && dotnet publish src/Velmora.Desktop -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
     -o .tools/velmora -nologo -v quiet > .tools/build.log 2>&1; then
  exec dotnet .tools/velmora/velmora.dll "$@"
fi
if ! dotnet build src/Velmora.Desktop -c Release -nologo -v quiet > .tools/build.log 2>&1; then
  cat .tools/build.log >&2
  echo "velmora: the build failed (log above, also in .tools/build.log)" >&2
  exit 1
fi
exec dotnet src/Velmora.Desktop/bin/Release/net10.0/velmora.dll "$@"
