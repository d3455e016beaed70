#!/usr/bin/env bash
# The longest frame of every screen change a player meets, in a window under Xvfb, from a Release build,
# beside the bare Raylib loop (the floor) in the same session:
#   fresh-menu   start-up screen -> menu on a new data folder (house advert, daily calendar, banner, profile popup)
#   used-menu    start-up screen -> menu on a folder that has run once before
#   popups       menu -> settings, profile, coin shop, wheel, calendar, friends (each closed with Escape)
#   menu-match   menu -> VS COMPUTER -> PLAY -> the match
#   match        a bot4 match from the command line: its start, the results window, HOME -> menu
#   online       an online four-seat match start against a server this script starts (--port)
# Each case runs --runs times (default 4), interleaved with the floor; the medians are printed per segment.
# Usage: tools/frame-cases.sh [--runs N] [--port P] [--cases "fresh-menu popups ..."] [--no-build] [--game-root DIR]
# (--game-root: another checkout to measure, built in place, e.g. an older commit for a before/after figure)
# Needs xvfb-run; run from the repository root. The raw JSON of every run is kept in $OUT (printed at the end).
set -euo pipefail
runs=4
port=42100
cases="fresh-menu used-menu popups menu-match match online"
build=1
game_root=""
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --port) port=$2; shift 2 ;;
    --cases) cases=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --game-root) game_root=$2; shift 2 ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
root=$(pwd)
game_root=${game_root:-$root}
OUT=${OUT:-$(mktemp -d /tmp/frame-cases-XXXX)}
mkdir -p "$OUT"
game="$game_root/src/Ludo.Desktop/bin/Release/net10.0/Ludo.Desktop.dll"
server="$game_root/src/Ludo.Server/bin/Release/net10.0/Ludo.Server.dll"
xvfb=(xvfb-run -a -s "-screen 0 1280x1024x24")

# The floor: a copy of the bare loop that also prints its longest frame after the first.
floor_dir="${FLOOR_DIR:-/tmp/frame-cases-floor-$(id -u)}"
floor="$floor_dir/raylib-frames/bin/Release/net10.0/raylib-frames.dll"
if [ ! -f "$floor" ]; then
  mkdir -p "$floor_dir" && cp -r "$root/../shared/bench/raylib-frames" "$floor_dir/" 2>/dev/null \
    || cp -r /work/shared/bench/raylib-frames "$floor_dir/"
  python3 - "$floor_dir/raylib-frames/Program.cs" <<'PY'
import sys
p = sys.argv[1]; s = open(p).read()
s = s.replace("times.Sort();", "double maxAfterFirst = times.Count > 1 ? times.Skip(1).Max() : 0;\ntimes.Sort();", 1)
s = s.replace("rss_mb = Environment.WorkingSet / 1048576 }", "rss_mb = Environment.WorkingSet / 1048576, frame_ms_max_after_first = Math.Round(maxAfterFirst, 3) }", 1)
open(p, "w").write(s)
PY
  (cd "$floor_dir/raylib-frames" && dotnet build -c Release -v q -nologo >/dev/null)
fi
if [ $build = 1 ]; then
  dotnet build -c Release "$game_root/src/Ludo.Desktop" -v q -nologo >/dev/null
  dotnet build -c Release "$game_root/src/Ludo.Server" -v q -nologo >/dev/null
fi

# A returning player whose menu is clear: the profile saved, adverts bought off, today's reward claimed.
clear_menu() {
  local now; now=$(date -u +%Y-%m-%dT%H:%M:%S.0000000Z)
  echo --pref-int UserInfoFound=1 --pref-int AdsFreeGame=1 --pref LastRewardTime=$now --pref-int LastReward=1 --pref UserName=Tester
}

run_game() { # name, data dir, args...
  local name=$1 dir=$2; shift 2
  "${xvfb[@]}" dotnet "$game" --data-dir "$dir" "$@" > "$OUT/$name.log" 2>&1 || true
  tail -n 1 "$OUT/$name.log" > "$OUT/$name.json"
}

