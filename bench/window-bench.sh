#!/usr/bin/env bash
# The game in its window, measured: the first frame cold (no sprite cache) and warm (cache on disk) of the real
# executable, then the window bench - scripted playthroughs with each scene's frame cost, its scene changes and
# draw calls, the draw list of a busy scene replayed on a bare SpriteBatch from the same atlas pages (the ratio),
# and the peak memory over the playthroughs. Needs xvfb-run (it starts its own virtual display).
#   RUNS=5 PLAYTHROUGHS=3 bench/window-bench.sh
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-3}
PLAYTHROUGHS=${PLAYTHROUGHS:-3}

dotnet build -c Release src/SugarLab/SugarLab.csproj -v q -nologo > /dev/null
dotnet build -c Release bench/SugarLab.Bench/SugarLab.Bench.csproj -v q -nologo > /dev/null
exe=src/SugarLab/bin/Release/net10.0/SugarLab
bench=bench/SugarLab.Bench/bin/Release/net10.0/SugarLab.Bench.dll
xrun() { xvfb-run -a -s "-screen 0 1280x720x24" "$@"; }
# The first frame is a launch frame; the splash is drawn at the start-up line's "first scene drawn" (--verbose).
. bench/lib.sh

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
echo "first frame (and splash drawn) after the process starts (ms), cold and warm:"
for i in $(seq "$RUNS"); do
  rm -rf "$data/game" && mkdir -p "$data/game"
  xrun "$exe" --data-dir "$data/game" --exit-after 1 --verbose > "$data/cold.log" 2>&1 || true
  xrun "$exe" --data-dir "$data/game" --exit-after 1 --verbose > "$data/warm.log" 2>&1 || true
  echo "  run $i: cold $(first_frame "$data/cold.log") ($(splash "$data/cold.log")), warm $(first_frame "$data/warm.log") ($(splash "$data/warm.log"))"
done
echo "sprite cache on disk after one start: $(du -sh "$data/game/sprite-cache" | cut -f1)"
# The worst settings server: it accepts the connection and never answers. The first frame must not wait for it;
# the mediation goes on at its 4 s deadline (the TIME OUT line).
dotnet "$bench" --silent-server 5080 > /dev/null &
silent=$!
sleep 1
echo "first frame cold with a settings server that accepts and never answers (ms):"
for i in $(seq "$RUNS"); do
  rm -rf "$data/hang" && mkdir -p "$data/hang"
  xrun "$exe" --data-dir "$data/hang" --exit-after 6 > "$data/hang.log" 2>&1 || true
  echo "  run $i: $(first_frame "$data/hang.log") ($(grep -c 'TIME OUT' "$data/hang.log") TIME OUT line)"
done
kill "$silent" 2>/dev/null || true
echo
/usr/bin/time -f "peak RSS of the window bench process: %M KB" \
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$bench" --window --playthroughs "$PLAYTHROUGHS" 2>&1 | grep -v '^ALSA lib'
