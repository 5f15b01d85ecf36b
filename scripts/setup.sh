#!/usr/bin/env bash
# Installs what Velmora needs from the system's package manager, where it can.
# Usage: scripts/setup.sh [run|test]
#
# run:  the game starts without what could not be installed (it says what it misses).
# test: whatever is still missing after the attempt fails the set-up with the packages to install, because the tests
#       that need it cannot run. Only a developer may go on without it, on their own machine, with
#       VELMORA_ALLOW_SKIP=1 ./test.sh: those tests are then skipped and the summary lists them. CI never allows it.
set -euo pipefail
mode=${1:-run}

# (grep reads all of fc-list's output: with pipefail, an early exit of grep -q would fail the pipe)
have_font() { fc-list : family 2>/dev/null | grep -iE 'Noto Sans CJK JP|IPAexGothic|VL Gothic' >/dev/null; }
have_sf2() { ls /usr/share/sounds/sf2/*.sf2 >/dev/null 2>&1; }
have() { command -v "$1" >/dev/null 2>&1; }

# The packages still missing, one check per need.
missing() {
  have fc-list || echo fontconfig
  have_font || echo fonts-noto-cjk
  have_sf2 || echo timgm6mb-soundfont
  # the native build (scripts/build-game.sh) compiles with a C compiler and links against the C library
  have gcc || have clang || echo gcc
  [ -e /usr/include/stdlib.h ] || echo libc6-dev
  if [ "$mode" = test ]; then
    have xvfb-run || echo xvfb
    have xauth || echo xauth
    have xdotool || echo xdotool
    have import || echo imagemagick
    have sox || echo sox
    have strace || echo strace
    have pulseaudio || echo pulseaudio
    have pactl || echo pulseaudio-utils
  fi
}

mapfile -t need_pkgs < <(missing)

if [ ${#need_pkgs[@]} -gt 0 ] && have apt-get; then
  sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if have sudo && sudo -n true 2>/dev/null; then sudo="sudo -n"; else sudo="none"; fi
  fi
  if [ "$sudo" != none ]; then
    echo "velmora: installing ${need_pkgs[*]}" >&2
    export DEBIAN_FRONTEND=noninteractive
    $sudo apt-get update -qq >/dev/null 2>&1 || true
    $sudo apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" >/dev/null || true
    mapfile -t need_pkgs < <(missing)
  fi
fi

if [ ${#need_pkgs[@]} -gt 0 ]; then
  if have apt-get; then
    how="sudo apt-get install -y ${need_pkgs[*]}"
  else
    how="your package manager (Debian/Ubuntu names: ${need_pkgs[*]})"
  fi
  if [ "$mode" != test ]; then
    echo "velmora: some system packages are missing (a Japanese font, a General MIDI soundfont, a C compiler for the native build); install them with:" >&2
    echo "  $how" >&2
  elif [ "${VELMORA_ALLOW_SKIP:-}" = 1 ]; then
    echo "velmora: missing ${need_pkgs[*]}; VELMORA_ALLOW_SKIP=1: the tests that need them will be skipped and listed at the end" >&2
    echo "  to run them, install with: $how" >&2
  else
    echo "velmora: the tests need system packages that are missing: ${need_pkgs[*]}" >&2
    echo "  install them with: $how" >&2
    echo "  (on your own machine only, VELMORA_ALLOW_SKIP=1 ./test.sh skips the tests that need them instead)" >&2
    exit 1
  fi
fi

if ! have dotnet; then
  echo "velmora: the .NET 10 SDK is needed to build the game: https://dotnet.microsoft.com/download" >&2
  echo "  (on Debian/Ubuntu: see https://learn.microsoft.com/dotnet/core/install/linux)" >&2
  exit 1
fi
