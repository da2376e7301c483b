#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, play and test the game.
# Safe to run again: it only installs what is missing. Needs root (or sudo) for apt-get.
set -euo pipefail

need=()
have() { command -v "$1" >/dev/null 2>&1; }
pkg_missing() { ! dpkg -s "$1" >/dev/null 2>&1; }

for p in xvfb xauth pulseaudio pulseaudio-utils sox fonts-dejavu-core fontconfig libgl1 libgl1-mesa-dri xdotool; do
  if have dpkg && pkg_missing "$p"; then need+=("$p"); fi
done

if [ ${#need[@]} -gt 0 ]; then
  if ! have apt-get; then
    echo "setup: missing packages (${need[*]}) and no apt-get to install them" >&2
    exit 1
  fi
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then SUDO="sudo"; fi
  echo "setup: installing ${need[*]}" >&2
  export DEBIAN_FRONTEND=noninteractive
  $SUDO apt-get update -qq
  $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi

if ! have dotnet; then
  echo "setup: the .NET 10 SDK is needed (https://dotnet.microsoft.com/download); install it and run again" >&2
  exit 1
fi
