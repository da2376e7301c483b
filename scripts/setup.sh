#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks, by need:
#   --play     what playing needs: X11, GL, audio libraries and a font (the default of play.sh)
#   --publish  that, plus zip for the Windows archive (publish.sh)
#   --test     all of that, plus the test tools: Xvfb, xrdb, xdotool, PulseAudio, sox, Wine,
#              desktop-file-utils (test.sh; also what no option means)
# Building needs the .NET 10 SDK, which is checked for, not installed. Safe to run again: it only
# installs what is missing. Needs root (or sudo) for apt-get.
set -euo pipefail

need="${1:---test}"
play=(libx11-6 libxi6 libxcursor1 libxrandr2 libxinerama1 libgl1 libgl1-mesa-dri
      "libasound2t64|libasound2" libpulse0 fontconfig fonts-dejavu-core)
publish=(zip)
tests=(xvfb xauth x11-xserver-utils xdotool pulseaudio pulseaudio-utils sox desktop-file-utils wine)
case "$need" in
  --play) wanted=("${play[@]}") ;;
  --publish) wanted=("${play[@]}" "${publish[@]}") ;;
  --test) wanted=("${play[@]}" "${publish[@]}" "${tests[@]}") ;;
  *) echo "setup: unknown option $need (--play, --publish or --test)" >&2; exit 2 ;;
esac

have() { command -v "$1" >/dev/null 2>&1; }
installed() { dpkg -s "$1" 2>/dev/null | grep -q '^Status: install ok installed'; }

missing=()
if have dpkg; then
  for p in "${wanted[@]}"; do
    # "a|b": either will do (the name changed between Debian releases); the first one apt knows is installed.
    IFS='|' read -r -a alternatives <<<"$p"
    ok=""
    for a in "${alternatives[@]}"; do installed "$a" && ok=1 && break; done
    [ -n "$ok" ] || missing+=("$p")
  done
fi

if [ ${#missing[@]} -gt 0 ]; then
  if ! have apt-get; then
    echo "setup: missing packages (${missing[*]}) and no apt-get to install them" >&2
    exit 1
  fi
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq
  chosen=()
  for p in "${missing[@]}"; do
    IFS='|' read -r -a alternatives <<<"$p"
    pick="${alternatives[-1]}"
    for a in "${alternatives[@]}"; do
      if apt-cache show "$a" >/dev/null 2>&1; then pick="$a"; break; fi
    done
    chosen+=("$pick")
  done
  echo "setup: installing ${chosen[*]}" >&2
  $SUDO apt-get install -y -qq "${chosen[@]}" >/dev/null
fi

if ! have dotnet; then
  echo "setup: the .NET 10 SDK is needed to build the game (https://dotnet.microsoft.com/download); install it and run again" >&2
  exit 1
fi
