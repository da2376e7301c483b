#!/usr/bin/env bash
# Sets up what is missing and runs every test: the engine, the game through the headless host,
# and the real window under Xvfb with a real (null-sink) audio device.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
bash "$here/scripts/setup.sh" --test

# A real audio device for the window tests: PulseAudio with a null sink as the default, when none
# is running (the sound tests record through sinks of their own on the same server).
if command -v pulseaudio >/dev/null 2>&1 && ! pactl info >/dev/null 2>&1; then
  export XDG_RUNTIME_DIR="${XDG_RUNTIME_DIR:-$(mktemp -d)}"
  pulseaudio -D --exit-idle-time=-1 >/dev/null 2>&1 || true
  for _ in 1 2 3 4 5 6 7 8 9 10; do pactl info >/dev/null 2>&1 && break; sleep 0.3; done
fi
if pactl info >/dev/null 2>&1; then
  pactl list short sinks 2>/dev/null | grep -q '^[0-9]*[[:space:]]virt[[:space:]]' || pactl load-module module-null-sink sink_name=virt >/dev/null
  pactl set-default-sink virt >/dev/null 2>&1 || true
  pactl unload-module module-suspend-on-idle >/dev/null 2>&1 || true
fi

dotnet build "$here/Tallowick.sln" -c Release -nologo -v quiet
dotnet test "$here/Tallowick.sln" -c Release --no-build -nologo --logger "console;verbosity=normal" "$@"
