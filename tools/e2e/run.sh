#!/usr/bin/env bash
# Runs one scripted journey through the real window on a virtual display, with a fresh data folder.
#   tools/e2e/run.sh NAME OUTDIR        NAME: road | lobby | failure | server | import | cosmetics | signin | roundtrips | dense | carousel | keyboard | search   (tools/e2e/NAME.script)
# Screenshots, the log and the data folder go to OUTDIR. Exit code: the game's, or 3 when a check
# after the run failed. NO_BUILD=1 skips the Release build; WARM_CACHE=OUTDIR of an earlier run
# starts with its caches.
set -euo pipefail

name=${1:?usage: run.sh NAME OUTDIR}
out=${2:?usage: run.sh NAME OUTDIR}
here=$(cd "$(dirname "$0")" && pwd)
repo=$(cd "$here/../.." && pwd)
script="$here/$name.script"
[[ -f $script ]] || { echo "no journey $script" >&2; exit 2; }

if [[ ${NO_BUILD:-0} != 1 ]]; then
    dotnet build "$repo/src/Cadenzo.Desktop" -c Release -v q -nologo >/dev/null
fi
dll="$repo/src/Cadenzo.Desktop/bin/Release/net10.0/Cadenzo.Desktop.dll"

mkdir -p "$out"
out=$(cd "$out" && pwd)
data="$out/data"
rm -rf "$data"
mkdir -p "$data"
# WARM_CACHE=DIR starts with the drawn-picture and font caches of an earlier run (DIR/data/cache).
if [[ -n ${WARM_CACHE:-} ]]; then cp -r "$WARM_CACHE/data/cache" "$data/cache"; fi
sed "s|\$OUT|$out|g" "$script" > "$out/$name.script"

# The journeys watch adverts, which only the simulated networks serve.
args=(--data-dir "$data" --script "$out/$name.script" --autoplay --simulated-adverts --frame-log "$out/frames.tsv")
if [[ -n ${SETTINGS:-} ]]; then args+=(--settings "$SETTINGS"); fi
# These journeys end each song early with Space, which only the debug keys allow.
if [[ $name == dense || $name == roundtrips ]]; then args+=(--debug-keys); fi
# Dense play is timed against the yardstick: no frame cap.
if [[ $name == dense ]]; then args+=(--uncapped); fi
server_pid=""
provider_pid=""
cleanup() {
    [[ -n $server_pid ]] && kill "$server_pid" 2>/dev/null || true
    [[ -n $provider_pid ]] && kill "$provider_pid" 2>/dev/null || true
}
trap cleanup EXIT

if [[ $name == dense ]]; then
    # Song 1's chart replaced in the cache by a generated one of 50 entries a second.
    mkdir -p "$data/data/Data/Data/Json"
    dotnet run -c Release --project "$repo/tools/Cadenzo.PlayBench" -v q -- --seconds 60 --rate 50 --write-chart "$data/data/Data/Data/Json/song01_normal.json"
fi
if [[ $name == failure ]]; then
    # A content server that refuses everything: every download fails with 500.
    port_file="$out/server.port"
    rm -f "$port_file"
    python3 - "$port_file" <<'PY' &
import http.server, sys
class Refuse(http.server.BaseHTTPRequestHandler):
    def do_GET(self):
        self.send_response(500); self.send_header("Content-Length", "0"); self.end_headers()
    do_HEAD = do_POST = do_GET
    def log_message(self, *a): sys.stderr.write("500 server: %s\n" % (a[0] % a[1:]))
srv = http.server.HTTPServer(("127.0.0.1", 0), Refuse)
open(sys.argv[1], "w").write(str(srv.server_address[1]))
srv.serve_forever()
PY
    server_pid=$!
    for _ in $(seq 50); do [[ -s $port_file ]] && break; sleep 0.1; done
    port=$(cat "$port_file")
    printf '{ "ContentBaseUrl": "http://127.0.0.1:%s/" }\n' "$port" > "$out/settings.json"
    args+=(--settings "$out/settings.json")
fi

if [[ $name == carousel ]]; then
    # A game server that answers every request and writes each one down (method, path, body).
    port_file="$out/server.port"
    rm -f "$port_file" "$out/requests.log"
    python3 - "$port_file" "$out/requests.log" <<'PY' &
