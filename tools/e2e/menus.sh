#!/usr/bin/env bash
# Screenshots of every menu screen (tools/e2e/menus.script) at several window sizes, each with a
# fresh data folder.   tools/e2e/menus.sh OUTDIR [WxH ...]   (default: five sizes from 800x600 to 2560x1080)
set -euo pipefail
out=${1:?usage: menus.sh OUTDIR [WxH ...]}
shift
sizes=("$@")
[[ ${#sizes[@]} -gt 0 ]] || sizes=(800x600 1280x720 1920x1080 2560x1080 540x960)
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
if [[ ${NO_BUILD:-0} != 1 ]]; then
    dotnet build "$repo/src/Cadenzo.Desktop" -c Release -v q -nologo >/dev/null
fi
dll="$repo/src/Cadenzo.Desktop/bin/Release/net10.0/Cadenzo.Desktop.dll"
code=0
for size in "${sizes[@]}"; do
    dir="$out/$size"
    rm -rf "$dir"
    mkdir -p "$dir/data"
    dir=$(cd "$dir" && pwd)
    sed "s|\$OUT|$dir|g" "$here/menus.script" > "$dir/menus.script"
    set +e
    xvfb-run -a -s "-screen 0 2600x1400x24" dotnet "$dll" --size "$size" --data-dir "$dir/data" --script "$dir/menus.script" \
        --autoplay --debug-keys > "$dir/stdout.log" 2> "$dir/game.log"
    c=$?
    set -e
    grep -e 'script:' "$dir/game.log" | tail -n 3 || true
    echo "menus $size: exit code $c"
    [[ $c == 0 ]] || code=$c
done
exit $code
