#!/usr/bin/env bash
# Builds the game as it is played into .tools/velmora and prints the command that starts it.
#
# Best first: a native program compiled ahead of time and trimmed (starts fastest, needs the least memory; needs a C
# compiler and linker: clang or gcc). Where that cannot be made, the game's code precompiled for this machine
# (ReadyToRun), then the plain build. Every way plays the same game. The log of the last attempt is
# .tools/build.log. VELMORA_BUILD=precompiled or VELMORA_BUILD=plain starts lower down the list.
# .tools/velmora/velmora exists only when the native build was made (the precompiled one has no launcher of its own).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p .tools
out=.tools/velmora
log=.tools/build.log
have() { command -v "$1" >/dev/null 2>&1; }

case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64|arm64) rid=linux-arm64 ;; *) rid="" ;; esac

# The native build and the framework-dependent one use the same intermediate folder for this machine; what one leaves
# there can stop the other, so a failed attempt clears it.
clear_rid_objects() { rm -rf src/Velmora.*/obj/Release/net10.0/"$rid"; }

publish() { # publish OPTIONS...: into a fresh output folder
  rm -rf "$out"
  dotnet publish src/Velmora.Desktop -c Release -r "$rid" -o "$out" -nologo -v quiet "$@" >> "$log" 2>&1
}

: > "$log"
if [ -n "$rid" ] && [ "${VELMORA_BUILD:-native}" = native ]; then
  for cc in clang gcc; do
    have "$cc" || continue
    if publish -p:PublishAot=true -p:CppCompilerAndLinker="$cc" && [ -x "$out/velmora" ]; then
      echo "$out/velmora"
      exit 0
    fi
    echo "velmora: the native build with $cc failed (see $log)" >> "$log"
    clear_rid_objects
  done
fi
if [ -n "$rid" ] && [ "${VELMORA_BUILD:-native}" != plain ]; then
  if publish --self-contained false -p:PublishReadyToRun=true -p:UseAppHost=false && [ -f "$out/velmora.dll" ]; then
    echo "dotnet $out/velmora.dll"
    exit 0
  fi
  clear_rid_objects
fi
rm -rf "$out"
if ! dotnet build src/Velmora.Desktop -c Release -nologo -v quiet >> "$log" 2>&1; then
  cat "$log" >&2
  echo "velmora: the build failed (log above, also in $log)" >&2
  exit 1
fi
echo "dotnet src/Velmora.Desktop/bin/Release/net10.0/velmora.dll"
