#!/usr/bin/env bash
# Sets the "level N" line of every listed level's recorded solution to the level's place in the list.
# Run it after the list's order changes: dotnet test then replays each solution at its level's place.
set -euo pipefail
cd "$(dirname "$0")/.."
i=0
grep '^  - Lab/Levels/' assets/Lab/LevelMasterData.yaml | while read -r _ path; do
  i=$((i + 1))
  file="assets/Lab/Solutions/${path##*/}.txt"
  if [ -f "$file" ]; then sed -i "s|^level [0-9]* $path\$|level $i $path|" "$file"; else echo "no recorded solution for $path ($file)" >&2; fi
done
