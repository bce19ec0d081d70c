#!/usr/bin/env bash
# Two real game windows on one machine play a network game: under one Xvfb display, the first hosts
# on a port of this check's own settings, the second joins by typing 127.0.0.1:PORT into the network
# panel, and the two play four moves by scripted clicks (tools/network-check/*.script); each script
# waits for the other program by the texts its moves bring (waittext). Each saves screenshots and the
# position it ends with; the check passes when both positions are the one the four moves reach and the
# host has told that the guest left. Screenshots stay in the output folder (first argument, default a
# new temporary folder).
#
#   bash tools/network-window-check.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."

out=${1:-$(mktemp -d)}
mkdir -p "$out"
out=$(cd "$out" && pwd)
port=${XIANGQI_CHECK_PORT:-27790}
expected="r1bakab1r/9/1cn3nc1/p1p1p1p1p/9/9/P1P1P1P1P/1CN1C4/9/R1BAKABNR"

dotnet build -c Release src/Xiangqi -nologo -v quiet >/dev/null
game="src/Xiangqi/bin/Release/net10.0/xiangqi.dll"

for side in host guest; do
  mkdir -p "$out/$side-config"
  printf '{"networkport": %s}\n' "$port" > "$out/$side-config/settings.json"
  sed -e "s|@DIR@|$out|g" -e "s|@PORT@|$port|g" "tools/network-check/$side.script" > "$out/$side.script"
done

# One display for both windows, as two programs on one desktop.
timeout 300 xvfb-run -a -s "-screen 0 1280x800x24" bash -c '
  out=$1; game=$2
  XIANGQI_CONFIG_DIR="$out/host-config" dotnet "$game" --input-script "$out/host.script" >"$out/host.log" 2>&1 &
  host=$!
  XIANGQI_CONFIG_DIR="$out/guest-config" dotnet "$game" --input-script "$out/guest.script" >"$out/guest.log" 2>&1 &
  guest=$!
  status=0
  wait "$host" || status=$?
  wait "$guest" || status=$?
  exit "$status"
' _ "$out" "$game"

python3 tools/check-screenshot.py "$out/host-left.png"
for side in host guest; do
  python3 tools/check-screenshot.py "$out/$side.png"
  board=$(cut -d" " -f1 "$out/$side.fen")
  if [ "$board" != "$expected" ]; then
    echo "the $side ended on $board, not $expected (see $out/$side.log)" >&2
    exit 1
  fi
done

echo "network window check passed; screenshots in $out"
