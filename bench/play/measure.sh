#!/usr/bin/env bash
# Replays the recorded game (bench/play/play.txt) in the window and prints the --benchmark-play
# figures: frames per second, CPU per frame, managed bytes per frame, the pixels drawn again.
#   bash bench/play/measure.sh [WIDTHxHEIGHT [SECONDS]] [more options for the game]
# Defaults: 540x960, 45 s of game time from the play scene's load. Every run starts from a fresh
# copy of bench/play/data, the progress the game was recorded from (a replay writes its own
# progress, and a second replay on the same folder would play another game). Without a display
# it runs under xvfb-run.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
size=540x960
seconds=45
if [ $# -gt 0 ] && [[ "$1" != -* ]]; then size="$1"; shift; fi
if [ $# -gt 0 ] && [[ "$1" != -* ]]; then seconds="$1"; shift; fi
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
cp -r "$here/data/." "$data"
run=(bash "$root/scripts/play.sh" --seed 7 --data-dir "$data" --window "$size" --script "$here/play.txt" --benchmark-play "$seconds" "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  w="${size%x*}"; h="${size#*x}"
  xvfb-run -a -s "-screen 0 $((w + 100))x$((h + 100))x24" "${run[@]}"
else
  "${run[@]}"
fi
