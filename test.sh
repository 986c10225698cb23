#!/usr/bin/env bash
# Builds everything and runs every test suite. Tests that need a window run under a virtual
# display (xvfb-run) when no display is present.
set -euo pipefail
cd "$(dirname "$0")"
dotnet restore Quarnel.sln --verbosity quiet
dotnet build Quarnel.sln -c Release --no-restore --verbosity quiet -nologo
cmd=(dotnet test Quarnel.sln -c Release --no-build --verbosity quiet -nologo)
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
  xvfb-run -a -s "-screen 0 1080x1920x24" "${cmd[@]}"
else
  "${cmd[@]}"
fi
