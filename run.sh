#!/usr/bin/env bash
# Starts the game in a window. Extra arguments go to the game (see --help).
# It builds first only when a source, project or build setting is newer than the built game,
# then starts the built game directly (no 'dotnet run' on every launch).
# The game is published compiled ahead of time for this machine (ReadyToRun), so a launch does not
# spend its first seconds compiling the game's code; where that cannot be done (the compiler
# package cannot be fetched) it falls back to the plain build.
set -euo pipefail
cd "$(dirname "$0")"
out=src/Quarnel.App/bin/Release/net10.0/ready
dll=$out/quarnel.dll
mkdir -p "$out"
if [ ! -f "$dll" ] || [ -n "$(find src Directory.Build.props Directory.Packages.props -newer "$dll" \
      \( -name '*.cs' -o -name '*.csproj' -o -name '*.props' -o -name '*.json' \) -not -path '*/obj/*' -not -path '*/bin/*' -print -quit)" ]; then
  if ! dotnet publish src/Quarnel.App -c Release --use-current-runtime --self-contained false \
        -p:PublishReadyToRun=true -o "$out" -nologo -v q -clp:NoSummary >"$out.log" 2>&1; then
    echo "run.sh: the ahead-of-time build failed (see $out.log); starting the plain build" >&2
    dotnet build src/Quarnel.App -c Release -nologo -v q -clp:NoSummary >&2
    exec dotnet src/Quarnel.App/bin/Release/net10.0/quarnel.dll "$@"
  fi
  touch "$dll" # an up-to-date build may leave it as it was; it is current now
fi
# The published launcher starts the runtime a little sooner than 'dotnet quarnel.dll' does.
if [ -x "$out/quarnel" ]; then exec "$out/quarnel" "$@"; fi
exec dotnet "$dll" "$@"
