#!/usr/bin/env bash
# Installs the Linux build of the game for the current user, as a desktop program:
#   ~/.local/lib/tallowick/                      the game and its font (it needs no .NET installed)
#   ~/.local/bin/tallowick                       a launcher
#   $XDG_DATA_HOME/applications/tallowick.desktop  the menu entry (XDG_DATA_HOME: else ~/.local/share)
#   $XDG_DATA_HOME/icons/hicolor/<size>/apps/tallowick.png   icons at 48, 128 and 256 pixels
#
#   bash install.sh                  from an unpacked archive: installs the build beside it
#   bash scripts/install.sh          from a clone: builds the Linux archive (publish.sh) and installs it
#   bash install.sh --from FILE|DIR  installs that archive, or that unpacked build
#   bash install.sh --uninstall      removes all of the above (saved progress stays)
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"

from="" uninstall=""
while [ $# -gt 0 ]; do
  case "$1" in
    --from) from="${2:?--from needs an archive or a folder}"; shift 2 ;;
    --uninstall) uninstall=1; shift ;;
    -h|--help) sed -n '2,13p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install: unknown argument $1" >&2; exit 2 ;;
  esac
done

[ -n "${HOME:-}" ] && [ "${HOME#/}" != "$HOME" ] || { echo "install: HOME is not an absolute path" >&2; exit 1; }
data="${XDG_DATA_HOME:-}"
[ "${data#/}" != "$data" ] || data="$HOME/.local/share" # unset or relative: the default
lib="$HOME/.local/lib/tallowick"
launcher="$HOME/.local/bin/tallowick"
entry="$data/applications/tallowick.desktop"
sizes=(48 128 256)
icon() { echo "$data/icons/hicolor/${1}x${1}/apps/tallowick.png"; }

refresh_caches() {
  # Menus show a new icon sooner where an icon cache is kept; nothing depends on it.
  if command -v gtk-update-icon-cache >/dev/null 2>&1 && [ -f "$data/icons/hicolor/index.theme" ]; then gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true; fi
}

if [ -n "$uninstall" ]; then
  rm -rf "$lib" "$lib.new"
  rm -f "$launcher" "$entry"
  for s in "${sizes[@]}"; do rm -f "$(icon "$s")"; done
  refresh_caches
  echo "install: removed the game from $lib, $launcher, $entry and the icons; saved progress is left where it is"
  exit 0
fi

tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
if [ -z "$from" ]; then
  if [ -x "$here/tallowick" ]; then
    from="$here" # an unpacked archive
  else
    root="$(cd "$here/.." && pwd)"
    bash "$root/scripts/publish.sh" --rid linux-x64 >&2
    from="$(ls -t "$root"/artifacts/publish/tallowick-*-linux-x64.tar.gz | head -n1)"
  fi
fi
if [ -f "$from" ]; then
  tar -xzf "$from" -C "$tmp"
  src="$(find "$tmp" -mindepth 2 -maxdepth 2 -name tallowick -type f -printf '%h\n' | head -n1)"
  [ -n "$src" ] || { echo "install: $from holds no Linux build of the game" >&2; exit 1; }
else
  src="$from"
fi
for f in tallowick libraylib.so; do
  [ -f "$src/$f" ] || { echo "install: $src has no $f; is it the Linux build?" >&2; exit 1; }
done
[ -f "$src/fonts/DejaVuSans-Bold.ttf" ] || { echo "install: $src has no fonts/DejaVuSans-Bold.ttf" >&2; exit 1; }
for s in "${sizes[@]}"; do
  [ -f "$src/icons/tallowick-$s.png" ] || { echo "install: $src has no icons/tallowick-$s.png" >&2; exit 1; }
done

case "$lib" in *[\"\`\$\\]*) echo "install: cannot name $lib in a menu entry (it holds a quote, \$ or a backslash)" >&2; exit 1 ;; esac

# The new copy is complete before the old one goes.
mkdir -p "$(dirname "$lib")"
rm -rf "$lib.new"
mkdir "$lib.new"
cp "$src/tallowick" "$src/libraylib.so" "$lib.new/"
cp -r "$src/fonts" "$lib.new/fonts"
chmod 755 "$lib.new/tallowick"
rm -rf "$lib"
mv "$lib.new" "$lib"

mkdir -p "$(dirname "$launcher")"
cat > "$launcher" <<LAUNCHER
#!/bin/sh
exec "$lib/tallowick" "\$@"
LAUNCHER
chmod 755 "$launcher"

for s in "${sizes[@]}"; do
  mkdir -p "$(dirname "$(icon "$s")")"
  cp "$src/icons/tallowick-$s.png" "$(icon "$s")"
done

mkdir -p "$(dirname "$entry")"
cat > "$entry" <<ENTRY
[Desktop Entry]
Type=Application
Version=1.4
Name=Tallowick
GenericName=Number puzzle
Comment=Merge equal tiles and bank the big ones
Exec="$launcher"
TryExec=$launcher
Icon=tallowick
Terminal=false
Categories=Game;LogicGame;
Keywords=puzzle;numbers;merge;tiles;
StartupWMClass=Tallowick
ENTRY
refresh_caches

echo "install: the game is in $lib; start it from the menu or with $launcher"
case ":$PATH:" in *":$HOME/.local/bin:"*) ;; *) echo "install: $HOME/.local/bin is not on PATH; add it to start the game by typing tallowick" ;; esac
