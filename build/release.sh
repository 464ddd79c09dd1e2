#!/usr/bin/env bash
# Makes the Linux release archive out/kilodash-<version>-linux-x64.tar.gz: the self-contained
# game folder (one native executable, no .NET needed on the player's machine), its desktop entry, icon and install.sh.
# The version is the one of Directory.Build.props. OUT_DIR=folder puts the archive elsewhere.
set -euo pipefail
cd "$(dirname "$0")/.."

project=src/KiloDash/KiloDash.csproj
version=$(dotnet msbuild "$project" -getProperty:Version)
name="kilodash-$version-linux-x64"
out=${OUT_DIR:-out}
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT

dotnet publish "$project" -p:PublishProfile=linux-x64 -o "$stage/$name" --nologo
# The native executable's debug symbols (KiloDash.dbg) and the assemblies' pdbs stay out of the archive.
rm -f "$stage/$name"/*.dbg "$stage/$name"/*.pdb
cp build/kilodash.desktop build/install.sh "$stage/$name/"
chmod +x "$stage/$name/install.sh"

# The entry must start and show what the folder holds.
exe=$(sed -n 's/^Exec=\([^ ]*\).*/\1/p' build/kilodash.desktop)
icon=$(sed -n 's/^Icon=//p' build/kilodash.desktop)
[ -x "$stage/$name/$exe" ] || { echo "release: the desktop entry starts \"$exe\", which the build does not hold" >&2; exit 1; }
[ -f "$stage/$name/$icon.png" ] || { echo "release: the desktop entry shows \"$icon\", but $icon.png is not in the build" >&2; exit 1; }
[ -f "$stage/$name/libraylib.so" ] || { echo "release: the native Raylib library is missing from the build" >&2; exit 1; }

mkdir -p "$out"
tar -C "$stage" -czf "$out/$name.tar.gz" "$name"
echo "$out/$name.tar.gz"
