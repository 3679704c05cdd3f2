#!/usr/bin/env bash
# The lobby with a large library: the content tool writes libraries of 12 and of 1,000 songs (small
# placeholder posters, one shared chart and song), the game runs tools/e2e/library.script with each
# in the real window on a virtual display, unthrottled, with a frame log, and library_frames.py
# prints the frame time (median, p99, max) and the resident memory of each stretch side by side.
#   tools/e2e/library.sh OUTDIR [COUNT...]     (default counts: 12 1000)
# SIZES="1280x720 540x960" runs each library at each size;
# NO_BUILD=1 skips the Release builds. Screenshots, logs and frame logs go to OUTDIR/COUNT-SIZE/.
set -euo pipefail
out=${1:?usage: library.sh OUTDIR [COUNT...]}
shift
counts=("$@")
[[ ${#counts[@]} -gt 0 ]] || counts=(12 1000)
read -r -a sizes <<< "${SIZES:-1280x720}"
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
if [[ ${NO_BUILD:-0} != 1 ]]; then
    dotnet build "$repo/src/Cadenzo.Desktop" -c Release -v q -nologo >/dev/null
    dotnet build "$repo/tools/Cadenzo.ContentTool" -c Release -v q -nologo >/dev/null
fi
dll="$repo/src/Cadenzo.Desktop/bin/Release/net10.0/Cadenzo.Desktop.dll"
tool="$repo/tools/Cadenzo.ContentTool/bin/Release/net10.0/Cadenzo.ContentTool.dll"
mkdir -p "$out"
out=$(cd "$out" && pwd)
code=0
logs=()
for count in "${counts[@]}"; do
    lib="$out/library-$count"
    rm -rf "$lib"
    dotnet "$tool" library "$lib" --count "$count" --root "$repo"
    for size in "${sizes[@]}"; do
        w=${size%x*}; h=${size#*x}
        dir="$out/$count-$size"
        rm -rf "$dir"
        mkdir -p "$dir/data"
        # The drags run along the row from near the right edge to near the left one.
        rowy=$((h * 60 / 100)); from=$((w * 85 / 100)); to=$((w * 20 / 100))
        args=(-e "s|\$OUT|$dir|g" -e "s|\$ROWY|$rowy|g" -e "s|\$FROMX|$from|g" -e "s|\$TOX|$to|g")
        for k in 1 2 3 4 5 6 7 8; do args+=(-e "s|\$X$k|$((from - (from - to) * k / 9))|g"); done
        sed "${args[@]}" "$here/library.script" > "$dir/library.script"
        set +e
        xvfb-run -a -s "-screen 0 ${w}x${h}x24" dotnet "$dll" --size "$size" --data-dir "$dir/data" --library "$lib" \
            --script "$dir/library.script" --uncapped --frame-log "$dir/frames.tsv" > "$dir/stdout.log" 2> "$dir/game.log"
        c=$?
        set -e
        grep -e 'script:' "$dir/game.log" | tail -n 2 || true
        echo "library $count at $size: exit code $c"
        [[ $c == 0 ]] || code=$c
        logs+=("$count songs, $size=$dir/frames.tsv")
    done
done
python3 "$here/library_frames.py" "${logs[@]}"
exit $code