server_pid=""
start_server() {
  [ -n "$server_pid" ] && return
  local sdir; sdir=$(mktemp -d /tmp/frame-cases-server-XXXX)
  dotnet "$server" --urls "http://127.0.0.1:$port" --data-dir "$sdir" > "$OUT/server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 100); do grep -q "listening on" "$OUT/server.log" 2>/dev/null && return; sleep 0.2; done
  echo "the server did not start on port $port; see $OUT/server.log" >&2
}
trap '[ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; true' EXIT

steps_popups="screen=MenuScene,SettingsButton,escape,AvatarButton,escape,ShopButton,escape,WheelButton,escape,DailyRewardButton,escape,FriendsButton,escape"
for r in $(seq 1 "$runs"); do
  for c in $cases; do
    d=$(mktemp -d /tmp/frame-cases-data-XXXX)
    case $c in
      fresh-menu) run_game "$c-$r" "$d" --offline --bench-frames 3000 --bench-steps screen=MenuScene,frames=600 ;;
      used-menu)
        run_game "$c-$r-first" "$d" --offline --bench-frames 600
        run_game "$c-$r" "$d" --offline --bench-frames 3000 --bench-steps screen=MenuScene,frames=600 ;;
      popups) run_game "$c-$r" "$d" --offline --bench-frames 5000 $(clear_menu) --bench-steps "$steps_popups" ;;
      menu-match) run_game "$c-$r" "$d" --offline --bench-frames 5000 $(clear_menu) --bench-steps screen=MenuScene,ComputerButton,StartButton,screen=GameScene,frames=300 ;;
      match) run_game "$c-$r" "$d" --offline --bench-frames 100000 --match bot4 --autoplay --speed 20 --seed $r \
               --bench-steps screen=GameScene,shown=GameFinishWindow/Window,Home,screen=MenuScene,frames=300 ;;
      online)
        start_server
        run_game "$c-$r" "$d" --Config:BaseURL="http://127.0.0.1:$port/" --bench-frames 20000 --match online4 --autoplay \
          --bench-steps screen=GameSceneOnline,frames=600 ;;
    esac
    rm -rf "$d"
  done
  "${xvfb[@]}" dotnet "$floor" 900 > "$OUT/floor-$r.json" 2>/dev/null || true
done

python3 - "$OUT" "$runs" "$cases" <<'PY'
import json, sys, statistics, os
out, runs, cases = sys.argv[1], int(sys.argv[2]), sys.argv[3].split()
def load(p):
    try:
        with open(p) as f: return json.loads(f.read().strip().splitlines()[-1])
    except Exception: return None
floors = [load(f"{out}/floor-{r}.json") for r in range(1, runs + 1)]
fmax = [f["frame_ms_max_after_first"] for f in floors if f]
ffirst = [f["first_frame_ms"] for f in floors if f]
med = lambda xs: statistics.median(xs) if xs else float("nan")
print(f"floor: first frame {med(ffirst):.0f} ms, longest after the first {med(fmax):.1f} ms (median of {len(fmax)}; runs {', '.join(f'{x:.1f}' for x in fmax)})")
for c in cases:
    rs = [load(f"{out}/{c}-{r}.json") for r in range(1, runs + 1)]
    rs = [x for x in rs if x]
    if not rs: print(f"{c}: no figures (see {out}/{c}-*.log)"); continue
    print(f"{c}: first frame {med([x['first_frame_ms'] for x in rs]):.0f} ms, longest after the first {med([x['frame_ms_max_after_first'] for x in rs]):.1f} ms, RSS {med([x['rss_mb'] for x in rs]):.0f} MB")
    segs = {}
    for x in rs:
        # Segments are matched by their place in the run: a script's steps come in the same order every time.
        for k, s in enumerate(x.get("script", {}).get("segments", [])):
            if s["frames"] == 0: continue
            segs.setdefault((k, s["event"]), []).append(s["frame_ms_max"])
        if "error" in x.get("script", {}): print(f"   error: {x['script']['error']}")
    for (k, ev), xs in segs.items():
        print(f"   {ev:36s} median {med(xs):6.1f} ms   runs {' '.join(f'{v:.1f}' for v in xs)}")
print(f"raw figures and logs: {out}")
PY
