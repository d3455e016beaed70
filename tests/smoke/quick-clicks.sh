#!/usr/bin/env bash
# Quick clicks and key taps on a real window: every press is released at once, so press and release reach
# the game between two frames. The menu's VS COMPUTER and PLAY buttons must start a match, and Escape on
# the bare match must open the pause dialog and RESUME must close it, each from one quick tap.
# Needs xvfb-run and the X test extension (libXtst); run from the repository root.
set -euo pipefail
dir=$(mktemp -d)
log="$dir/game.log"
trap 'kill "$pid" 2>/dev/null || true; rm -rf "$dir"' EXIT
dotnet build src/Ludo.Desktop -v q -nologo >/dev/null
# The menu's own start-up popups (an advert, today's reward) would lie over the buttons: advert-free, and
# today's reward already claimed.
now=$(date -u +%Y-%m-%dT%H:%M:%S.0000000Z)
xvfb-run -a -s "-screen 0 1280x1024x24" bash -c "
  dotnet src/Ludo.Desktop/bin/Debug/net10.0/Ludo.Desktop.dll --offline --data-dir '$dir/data' --pref-int UserInfoFound=1 --pref-int AdsFreeGame=1 --pref LastRewardTime=$now --pref-int LastReward=1 \
    --pref UserName=Tester --quit-after 40 > '$log' 2>&1 &
  game=\$!
  for i in \$(seq 1 100); do grep -q 'screen: MenuScene' '$log' && break; sleep 0.2; done
  sleep 1
  python3 tests/smoke/xtap.py 0.5 0.448      # VS COMPUTER
  sleep 0.6
  python3 tests/smoke/xtap.py 0.5 0.794      # PLAY
  for i in \$(seq 1 50); do grep -q 'screen: GameScene' '$log' && break; sleep 0.2; done
  sleep 2
  for round in 1 2 3 4 5 6; do
    python3 tests/smoke/xtap.py --key Escape
    sleep 0.6
    python3 tests/smoke/xtap.py 0.5 0.445   # RESUME
    sleep 0.6
  done
  kill -TERM \$game; wait \$game || true
" & pid=$!
wait "$pid" || true
fail=0
grep -q 'screen: GameScene' "$log" && echo "ok: quick clicks on VS COMPUTER and PLAY started the match" || { echo "FAIL: the match did not start"; fail=1; }
shown=$(grep -c 'pause: shown' "$log" || true); resumed=$(grep -c 'pause: resumed' "$log" || true)
[ "$shown" = 6 ] && echo "ok: 6 of 6 quick Escape taps opened the pause dialog" || { echo "FAIL: $shown of 6 Escape taps opened the pause dialog"; fail=1; }
[ "$resumed" = 6 ] && echo "ok: 6 of 6 quick clicks on RESUME closed it" || { echo "FAIL: $resumed of 6 clicks on RESUME closed it"; fail=1; }
grep -q 'read once a frame' "$log" && echo "note: the button events could not be hooked; clicks were read once a frame"
[ $fail = 0 ] || { echo "--- log"; tail -40 "$log"; }
exit $fail
