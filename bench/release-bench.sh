#!/usr/bin/env bash
# The releases measured: each archive's size, and the first frame of the Linux release (unpacked in a clean
# folder, started from / in a bare environment) side by side with today's developer build (the Debug build that
# `dotnet run --project src/SugarLab` starts), cold (no sprite cache) and warm (cache on disk), run after run in
# turn so that both see the same machine. The figure is the game's own "First frame shown N ms after start" (a
# launch frame; the splash is drawn at the --verbose start-up line's "first scene drawn", which bench/startup-bench.sh
# prints).
# Needs the releases (packaging/build-release) and xvfb-run.
#   RUNS=7 bench/release-bench.sh
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-5}
. bench/lib.sh
linux_release

echo "release sizes:"
for f in artifacts/sugarlab[-_]"$version"*; do
  printf '  %-36s %6s MB compressed\n' "$(basename "$f")" "$(( $(stat -c %s "$f") / 1000000 ))"
done

dotnet build src/SugarLab/SugarLab.csproj -v q -nologo > /dev/null
dev=$PWD/src/SugarLab/bin/Debug/net10.0/SugarLab
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
tar -C "$tmp" -xzf "$tarball"
release=$tmp/sugarlab-$version/sugarlab
echo "  unpacked Linux release: $(du -sh "$tmp/sugarlab-$version" | cut -f1)"

start() { # EXE DATA LOG
  (cd / && env -i PATH=/usr/bin:/bin HOME="$tmp/home" xvfb-run -a -s "-screen 0 1280x720x24" "$1" --data-dir "$2" --exit-after 1 > "$3" 2>&1) || true
}

dev_cold="" dev_warm="" rel_cold="" rel_warm=""
echo "first frame after the process starts (ms): developer build cold / warm, release cold / warm"
for i in $(seq "$RUNS"); do
  rm -rf "$tmp/d" "$tmp/r"
  start "$dev" "$tmp/d" "$tmp/dc.log"; start "$release" "$tmp/r" "$tmp/rc.log"
  start "$release" "$tmp/r" "$tmp/rw.log"; start "$dev" "$tmp/d" "$tmp/dw.log"
  dc=$(first_frame "$tmp/dc.log") dw=$(first_frame "$tmp/dw.log") rc=$(first_frame "$tmp/rc.log") rw=$(first_frame "$tmp/rw.log")
  echo "  run $i: developer $dc / $dw, release $rc / $rw"
  dev_cold+=" $dc" dev_warm+=" $dw" rel_cold+=" $rc" rel_warm+=" $rw"
done
dc=$(echo "$dev_cold" | median) rc=$(echo "$rel_cold" | median)
echo "median: developer cold $dc, warm $(echo "$dev_warm" | median); release cold $rc, warm $(echo "$rel_warm" | median)"
awk -v r="$rc" -v d="$dc" 'BEGIN { printf "release cold / developer cold: %.2f\n", r / d }'
