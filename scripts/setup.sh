#!/usr/bin/env bash
# Installs what Velmora needs from the system's package manager, where it can.
# Usage: scripts/setup.sh [run|test]
set -euo pipefail
mode=${1:-run}

need_pkgs=()
# (grep reads all of fc-list's output: with pipefail, an early exit of grep -q would fail the pipe)
have_font() { fc-list : family 2>/dev/null | grep -iE 'Noto Sans CJK JP|IPAexGothic|VL Gothic' >/dev/null; }
have_sf2() { ls /usr/share/sounds/sf2/*.sf2 >/dev/null 2>&1; }

command -v fc-list >/dev/null 2>&1 || need_pkgs+=(fontconfig)
have_font || need_pkgs+=(fonts-noto-cjk)
have_sf2 || need_pkgs+=(timgm6mb-soundfont)
if [ "$mode" = test ]; then
  command -v xvfb-run >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
  command -v xdotool >/dev/null 2>&1 || need_pkgs+=(xdotool)
  command -v import >/dev/null 2>&1 || need_pkgs+=(imagemagick)
  command -v sox >/dev/null 2>&1 || need_pkgs+=(sox)
  command -v pulseaudio >/dev/null 2>&1 || need_pkgs+=(pulseaudio pulseaudio-utils)
fi

if [ ${#need_pkgs[@]} -gt 0 ]; then
  if command -v apt-get >/dev/null 2>&1; then
    sudo=""
    if [ "$(id -u)" -ne 0 ]; then
      if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo="sudo -n"; else sudo="none"; fi
    fi
    if [ "$sudo" = none ]; then
      echo "velmora: these system packages are missing; install them with:" >&2
      echo "  sudo apt-get install -y ${need_pkgs[*]}" >&2
      [ "$mode" = test ] && exit 1
    else
      echo "velmora: installing ${need_pkgs[*]}" >&2
      export DEBIAN_FRONTEND=noninteractive
      $sudo apt-get update -qq >/dev/null || true
      if ! $sudo apt-get install -y -qq --no-install-recommends "${need_pkgs[@]}" >/dev/null; then
        echo "velmora: could not install ${need_pkgs[*]}; going on without them (tests that need them say so)" >&2
      fi
    fi
  else
    echo "velmora: please install a Japanese font (Noto Sans CJK JP) and a General MIDI soundfont with your package manager: ${need_pkgs[*]}" >&2
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "velmora: the .NET 10 SDK is needed to build the game: https://dotnet.microsoft.com/download" >&2
  echo "  (on Debian/Ubuntu: see https://learn.microsoft.com/dotnet/core/install/linux)" >&2
  exit 1
fi
