#!/usr/bin/env bash
# Builds everything and runs every test suite. Tests that need a window run under a virtual
# display (xvfb-run) when no display is present.
set -euo pipefail
cd "$(dirname "$0")"
dotnet restore Quarnel.sln --verbosity quiet
dotnet build Quarnel.sln -c Release --no-restore --verbosity quiet -nologo
cmd=(dotnet test Quarnel.sln -c Release --no-build --verbosity quiet -nologo)
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
  cmd=(xvfb-run -a -s "-screen 0 1080x1920x24" "${cmd[@]}")
fi
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
"${cmd[@]}" 2>&1 | tee "$log" || status=$?
# One closing line over every suite, so a reader need not add up the per-assembly lines.
awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:")  f += $(i+1) + 0
         if ($i == "Passed:")  p += $(i+1) + 0
         if ($i == "Skipped:") s += $(i+1) + 0
       }
     }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
