#!/usr/bin/env bash
# Sets up what playing needs, builds the game when a source is newer than the last build, and
# starts it in a window. Options pass through (try --help).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
bash "$here/scripts/setup.sh" --play
out="$here/src/Tallowick.Desktop/bin/Release/net10.0"
stamp="$out/.play-build"
newer() {
  find "$here/src" "$here/Directory.Build.props" "$here/Directory.Packages.props" \
    \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit
}
if [ ! -f "$stamp" ] || [ ! -f "$out/Tallowick.Desktop.dll" ] || [ -n "$(newer)" ]; then
  dotnet build "$here/src/Tallowick.Desktop" -c Release -nologo -v quiet >/dev/null
  touch "$stamp"
fi
exec dotnet "$out/Tallowick.Desktop.dll" "$@"
