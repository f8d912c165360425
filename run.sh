#!/usr/bin/env bash
# Builds and starts the game in a window. Extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")"
if [ ! -f src/Desktop/bin/Release/net10.0/Saltlight.dll ]; then
  # dotnet run builds silently; say why nothing shows for a while.
  echo "Building Saltlight with its art and sound (the first run takes a minute or so)..." >&2
fi
dotnet run --project src/Desktop -c Release -- "$@"
