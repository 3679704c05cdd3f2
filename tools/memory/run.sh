#!/usr/bin/env bash
# Peak memory (maximum resident set) of the real window under Xvfb, with a fresh data folder.
#   tools/memory/run.sh road|hostile OUTDIR [DESKTOP_DLL]
# road: start-up, lobby, song 1 played to the results (tools/e2e/road.script), bundled content.
# hostile: the lobby and song 1 from a loopback server whose poster is 12000 x 12000 pixels and whose
# audio is a 500 MB body (hostile_server.py; HOSTILE_UNANNOUNCED=1 sends it without a length).
# DESKTOP_DLL defaults to this tree's Release build.
set -euo pipefail
mode=${1:?usage: run.sh road|hostile OUTDIR [DESKTOP_DLL]}
out=${2:?usage: run.sh road|hostile OUTDIR [DESKTOP_DLL]}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
dll=${3:-$repo/src/Cadenzo.Desktop/bin/Release/net10.0/Cadenzo.Desktop.dll}
mkdir -p "$out"; out=$(cd "$out" && pwd)
rm -rf "$out/data"; mkdir -p "$out/data"
# road.script watches the results screen's advert, which only the simulated networks serve.
args=(--data-dir "$out/data" --autoplay --simulated-adverts)
server_pid=""
cleanup() { [[ -n $server_pid ]] && kill "$server_pid" 2>/dev/null || true; }
trap cleanup EXIT
if [[ $mode == hostile ]]; then
    rm -f "$out/server.port"
    python3 "$here/hostile_server.py" "$repo/content" "$out/server.port" &
    server_pid=$!
    for _ in $(seq 100); do [[ -s $out/server.port ]] && break; sleep 0.1; done
    printf '{ "ContentBaseUrl": "http://127.0.0.1:%s/" }\n' "$(cat "$out/server.port")" > "$out/settings.json"
    args+=(--settings "$out/settings.json")
    script="$here/hostile.script"
else
    script="$repo/tools/e2e/road.script"
fi
sed "s|\$OUT|$out|g" "$script" > "$out/run.script"
set +e
xvfb-run -a -s "-screen 0 1280x720x24" /usr/bin/time -v dotnet "$dll" "${args[@]}" --script "$out/run.script" > "$out/stdout.log" 2> "$out/game.log"
code=$?
set -e
peak=$(grep -o 'Maximum resident set size (kbytes): [0-9]*' "$out/game.log" | grep -o '[0-9]*$')
echo "$mode: exit $code, peak resident memory $((peak / 1024)) MB"
grep -e 'cap' -e 'could not' -e 'failed' "$out/game.log" | grep -v -e '^ALSA' | head -5 || true
