#!/usr/bin/env bash
# Release folders that run without the .NET SDK: one self-contained folder (and archive) per platform, with the game
# as one executable named GumLab, its native window library, the icon and the assets.
#
#   tools/publish.sh [--out DIR] [RID ...]      RIDs: linux-x64 win-x64 osx-arm64 (default: all three)
#
# The executable is trimmed and bundled into one file. The data loader finds component types by name and sets their
# fields by reflection, so the game's own assemblies and the libraries it reflects over are kept whole
# (src/Desktop/Desktop.csproj); only the framework is trimmed.
set -euo pipefail
cd "$(dirname "$0")/.."

out=dist
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    -h|--help) sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "publish.sh: unknown argument '$1' (see --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
build=$(tr -d '[:space:]' < assets/Velto/buildVersion.txt)
mkdir -p "$out"
out=$(cd "$out" && pwd)

for rid in "${rids[@]}"; do
  name="GumLab-$version-build$build-$rid"
  folder="$out/$name"
  rm -rf "$folder"
  echo "publishing $name"
  dotnet publish src/Desktop -c Release -r "$rid" --self-contained \
    -p:PublishSingleFile=true -p:PublishTrimmed=true -p:SuppressTrimAnalysisWarnings=true \
    -p:DebugType=none -p:GenerateDocumentationFile=false \
    -o "$folder" --nologo -v quiet
  cp -r assets "$folder/assets"
  cat > "$folder/README.txt" <<TEXT
GumLab $version (build $build) for $rid

Start the game with the executable in this folder: ./GumLab (GumLab.exe on Windows).
Press on a body, drag, and release on another to tie them with gum. R restarts the level, Esc quits,
F12 saves a screenshot. ./GumLab --help lists the options.
TEXT
  case "$rid" in
    win-*) (cd "$out" && rm -f "$name.zip" && { command -v zip >/dev/null 2>&1 && zip -qr "$name.zip" "$name" || echo "  (zip not installed: folder only)"; }) ;;
    *) tar -C "$out" -czf "$out/$name.tar.gz" "$name" ;;
  esac
  echo "  $(du -sh "$folder" | cut -f1) in $folder"
done
