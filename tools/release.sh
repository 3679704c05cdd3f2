#!/usr/bin/env bash
# Builds the player's archives: tools/release.sh OUTDIR [RID...]
# (default RIDs: linux-x64 win-x64 osx-x64 osx-arm64).
#
# Each game archive is self-contained (no .NET needed on the player's machine), precompiled
# (ReadyToRun, as the Release build is), with the content, assets and the game's own font inside:
#   cadenzo-VERSION-linux-*.tar.gz   Cadenzo, a .desktop entry and a PNG icon
#   cadenzo-VERSION-win-*.zip        Cadenzo.exe
#   cadenzo-VERSION-osx-*.zip        Cadenzo.app (Info.plist, the program in Contents/MacOS)
# For every Linux RID the game server is built too: cadenzo-server-VERSION-RID.tar.gz, with its
# systemd unit and container recipe. Each archive is checked after it is made (executable format
# and architecture, the files the game needs), since the Windows and macOS ones cannot run here.
set -euo pipefail

if [ $# -lt 1 ]; then
  echo "usage: tools/release.sh OUTDIR [RID...]" >&2
  exit 2
fi
root=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$1"
out=$(cd "$1" && pwd)
shift
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(dotnet msbuild "$root/src/Cadenzo.Desktop/Cadenzo.Desktop.csproj" -getProperty:Version -v:q | tr -d '[:space:]')
[ -n "$version" ] || { echo "release: no version in the project" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

fail() { echo "release: $*" >&2; exit 1; }

# Builds apart from the source tree's bin/ and obj/, so a release never disturbs a developer's build.
publish() { # project rid dir
  dotnet publish "$1" -c Release -r "$2" --self-contained true -p:PublishReadyToRun=true \
    -p:_ReadyToRunOutputPass=true -p:DebugType=none -p:GenerateDocumentationFile=false \
    --artifacts-path "$work/build" -o "$3" -v:q -nologo >"$work/publish-$2.log" 2>&1 \
    || { cat "$work/publish-$2.log" >&2; fail "could not build $1 for $2 (log above)"; }
}

zip_folder() { # parent folder-name archive
  rm -f "$3"
  (cd "$1" && zip -qr -X "$3" "$2")
}

# The first bytes of an executable say its format and processor.
magic() { od -An -tx1 -N"$2" "$1" | tr -d ' \n'; }

check_game_files() { # dir exe
  local d=$1
  for f in "$2" assets/songlist.json assets/catalogue.json assets/icon.png fonts/Inter-Regular.ttf fonts/Inter-Bold.ttf fonts/LICENSE-Inter.txt content; do
    [ -e "$d/$f" ] || fail "$d has no $f"
  done
  [ -n "$(ls "$d/content")" ] || fail "$d/content is empty"
}

check_macho() { # file rid
  local m cpu
  m=$(magic "$1" 8)
  # A universal file (both processors) will do.
  [ "${m:0:8}" = cafebabe ] && return 0
  [ "${m:0:8}" = cffaedfe ] || fail "$1 is not a 64-bit Mach-O executable"
  cpu=${m:8:8}
  case "$2" in
    osx-x64) [ "$cpu" = 07000001 ] || fail "$1 is not built for x86_64 (cpu $cpu)" ;;
    osx-arm64) [ "$cpu" = 0c000001 ] || fail "$1 is not built for arm64 (cpu $cpu)" ;;
  esac
  # Apple silicon runs no code without a signature: an ad-hoc one (LC_CODE_SIGNATURE) must be there.
  if [ "$2" = osx-arm64 ] && command -v python3 >/dev/null 2>&1; then
    python3 - "$1" <<'PY' || fail "$1 carries no code signature"
import struct, sys
data = open(sys.argv[1], "rb").read()
count = struct.unpack_from("<I", data, 16)[0]
at, kinds = 32, set()
for _ in range(count):
    kind, size = struct.unpack_from("<II", data, at)
    kinds.add(kind)
    at += size
sys.exit(0 if 0x1D in kinds else 1)
PY
  fi
}

# The game's own code is precompiled: its assemblies carry a ReadyToRun (native code) header.
check_ready_to_run() { # dll
  command -v python3 >/dev/null 2>&1 || return 0
  python3 - "$1" <<'PY' || fail "$1 is not precompiled (ReadyToRun)"
import struct, sys
d = open(sys.argv[1], "rb").read()
pe = struct.unpack_from("<I", d, 60)[0]
sections, optional = struct.unpack_from("<H", d, pe + 6)[0], struct.unpack_from("<H", d, pe + 20)[0]
magic = struct.unpack_from("<H", d, pe + 24)[0]
directories = pe + 24 + (112 if magic == 0x20B else 96)
cli_rva = struct.unpack_from("<I", d, directories + 14 * 8)[0]
def offset(rva):
    for i in range(sections):
        s = pe + 24 + optional + i * 40
        size, va, raw_size, raw = struct.unpack_from("<IIII", d, s + 8)
        if va <= rva < va + max(size, raw_size):
            return rva - va + raw
    sys.exit(1)
cli = offset(cli_rva)
native_rva = struct.unpack_from("<I", d, cli + 64)[0]
sys.exit(0 if native_rva != 0 else 1)
PY
}

