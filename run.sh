#!/usr/bin/env bash
# Starts the game in a window. Extra arguments go to the game (see --help).
# It builds first only when a source, project or build setting is newer than the built game,
# then starts the built game directly (no 'dotnet run' on every launch).
set -euo pipefail
cd "$(dirname "$0")"
dll=src/Quarnel.App/bin/Release/net10.0/quarnel.dll
if [ ! -f "$dll" ] || [ -n "$(find src Directory.Build.props Directory.Packages.props -newer "$dll" \
      \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.json' \) -not -path '*/obj/*' -not -path '*/bin/*' -print -quit)" ]; then
  dotnet build src/Quarnel.App -c Release -nologo -v q -clp:NoSummary >&2
  touch "$dll" # an up-to-date build may leave it as it was; it is current now
fi
exec dotnet "$dll" "$@"
