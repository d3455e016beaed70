#!/usr/bin/env bash
# SIGTERM and SIGINT stop a window run cleanly within a second: the loop ends, the game shuts down
# ("stopped after N frames"), the exit code is 0. Needs xvfb-run; run from the repository root.
set -uom pipefail
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
dotnet build src/Ludo.Desktop -v q -nologo >/dev/null || exit 1
fail=0
for sig in TERM INT; do
  log="$dir/$sig.log"
  xvfb-run -a -s "-screen 0 1280x1024x24" dotnet src/Ludo.Desktop/bin/Debug/net10.0/Ludo.Desktop.dll --offline \
    --data-dir "$dir/data" --quit-after 60 "$@" > "$log" 2>&1 &
  runner=$!
  for i in $(seq 1 150); do grep -q 'screen: MenuScene' "$log" && break; sleep 0.2; done
  sleep 2
  game=$(pgrep -f "^dotnet src/Ludo.Desktop/bin/Debug/net10.0/Ludo.Desktop.dll --offline --data-dir $dir/data" | head -1)
  start=$(date +%s.%N)
  kill -s "$sig" "$game"
  while kill -0 "$game" 2>/dev/null; do sleep 0.02; done
  took=$(echo "$(date +%s.%N) - $start" | bc)
  wait "$runner"; code=$?
  grep -E "stopping|stopped" "$log"
  if grep -q 'stopped after' "$log" && [ "$code" = 0 ] && [ "$(echo "$took < 1.0" | bc)" = 1 ]; then
    echo "ok: SIG$sig stopped the game cleanly in ${took}s"
  else
    echo "FAIL: SIG$sig: exit $code after ${took}s"; fail=1
  fi
done
exit $fail
