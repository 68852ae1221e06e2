#!/usr/bin/env bash
# Builds the player packages: self-contained folders (the .NET runtime included, so no SDK is needed to
# play) and their archives, named after the version in Directory.Build.props:
#   dist/kickabout-VERSION-RID/          the game, Resources/, README.txt, FONT-LICENSE.txt, licenses/
#   dist/kickabout-VERSION-RID.tar.gz    Linux and macOS
#   dist/kickabout-VERSION-RID.zip       Windows
#
#   tools/package.sh [RID ...]           default: linux-x64 win-x64 (osx-x64 and osx-arm64 build too)
#
# The publish settings (trimming, precompiling) are the profile src/App/Properties/PublishProfiles/Package.pubxml.
# Installs nothing: it needs the .NET SDK, tar, and zip or python3 for the Windows archive.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"

rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64)

version="$(sed -n 's|.*<Version>\([^<]*\)</Version>.*|\1|p' Directory.Build.props | head -n 1)"
[ -n "$version" ] || { echo "package: no <Version> in Directory.Build.props" >&2; exit 2; }

command -v dotnet >/dev/null || { echo "package: the .NET SDK (dotnet) is needed" >&2; exit 2; }
command -v tar >/dev/null || { echo "package: tar is needed" >&2; exit 2; }
zipper=""
if command -v zip >/dev/null; then zipper=zip
elif command -v python3 >/dev/null; then zipper=python3
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# Where NuGet keeps the runtime packs (their licence files go into each package).
packages="$(dotnet nuget locals global-packages --list | sed -n 's|^global-packages: *||p' | sed 's|/*$||')"
mkdir -p dist

# Size of a folder or file in MB, one decimal.
mb() { du -sk "$1" | awk '{printf "%.1f", $1 / 1024}'; }

for rid in "${rids[@]}"; do
  case "$rid" in
    linux-*|osx-*|win-*) ;;
    *) echo "package: unknown RID '$rid' (linux-x64, win-x64, osx-x64, osx-arm64)" >&2; exit 2 ;;
  esac
  if [[ "$rid" == win-* && -z "$zipper" ]]; then echo "package: zip or python3 is needed for $rid" >&2; exit 2; fi
  name="kickabout-$version-$rid"
  out="dist/$name"
  start=$SECONDS
  rm -rf "$out" "dist/$name.tar.gz" "dist/$name.zip"

  dotnet publish src/App/App.csproj -r "$rid" -p:PublishProfile=Package -o "$out" -nologo -v quiet >"dist/$name.publish.log" 2>&1 ||
    { tail -n 30 "dist/$name.publish.log" >&2; echo "package: publish for $rid failed (dist/$name.publish.log)" >&2; exit 1; }
  rm -f "dist/$name.publish.log"

  # The game finds Resources/ beside its executable wherever the folder is unpacked.
  cp -R Resources "$out/Resources"
  cp Resources/Fonts/LuckiestGuy-LICENSE.txt "$out/FONT-LICENSE.txt"
  # The runtime's own licence and notices, from the runtime pack this build used.
  mkdir -p "$out/licenses"
  cp tools/package/THIRD-PARTY.txt "$out/licenses/THIRD-PARTY.txt"
  runtime="$(sed -n 's|.*"version": *"\([^"]*\)".*|\1|p' "$out/Kickabout.runtimeconfig.json" | head -n 1)"
  pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime"
  for f in LICENSE.TXT THIRD-PARTY-NOTICES.TXT; do
    [ -f "$pack/$f" ] || { echo "package: $pack/$f missing" >&2; exit 1; }
  done
  cp "$pack/LICENSE.TXT" "$out/licenses/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$out/licenses/dotnet-THIRD-PARTY-NOTICES.txt"

  case "$rid" in
    win-*)
      start_text='Double-click Kickabout.exe (or run it from a command prompt: Kickabout.exe).
Windows may ask once whether to run a program from the internet: choose "Run anyway".'
      prefs='%USERPROFILE%\.config\kickabout\prefs.txt' ;;
    osx-*)
      start_text='In Terminal, in this folder: ./Kickabout
The program is not signed: if macOS refuses to open it, run once in this folder
  xattr -dr com.apple.quarantine .
(on Apple silicon also: codesign --force --sign - Kickabout).'
      prefs='~/.config/kickabout/prefs.txt (or $XDG_CONFIG_HOME/kickabout/prefs.txt)' ;;
    *)
      start_text='Run ./Kickabout in this folder (or from anywhere, by its path).
For a menu entry with the icon, run ./install-desktop-entry.sh once (again after moving the folder);
kickabout.desktop and kickabout.png are the entry and the icon it installs.
Without a display it says so and stops; "./Kickabout -headless -autopilot -quit-after 30"
plays by itself without a window.'
      prefs='~/.config/kickabout/prefs.txt (or $XDG_CONFIG_HOME/kickabout/prefs.txt)' ;;
  esac
  awk -v version="$version" -v start="$start_text" -v prefs="$prefs" \
    '{ gsub(/@VERSION@/, version); gsub(/@PREFS@/, prefs)
       if ($0 == "@START@") print start
       else if ($0 ~ /^=+$/) { rule = prev; gsub(/./, "=", rule); print rule }
       else print
       prev = $0 }' \
    tools/package/README.txt > "$out/README.txt"

  if [[ "$rid" == linux-* ]]; then
    cp tools/package/kickabout.desktop "$out/kickabout.desktop"
    cp tools/package/install-desktop-entry.sh "$out/install-desktop-entry.sh"
    chmod +x "$out/install-desktop-entry.sh"
    cp Resources/Icon/kickabout.png "$out/kickabout.png"
  fi
  [[ "$rid" != win-* ]] && chmod +x "$out/Kickabout"

  if [[ "$rid" == win-* ]]; then
    # Windows line ends for the texts a player opens in Notepad.
    for t in README.txt FONT-LICENSE.txt licenses/THIRD-PARTY.txt; do sed -i 's/$/\r/' "$out/$t"; done
    if [ "$zipper" = zip ]; then (cd dist && zip -qr -9 "$name.zip" "$name")
    else (cd dist && python3 -m zipfile -c "$name.zip" "$name")
    fi
    archive="dist/$name.zip"
  else
    tar -C dist -czf "dist/$name.tar.gz" "$name"
    archive="dist/$name.tar.gz"
  fi
  echo "PACKAGE $rid folder=$out folder_mb=$(mb "$out") archive=$archive archive_mb=$(mb "$archive") seconds=$((SECONDS - start))"
done
