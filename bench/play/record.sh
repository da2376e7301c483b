#!/usr/bin/env bash
# Records the game that bench/play/measure.sh replays in the window: a seeded player (player 3,
# board seed 7, Easy) from launch through 52 s of game time, starting from the progress in
# bench/play/data (the tutorial seen, nothing else). Run it again whenever the rules or the
# game's random source change: the replay only plays the same game while the recording is current
# (a test compares the two).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
dotnet build "$root/src/Tallowick.Desktop" -c Release -nologo -v quiet >/dev/null
# The recording reads the data folder and writes nothing there; a copy keeps even its lock file out.
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
cp -r "$here/data/." "$data"
dotnet "$root/src/Tallowick.Desktop/bin/Release/net10.0/Tallowick.Desktop.dll" \
  --headless --autoplay 3 --seed 7 --after 52 --data-dir "$data" --record-script "$here/play.txt"
echo "recorded $(grep -c ' down ' "$here/play.txt") presses into $here/play.txt"
