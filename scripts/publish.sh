#!/usr/bin/env bash
# Builds the game for people without the .NET SDK: one self-contained build per platform, each
# a single executable (the runtime inside, compiled ahead of time with ReadyToRun) with raylib's
# native library and the game's font (fonts/, with its licence) beside it, packed as an archive
# named with the version and the platform, with a .sha256 checksum file. The runtime packs come
# from NuGet like any package.
#
#   bash scripts/publish.sh [--rid RID]... [--out DIR] [--force]
#
# RID: linux-x64, win-x64 or osx-arm64 (default: all three). DIR: default artifacts/publish.
# A platform whose archive is newer than every source is left as it is, unless --force.
#   linux-x64  tallowick-VERSION-linux-x64.tar.gz   tallowick, libraylib.so, fonts/, icons/, install.sh
#   win-x64    tallowick-VERSION-win-x64.zip        tallowick.exe, raylib.dll, fonts/
#   osx-arm64  tallowick-VERSION-osx-arm64.tar.gz   Tallowick.app (executable, libraylib.dylib, fonts, icon)
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
rids=() out="$here/artifacts/publish" force=""
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) rids+=("${2:?--rid needs a platform}"); shift 2 ;;
    --out) out="${2:?--out needs a folder}"; shift 2 ;;
    --force) force=1; shift ;;
    -h|--help) sed -n '2,15p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "publish: unknown argument $1" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "publish: no build for $rid (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
done

bash "$here/scripts/setup.sh" --publish
mkdir -p "$out"
out="$(cd "$out" && pwd)"
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$here/src/Tallowick.Desktop/Tallowick.Desktop.csproj" | head -n1)"
[ -n "$version" ] || { echo "publish: no <Version> in Tallowick.Desktop.csproj" >&2; exit 1; }

sources=("$here/src" "$here/tools/Tallowick.ArtSheets" "$here/Directory.Build.props" "$here/Directory.Packages.props" "$here/scripts/publish.sh" "$here/scripts/install.sh")
newer_than() {
  find "${sources[@]}" \( -name bin -o -name obj \) -prune -o -type f -newer "$1" -print -quit
}

icons=""
make_icons() {
  [ -z "$icons" ] || return 0
  icons="$out/icons"
  rm -rf "$icons"
  dotnet run --project "$here/tools/Tallowick.ArtSheets" -c Release -v quiet -- --icons "$icons" >/dev/null
}

for rid in "${rids[@]}"; do
  name="tallowick-$version-$rid"
  case "$rid" in win-*) archive="$out/$name.zip" ;; *) archive="$out/$name.tar.gz" ;; esac
  if [ -z "$force" ] && [ -f "$archive" ] && [ -f "$archive.sha256" ] && [ -z "$(newer_than "$archive")" ]; then
    echo "publish: $(basename "$archive") is up to date"
    continue
  fi
  make_icons
  build="$out/build/$rid"
  stage="$out/stage/$name"
  rm -rf "$build" "$stage"
  echo "publish: building $rid" >&2
  # Tallowick.Desktop.csproj sets what a build for one platform is: self-contained, single-file, ReadyToRun.
  dotnet publish "$here/src/Tallowick.Desktop" -c Release -r "$rid" -nologo -v quiet -o "$build" >/dev/null
  rm -f "$build"/*.pdb
  case "$rid" in
    linux-x64)
      mkdir -p "$stage/icons"
      mv "$build/Tallowick.Desktop" "$stage/tallowick"
      mv "$build/libraylib.so" "$stage/"
      mv "$build/fonts" "$stage/fonts"
      cp "$icons"/tallowick-*.png "$stage/icons/"
      cp "$here/scripts/install.sh" "$stage/install.sh"
      ;;
    win-x64)
      mkdir -p "$stage"
      mv "$build/Tallowick.Desktop.exe" "$stage/tallowick.exe"
      mv "$build/raylib.dll" "$stage/"
      mv "$build/fonts" "$stage/fonts"
      ;;
    osx-arm64)
      app="$stage/Tallowick.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      mv "$build/Tallowick.Desktop" "$app/MacOS/tallowick"
      mv "$build/libraylib.dylib" "$app/MacOS/"
      mv "$build/fonts" "$app/Resources/fonts"
      cp "$icons/tallowick.icns" "$app/Resources/"
      cat > "$app/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Tallowick</string>
  <key>CFBundleDisplayName</key><string>Tallowick</string>
  <key>CFBundleIdentifier</key><string>org.tallowick.Tallowick</string>
  <key>CFBundleExecutable</key><string>tallowick</string>
  <key>CFBundleIconFile</key><string>tallowick.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
      ;;
  esac
  # Anything else the build left (there should be nothing) goes along, so nothing is lost silently.
  leftover="$(find "$build" -mindepth 1 -maxdepth 1 -print -quit)"
  if [ -n "$leftover" ]; then echo "publish: unexpected file in the $rid build: $leftover" >&2; exit 1; fi

  rm -f "$archive" "$archive.sha256"
  (
    cd "$out/stage"
    case "$archive" in
      *.zip) zip -q -r -X "$archive" "$name" ;;
      *) tar --sort=name --owner=0 --group=0 --numeric-owner -czf "$archive" "$name" ;;
    esac
  )
  (cd "$out" && sha256sum "$(basename "$archive")" > "$(basename "$archive").sha256")
  rm -rf "$build" "$stage"
  echo "publish: $archive ($(du -h "$archive" | cut -f1))"
done
