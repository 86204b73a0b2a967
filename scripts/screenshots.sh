#!/usr/bin/env bash
# Renders docs/screenshot.png from a real windowed run of the game on a virtual screen.
# Needs the .NET SDK, xvfb-run (package xvfb, with xauth) and Mesa's GL drivers.
set -euo pipefail
cd "$(dirname "$0")/.."

frames="${FRAMES:-90}"
out="docs/screenshot.png"
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT

dotnet build src/Vexlune -c Release --nologo -v quiet
mkdir -p docs
xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet src/Vexlune/bin/Release/net10.0/vexlune.dll \
    --frames "$frames" --seed 1 --mute --window-size 540x960 \
    --data-dir "$data" --screenshot "$out"
echo "wrote $out"
