#!/usr/bin/env bash
# The screen effects' cost in the real window: runs the effects scene uncapped under a virtual
# display and prints each effect's time a frame; the difference to "NO EFFECT" is the post-pass.
#   tools/bench/effects.sh [WIDTHxHEIGHT]     (default 1920x1080)   NO_BUILD=1 skips the build
set -euo pipefail
size=${1:-1920x1080}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
if [[ ${NO_BUILD:-0} != 1 ]]; then
    dotnet build "$repo/src/Cadenzo.Desktop" -c Release -v q -nologo >/dev/null
fi
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
w=${size%x*}
h=${size#*x}
# Two laps of the seven modes; the first lap warms up (shader compiles, texture uploads).
xvfb-run -a -s "-screen 0 ${size}x24" dotnet "$repo/src/Cadenzo.Desktop/bin/Release/net10.0/Cadenzo.Desktop.dll" \
    --scene Effects --uncapped --size "${w}x${h}" --exit-after 28.5 --data-dir "$data" 2>&1 \
    | grep -o 'effects: .* ms a frame' | tail -n 7