for rid in "${rids[@]}"; do
  name="cadenzo-$version-$rid"
  stage="$work/stage/$name"
  echo "building $name"
  publish "$root/src/Cadenzo.Desktop/Cadenzo.Desktop.csproj" "$rid" "$stage"
  cp -r "$root/content" "$stage/content"
  check_ready_to_run "$stage/Cadenzo.dll"
  check_ready_to_run "$stage/Cadenzo.Desktop.dll"
  case "$rid" in
    win-*)
      mv "$stage/Cadenzo.Desktop.exe" "$stage/Cadenzo.exe"
      check_game_files "$stage" Cadenzo.exe
      [ "$(magic "$stage/Cadenzo.exe" 2)" = 4d5a ] || fail "Cadenzo.exe is not a Windows executable"
      # The PE header: machine x64 (8664) and the window subsystem (2), so no console window opens.
      pe=$(od -An -tu4 -j60 -N4 "$stage/Cadenzo.exe" | tr -d ' ')
      [ "$(od -An -tx1 -j$((pe + 4)) -N2 "$stage/Cadenzo.exe" | tr -d ' \n')" = 6486 ] || fail "Cadenzo.exe is not built for x64"
      [ "$(od -An -tu2 -j$((pe + 92)) -N2 "$stage/Cadenzo.exe" | tr -d ' ')" = 2 ] || fail "Cadenzo.exe would open a console window"
      [ -f "$stage/raylib.dll" ] || fail "$name has no raylib.dll"
      zip_folder "$work/stage" "$name" "$out/$name.zip"
      ;;
    osx-*)
      mv "$stage/Cadenzo.Desktop" "$stage/Cadenzo"
      check_game_files "$stage" Cadenzo
      check_macho "$stage/Cadenzo" "$rid"
      check_macho "$stage/libraylib.dylib" "$rid"
      app="$work/mac/$name/Cadenzo.app"
      mkdir -p "$app/Contents/Resources"
      mv "$stage" "$app/Contents/MacOS"
      cp "$root/assets/icon.png" "$app/Contents/Resources/cadenzo.png"
      sed "s/@VERSION@/$version/g" "$root/tools/release/Info.plist" >"$app/Contents/Info.plist"
      grep -q "<key>CFBundleExecutable</key>" "$app/Contents/Info.plist" || fail "Info.plist names no executable"
      if command -v python3 >/dev/null 2>&1; then
        python3 -c 'import plistlib, sys; p = plistlib.load(open(sys.argv[1], "rb")); sys.exit(0 if p["CFBundleExecutable"] == "Cadenzo" and p["CFBundleShortVersionString"] == sys.argv[2] else 1)' \
          "$app/Contents/Info.plist" "$version" || fail "Info.plist does not name Cadenzo $version"
      fi
      zip_folder "$work/mac" "$name" "$out/$name.zip"
      ;;
    linux-*)
      mv "$stage/Cadenzo.Desktop" "$stage/Cadenzo"
      check_game_files "$stage" Cadenzo
      [ "$(magic "$stage/Cadenzo" 4)" = 7f454c46 ] || fail "Cadenzo is not a Linux executable"
      [ -f "$stage/libraylib.so" ] || fail "$name has no libraylib.so (the window library ships none for $rid)"
      cp "$root/assets/icon.png" "$stage/cadenzo.png"
      cp "$root/tools/release/cadenzo.desktop" "$stage/cadenzo.desktop"
      tar -C "$work/stage" -czf "$out/$name.tar.gz" "$name"

      server="cadenzo-server-$version-$rid"
      echo "building $server"
      publish "$root/server/Cadenzo.Server/Cadenzo.Server.csproj" "$rid" "$work/stage/$server"
      cp "$root/server/cadenzo-server.service" "$root/server/Containerfile" "$work/stage/$server/"
      [ -x "$work/stage/$server/Cadenzo.Server" ] || fail "$server has no Cadenzo.Server"
      tar -C "$work/stage" -czf "$out/$server.tar.gz" "$server"
      ;;
    *) fail "no archive layout for $rid" ;;
  esac
done
ls -l "$out"