import http.server, sys
log = sys.argv[2]
class Record(http.server.BaseHTTPRequestHandler):
    def answer(self):
        n = int(self.headers.get("Content-Length") or 0)
        body = self.rfile.read(n).decode("ascii", "replace") if n else ""
        with open(log, "a") as f:
            f.write("%s %s %s\n" % (self.command, self.path, body))
        self.send_response(200); self.send_header("Content-Length", "2"); self.end_headers(); self.wfile.write(b"{}")
    do_GET = do_POST = answer
    def log_message(self, *a): pass
srv = http.server.HTTPServer(("127.0.0.1", 0), Record)
open(sys.argv[1], "w").write(str(srv.server_address[1]))
srv.serve_forever()
PY
    server_pid=$!
    for _ in $(seq 50); do [[ -s $port_file ]] && break; sleep 0.1; done
    port=$(cat "$port_file")
    printf '{ "GameServerHost": "127.0.0.1", "GameServerPort": %s, "AccessSegment": "carouselcheck01" }\n' "$port" > "$out/settings.json"
    args+=(--settings "$out/settings.json")
fi

if [[ $name == server ]]; then
    # The game server of our own on a free loopback port, with a fresh SQLite file; plays are
    # reported to it before the game starts, as other players would have done during the week.
    access=e2eaccess123456
    if [[ ${NO_BUILD:-0} != 1 ]]; then
        dotnet build "$repo/server/Cadenzo.Server" -c Release -v q -nologo >/dev/null
    fi
    port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
    dotnet "$repo/server/Cadenzo.Server/bin/Release/net10.0/Cadenzo.Server.dll" --urls "http://127.0.0.1:$port" \
        --Cadenzo:AccessSegment=$access --Cadenzo:Database="$out/server.db" \
        --Cadenzo:NewSongIds:0=5 --Cadenzo:NewSongIds:1=9 > "$out/server.log" 2>&1 &
    server_pid=$!
    for _ in $(seq 100); do curl -fs "http://127.0.0.1:$port/SongPlayNewAndTopWeek/$access" >/dev/null && break; sleep 0.1; done
    play() { # song, score: one single-song update, percent-encoded as the game sends it
        local body
        body=$(python3 -c 'import sys
j="{\"email_id\":\"friend@example.com\",\"song_id\":%s,\"highscore_normal\":%s,\"highscore_hard\":0,\"has_buy\":true,\"is_open\":false}" % (sys.argv[1], sys.argv[2])
print("".join(c if (0x20 < ord(c) < 0x7f and c not in "@&;:<=>?\"\x27/\\!#%+$,{}|^[]`") else "%%%02x" % ord(c) for c in j))' "$1" "$2")
        curl -fs -X POST -H 'content-Type: application/json; charset=UTF-8' --data-binary "$body" \
            "http://127.0.0.1:$port/update_song/$access" >/dev/null
    }
    for s in 3 3 3 7 7 11; do play $s 500000; done
    echo "server: $(curl -fs "http://127.0.0.1:$port/SongPlayNewAndTopWeek/$access")"
    printf '{ "GameServerHost": "127.0.0.1", "GameServerPort": %s, "AccessSegment": "%s" }\n' "$port" "$access" > "$out/settings.json"
    args+=(--settings "$out/settings.json")
fi

if [[ $name == signin ]]; then
    # A sign-in provider of our own and the game server verifying its ID tokens, both on free loopback
    # ports; the browser stand-in follows the sign-in address as a browser would.
    access=e2eaccess123456
    if [[ ${NO_BUILD:-0} != 1 ]]; then
        dotnet build "$repo/server/Cadenzo.Server" -c Release -v q -nologo >/dev/null
        dotnet build "$repo/tools/Cadenzo.DevOidc" -c Release -v q -nologo >/dev/null
    fi
    rm -f "$out/issuer"
    dotnet "$repo/tools/Cadenzo.DevOidc/bin/Release/net10.0/Cadenzo.DevOidc.dll" --issuer-file "$out/issuer" \
        --name "Robin Reed" --email robin@example.com > "$out/provider.log" 2>&1 &
    provider_pid=$!
    for _ in $(seq 100); do [[ -s $out/issuer ]] && break; sleep 0.1; done
    issuer=$(cat "$out/issuer")
    port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
    dotnet "$repo/server/Cadenzo.Server/bin/Release/net10.0/Cadenzo.Server.dll" --urls "http://127.0.0.1:$port" \
        --Cadenzo:AccessSegment=$access --Cadenzo:Database="$out/server.db" \
        --Cadenzo:SignInIssuer="$issuer" --Cadenzo:SignInAudiences:0=cadenzo-lobby --Cadenzo:SignInAudiences:1=cadenzo-settings > "$out/server.log" 2>&1 &
    server_pid=$!
    for _ in $(seq 100); do curl -fs "http://127.0.0.1:$port/SongPlayNewAndTopWeek/$access" >/dev/null && break; sleep 0.1; done
    export CADENZO_BROWSER_PAGE="$out/browser-page.html"
    printf '{ "GameServerHost": "127.0.0.1", "GameServerPort": %s, "AccessSegment": "%s", "SignInIssuer": "%s",\n  "SignInClientId": "cadenzo-lobby", "SignInWebClientId": "cadenzo-settings", "SignInBrowser": "%s" }\n' \
        "$port" "$access" "$issuer" "$here/browser.sh" > "$out/settings.json"
    args+=(--settings "$out/settings.json")
fi

if [[ $name == import ]]; then
    # A copy under a name with a space, as a player's file would be.
    cp "$repo/content/audio/song03.mp3" "$out/My Own Song.mp3"
    args+=(--import "$out/My Own Song.mp3")
fi

set +e
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" "${args[@]}" > "$out/stdout.log" 2> "$out/game.log"
code=$?
if [[ $name == carousel && $code == 0 ]]; then
    # Three more starts with the same data: the rating prompt comes on the fifth lobby start.
    for n in 3 4 5; do
        more=carousel-start
        [[ $n == 5 ]] && more=carousel-rate
        sed -e "s|\$OUT|$out|g" -e "s|\$N|$n|g" "$here/$more.script" > "$out/$more-$n.script"
        xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --data-dir "$data" --settings "$out/settings.json" --script "$out/$more-$n.script" > "$out/stdout-$n.log" 2> "$out/game-$n.log"
        code=$?
        [[ $code == 0 ]] || break
    done
fi
if [[ $name == signin && $code == 0 ]]; then
    # A second start with the same data.
    sed "s|\$OUT|$out|g" "$here/signin-again.script" > "$out/signin-again.script"
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --data-dir "$data" --settings "$out/settings.json" \
        --script "$out/signin-again.script" > "$out/stdout-again.log" 2> "$out/game-again.log"
    code=$?
fi
set -e
grep -v -e '^ALSA' -e 'snd_' "$out/game.log" | grep -e 'script:' -e 'error' -e 'results:' -e 'ran ' || true
echo "$name: game exit code $code"
tail -n 1 "$out/frames.tsv" | sed "s/^# /$name: /"

stored() { sqlite3 "$data/data/store.db" "SELECT int_value FROM kv WHERE key='$1'"; }
notes() { stored money_note; }
check_stored() {
    local key=$1 expected=$2 actual
    actual=$(stored "$key")
    echo "$name: $key = ${actual:-unset}, expected $expected"
    [[ $actual == "$expected" ]] || { echo "$name: STORED VALUE MISMATCH" >&2; code=3; }
}
reward() { grep -o 'results: .*reward [0-9]*' "$out/game.log" | grep -o '[0-9]*$' | paste -sd+ | bc; }
check_balance() {
    local expected=$1 actual
    actual=$(notes)
    echo "$name: note balance after the run $actual, expected $expected"
    [[ $actual == "$expected" ]] || { echo "$name: BALANCE MISMATCH" >&2; code=3; }
}
case $name in
    road) r=$(reward); echo "road: reward granted ${r:-none}"; check_balance $((200 + ${r:-0})) ;;
    import)
        r=$(reward); echo "import: reward granted ${r:-none}"
        grep -o 'results: .*' "$out/game.log" | tail -1
        [[ -f $data/data/MySongs/10000/song.json ]] || { echo "import: NO SONG FOLDER" >&2; code=3; }
        ;;
    keyboard)
        # Keys alone: the script holds no pointer step at all.
        if grep -Eq '^[+0-9.]+ (click|clickif|move|down|up)( |$)' "$script"; then
            echo "keyboard: the script uses the pointer" >&2; code=3
        fi
        r=$(reward); echo "keyboard: reward granted ${r:-none}, day 1 claimed (150)"; check_balance $((200 + 150 + ${r:-0})) ;;
    search)
        # The search found song 3 (Clockwork Garden) alone, and that song was played.
        grep -q 'lobby search "garden": 1 of ' "$out/game.log" || { echo "search: the search did not leave one song" >&2; code=3; }
        best=$(sqlite3 "$data/data/store.db" "SELECT int_value FROM kv WHERE key='hight_score_{0}_{1}3'")
        echo "search: best score of song 3 after the run: ${best:-none}"
        [[ -n $best && $best -gt 0 ]] || { echo "search: the found song was not played" >&2; code=3; } ;;
    lobby) r=$(reward); echo "lobby: reward granted ${r:-none}, song 4 bought for 100"; check_balance $((200 - 100 + ${r:-0})) ;;
    carousel)
        r=$(reward); echo "carousel: reward granted ${r:-none}, song 4 bought for 100, its hard mode with it"; check_balance $((200 - 100 + ${r:-0}))
        value() { sqlite3 "$data/data/store.db" "SELECT int_value FROM kv WHERE key='$1'"; }
        hard=$(value hight_score_1_4); normal=$(value hight_score_4)
        echo "carousel: hard best $hard, list lobby best '${normal}' (none expected), Has-Rate $(value Has-Rate), Count-Rate $(value Count-Rate)"
        [[ -n $hard && $hard -gt 0 && -z $normal ]] || { echo "carousel: BEST SCORE KEYS WRONG" >&2; code=3; }
        grep -o 'results: [0-9]* perfect, [0-9]* great, [0-9]* bad, [0-9]* miss' "$out/game.log" | head -1 || true
        review=$(grep '^POST /add_review/carouselcheck01 ' "$out/requests.log" || true)
        echo "carousel: review request: ${review:-none}"
        [[ $review == *'%7b%22rate%22%3a4%2c%22review%22%3a%22nice%22%7d'* ]] || { echo "carousel: REVIEW NOT RECEIVED" >&2; code=3; }
        ;;
    server)
        if grep -q "$access" "$out/game.log" "$out/server.log"; then
            echo "server: the access segment appears in a log" >&2; code=3
        fi ;;
    signin)
        key() { sqlite3 "$data/data/store.db" "SELECT text_value FROM kv WHERE key='$1'"; }
        echo "signin: stored $(key local_user_name) / $(key local_user_emal) / $(key local_user_avatar)"
        [[ $(key local_user_name) == "Robin Reed" && $(key local_user_emal) == robin@example.com && $(key local_user_avatar) == "$issuer/picture.png" ]] \
            || { echo "signin: the three account keys are not stored" >&2; code=3; }
        songs=$(python3 -c 'import json,sys; print(len(json.load(open(sys.argv[1]))["ListSong"]))' "$repo/assets/catalogue.json")
        got=$(sqlite3 "$out/server.db" "SELECT COUNT(*) FROM song_progress WHERE email='robin@example.com'")
        echo "signin: the server holds $got of $songs catalogue songs for the account"
        [[ $got == "$songs" ]] || { echo "signin: the full upload did not arrive" >&2; code=3; }
        grep -q "You can close this tab" "$out/browser-page.html" || { echo "signin: the browser did not end on the close-this-tab page" >&2; code=3; }
        grep -q "refused this account's sign-in" "$out/game-again.log" \
            || { echo "signin: the second start did not see the server refuse the account" >&2; code=3; }
        bought=$(sqlite3 "$out/server.db" "SELECT has_buy FROM song_progress WHERE email='robin@example.com' AND song_id=4")
        echo "signin: after the new sign-in the server holds song 4 as bought: ${bought:-no row}"
        [[ $bought == 1 ]] || { echo "signin: the renewed account's upload did not arrive" >&2; code=3; }
        if grep -q 'eyJ' "$out/game.log" "$out/game-again.log" "$out/server.log"; then
            echo "signin: a token appears in a log" >&2; code=3
        fi ;;
    cosmetics)
        r=$(reward); echo "cosmetics: reward granted ${r:-none}, a note skin and a background bought for 100 each"
        check_balance $((200 - 100 - 100 + ${r:-0}))
        check_stored "note_skin_Candy Gem" 1
        check_stored note_skin_selected 1
        check_stored background_2 1
        check_stored background_selected 2
        check_stored screen_ripple 1
        grep -q 'playing with note skin "Candy Gem" and background "Sunset Boulevard"' "$out/game.log" \
            || { echo "cosmetics: play did not report the bought skin and background" >&2; code=3; } ;;
esac
exit $code
