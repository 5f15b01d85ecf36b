#!/usr/bin/env bash
# Sets up what the tests need, builds, and runs every test.
# A missing system tool fails the run with the package to install. On your own machine only,
# VELMORA_ALLOW_SKIP=1 ./test.sh skips the tests that need it instead, and the summary lists what was skipped.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh test
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 LP_NUM_THREADS=1
dotnet build Velmora.sln -c Release -nologo -v quiet -clp:ErrorsOnly
dotnet build src/Velmora.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly
# the game as ./run.sh builds it (native where a C compiler is present): its own tests run it
echo "velmora: the game as it is played: $(scripts/build-game.sh)"

skip_log=$(mktemp "${TMPDIR:-/tmp}/velmora-skipped.XXXXXX")
trap 'rm -f "$skip_log"' EXIT
export VELMORA_SKIP_LOG="$skip_log"
rc=0
# a failing test prints its message and stack (the quiet build output alone names it only)
dotnet test Velmora.sln -c Release --no-build -nologo -v quiet --logger "console;verbosity=minimal" "$@" || rc=$?
if [ -s "$skip_log" ]; then
  echo
  echo "velmora: SKIPPED because VELMORA_ALLOW_SKIP=1 (these tests did not run):"
  sort "$skip_log" | uniq -c | while read -r n reason; do echo "  $reason ($n test(s) skipped)"; done
fi
exit $rc
