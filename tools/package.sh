#!/usr/bin/env bash
# Builds what players download, into dist/ (git ignores it):
#   plankway-<version>-linux-x64.tar.gz      the native (ahead-of-time compiled) game, unpack anywhere and run ./plankway
#   plankway_<version>_amd64.deb             the same build as a Debian package (/usr/lib/plankway, /usr/games/plankway)
#   plankway-<version>-linux-x64-jit.tar.gz  the fallback: the JIT runtime's self-contained single file, same layout
#   plankway-<version>-win-x64.zip           Windows and macOS (Apple silicon) builds of the JIT single file, built
#   plankway-<version>-osx-arm64.zip         here but not run here (the window library ships natives for both)
# Usage: tools/package.sh [--skip-other-platforms]
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
root=$(pwd)
export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1

other_platforms=1
for arg in "$@"; do
    case "$arg" in
        --skip-other-platforms) other_platforms=0 ;;
        -h|--help) sed -n '2,9p' "$0"; exit 0 ;;
        *) echo "package.sh: unknown option '$arg'" >&2; exit 2 ;;
    esac
done

for tool in dotnet dpkg-deb tar gzip zip; do
    command -v "$tool" >/dev/null 2>&1 || { echo "package.sh: '$tool' is needed and not on PATH" >&2; exit 1; }
done

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
[[ -n "$version" ]] || { echo "package.sh: no <Version> in Directory.Build.props" >&2; exit 1; }

dist="$root/dist"
work="$dist/.work"
rm -rf "$work"
mkdir -p "$dist" "$work"
rm -f "$dist"/plankway-*.tar.gz "$dist"/plankway_*.deb "$dist"/plankway-*.zip

say() { printf '==> %s\n' "$*"; }

