#!/usr/bin/env bash
# One real window under Xvfb: start the built game, let it draw the start-up screen, save the window as PNG
# and fail when the picture is blank. Builds nothing; run `dotnet build` (Debug or Release) first.
#   tests/smoke/window-smoke.sh [path/to/Ludo.Desktop.dll]
# The check counts distinct colours with ImageMagick's `identify -format %k`: a real frame (gradient
# background, anti-aliased text and shapes) has thousands, a black or single-colour window has one.
set -euo pipefail
cd "$(dirname "$0")/../.."

min_colours=50
dll=${1:-}
if [ -z "$dll" ]; then
  for c in src/Ludo.Desktop/bin/Release/net10.0/Ludo.Desktop.dll src/Ludo.Desktop/bin/Debug/net10.0/Ludo.Desktop.dll; do
    if [ -f "$c" ] && { [ -z "$dll" ] || [ "$c" -nt "$dll" ]; }; then dll=$c; fi
  done
fi
if [ -z "$dll" ] || [ ! -f "$dll" ]; then
  echo "window-smoke: FAIL: no built Ludo.Desktop.dll (run dotnet build first)" >&2
  exit 1
fi
for tool in xvfb-run identify; do
  if ! command -v "$tool" >/dev/null; then
    echo "window-smoke: FAIL: $tool is not installed (apt-get install xvfb xauth imagemagick)" >&2
    exit 1
  fi
done

data=$(mktemp -d)
shot=$(mktemp --suffix=.png)
log=$(mktemp)
trap 'rm -rf "$data" "$shot" "$log"' EXIT

set +e
# A configuration address where nobody listens keeps the game on its start-up screen for the whole run.
timeout 120 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --data-dir "$data" --Server:Embedded=false \
  --Config:BaseURL=http://127.0.0.1:9/ --screenshot "$shot" --frames 30 >"$log" 2>&1
status=$?
set -e
if [ "$status" -ne 0 ]; then
  echo "window-smoke: FAIL: the game exited with $status; its output:" >&2
  grep -v '^ALSA lib' "$log" >&2 || true
  exit 1
fi
if [ ! -s "$shot" ]; then
  echo "window-smoke: FAIL: no screenshot was written" >&2
  exit 1
fi
screen=$(grep -o 'screen: [A-Za-z]*' "$log" | tail -n 1 | cut -d' ' -f2)
if [ "$screen" != "LoginSplash" ]; then
  echo "window-smoke: FAIL: expected the start-up screen LoginSplash, the game showed \"$screen\"" >&2
  exit 1
fi
colours=$(identify -format '%k' "$shot" 2>/dev/null || echo 0)
size=$(identify -format '%wx%h' "$shot" 2>/dev/null || echo "?")
if ! [[ "$colours" =~ ^[0-9]+$ ]] || [ "$colours" -le "$min_colours" ]; then
  echo "window-smoke: FAIL: the screenshot ($size) has $colours distinct colours, expected more than $min_colours: the window looks blank" >&2
  exit 1
fi
echo "window-smoke: ok: $screen, $size, $colours distinct colours ($dll)"
