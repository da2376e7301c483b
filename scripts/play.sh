#!/usr/bin/env bash
# Sets up what is missing, builds the game and starts it in a window. Options pass through
# (try --help).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
bash "$here/scripts/setup.sh"
dotnet build "$here/src/Tallowick.Desktop" -c Release -nologo -v quiet >/dev/null
exec dotnet "$here/src/Tallowick.Desktop/bin/Release/net10.0/Tallowick.Desktop.dll" "$@"