# Builds without symbols or PDBs beside them: players get the program only.
publish() {
    local out=$1; shift
    dotnet publish src/Plankway -c Release -o "$out" -p:DebugType=none -p:DebugSymbols=false "$@" >"$out.log" 2>&1 \
        || { cat "$out.log" >&2; echo "package.sh: dotnet publish $* failed" >&2; exit 1; }
    rm -f "$out"/*.dbg "$out"/*.pdb
}

# The licence texts of everything a build ships.
licences() {
    local into=$1
    local packages
    packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
    mkdir -p "$into"
    cp tools/licenses/*.txt "$into/"
    cp assets/fonts/LeagueSpartan-LICENSE.txt "$into/LeagueSpartan-font.txt"
    cp "$packages/jitter2/2.13.0/LICENSE" "$into/Jitter2.txt"
    cp "$packages/jitter2/2.13.0/THIRD-PARTY-NOTICES.txt" "$into/Jitter2-THIRD-PARTY-NOTICES.txt"
    local dotnet_root
    dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
    cp "$dotnet_root/LICENSE.txt" "$into/dotnet-runtime.txt"
    cp "$dotnet_root/ThirdPartyNotices.txt" "$into/dotnet-runtime-THIRD-PARTY-NOTICES.txt"
}

player_readme() {
    cat <<TXT
Plankway $version
================

A one-finger 3D runner. Tap to start, then hold the left mouse button (or Space) to build stairs from the planks
the runner carries; let go to fall. Collect planks and coins, keep clear of hazards, land on the finish staircase.

Starting: run ./plankway from this folder (or from anywhere through a link to it). Options: ./plankway --help.
Keys: Escape or P pauses, S opens the settings, F12 saves a screenshot into the data folder.

Needs: a 64-bit Linux desktop (X11 or XWayland) whose graphics driver offers OpenGL 3.3; without it the game says
what the display offers and stops. Optional: ffmpeg on PATH plays the cross-promotion clip (a picture stands in).

Saves live in \${XDG_DATA_HOME:-~/.local/share}/plankway (prefs.json); deleting this folder of the game leaves them.

The licences of everything in this package are in licenses/.
TXT
}

desktop_entry() {
    cat <<TXT
[Desktop Entry]
Type=Application
Name=Plankway
GenericName=Runner game
Comment=A one-finger 3D runner: build stairs from planks to reach the finish
Exec=$1
Icon=plankway
Terminal=false
Categories=Game;ArcadeGame;
Keywords=runner;stairs;planks;
StartupWMClass=Plankway
TXT
}

# The launcher at the top of an unpacked folder: follows links to itself, then runs the game beside it.
launcher() {
    cat <<'SH'
#!/bin/sh
# Plankway's launcher: runs the game from the folder this script really lies in (links to it work too).
# Only a link is resolved, and the folder is cut from the path by the shell itself: starting readlink and dirname
# on every launch cost more than the rest of this script.
me=$0
if [ -L "$me" ]; then
    me=$(readlink -f "$me")
fi
case $me in
    */*) here=${me%/*} ;;
    *) here=. ;;
esac
exec "$here/lib/Plankway" "$@"
SH
}

# One unpacked folder: launcher, desktop entry, icon, licences, README on top; the program in lib/.
layout() {
    local from=$1 to=$2
    mkdir -p "$to/lib"
    cp -a "$from"/. "$to/lib/"
    rm -f "$to/lib"/*.log
    launcher > "$to/plankway"
    chmod 755 "$to/plankway" "$to/lib/Plankway"
    desktop_entry plankway > "$to/plankway.desktop"
    cp assets/icon/plankway.png "$to/plankway.png"
    player_readme > "$to/README.txt"
    licences "$to/licenses"
}

tarball() {
    local folder=$1 name=$2
    tar -C "$(dirname "$folder")" --owner=0 --group=0 -czf "$dist/$name" "$(basename "$folder")"
}

say "Plankway $version ($(git rev-parse --short=12 HEAD 2>/dev/null || echo 'no git'))"

say "native build (linux-x64, ahead-of-time)"
publish "$work/aot" -r linux-x64 -p:PublishAot=true
if grep -qE 'warning (IL|AOT)' "$work/aot.log"; then
    grep -E 'warning (IL|AOT)' "$work/aot.log" >&2
    echo "package.sh: the native build has trim or AOT warnings" >&2
    exit 1
fi
aot_dir="$work/plankway-$version-linux-x64"
layout "$work/aot" "$aot_dir"
tarball "$aot_dir" "plankway-$version-linux-x64.tar.gz"

say "Debian package"
deb="$work/deb"
mkdir -p "$deb/DEBIAN" "$deb/usr/lib/plankway" "$deb/usr/games" "$deb/usr/share/applications" \
    "$deb/usr/share/icons/hicolor/256x256/apps" "$deb/usr/share/doc/plankway"
cp -a "$work/aot"/. "$deb/usr/lib/plankway/"
rm -f "$deb/usr/lib/plankway"/*.log
cat > "$deb/usr/games/plankway" <<'SH'
#!/bin/sh
exec /usr/lib/plankway/Plankway "$@"
SH
chmod 755 "$deb/usr/games/plankway" "$deb/usr/lib/plankway/Plankway"
desktop_entry /usr/games/plankway > "$deb/usr/share/applications/plankway.desktop"
cp assets/icon/plankway.png "$deb/usr/share/icons/hicolor/256x256/apps/plankway.png"
player_readme > "$deb/usr/share/doc/plankway/README.txt"
licences "$deb/usr/share/doc/plankway/licenses"
{
    echo "Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/"
    echo "Upstream-Name: plankway"
    echo
    echo "Files: *"
    echo "Comment: the licence texts of the game's libraries, font and runtime are in /usr/share/doc/plankway/licenses/"
} > "$deb/usr/share/doc/plankway/copyright"
installed_kb=$(du -sk "$deb/usr" | cut -f1)
cat > "$deb/DEBIAN/control" <<TXT
Package: plankway
Version: $version
Section: games
Priority: optional
Architecture: amd64
Maintainer: Plankway developers <plankway@localhost>
Installed-Size: $installed_kb
Depends: libc6 (>= 2.31), libgl1, libx11-6
Recommends: libasound2 | libasound2t64
Suggests: ffmpeg
Description: one-finger 3D runner game
 Hold to build stairs from the planks the runner carries, let go to fall;
 collect planks and coins, keep clear of hazards and land on the finish
 staircase. Needs OpenGL 3.3. Player saves live in each player's own data
 folder, which removing the package leaves alone.
TXT
find "$deb" -type d -exec chmod 755 {} +
dpkg-deb --build --root-owner-group "$deb" "$dist/plankway_${version}_amd64.deb" >/dev/null

say "JIT single-file fallback (linux-x64)"
publish "$work/jit" -r linux-x64 --self-contained -p:PublishSingleFile=true
jit_dir="$work/plankway-$version-linux-x64-jit"
layout "$work/jit" "$jit_dir"
tarball "$jit_dir" "plankway-$version-linux-x64-jit.tar.gz"

if [[ $other_platforms -eq 1 ]]; then
    for rid in win-x64 osx-arm64; do
        say "JIT single file ($rid, built, not run here)"
        publish "$work/$rid" -r "$rid" --self-contained -p:PublishSingleFile=true
        folder="$work/plankway-$version-$rid"
        mkdir -p "$folder"
        cp -a "$work/$rid"/. "$folder/"
        rm -f "$folder"/*.log
        cp assets/icon/plankway.png "$folder/plankway.png"
        player_readme | sed 's:run ./plankway from this folder (or from anywhere through a link to it):run the Plankway program in this folder:; s:./plankway --help:Plankway --help:' > "$folder/README.txt"
        licences "$folder/licenses"
        (cd "$work" && zip -qr "$dist/plankway-$version-$rid.zip" "$(basename "$folder")")
    done
fi

rm -rf "$work"
say "made in dist/:"
(cd "$dist" && for f in plankway*; do printf '    %-44s %6s\n' "$f" "$(du -h "$f" | cut -f1)"; done)
