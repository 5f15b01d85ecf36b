#!/usr/bin/env bash
# Builds and starts Velmora. Arguments go to the game (./run.sh --help lists them).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh run
game=$(scripts/build-game.sh)
# (the command has no spaces inside its words: the repository's own paths)
exec $game "$@"
