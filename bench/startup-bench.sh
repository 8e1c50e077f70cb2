#!/usr/bin/env bash
# The Linux release's start-up beside a bare MonoGame window (bench/BareWindow), both published the same way
# (self-contained, ReadyToRun, one composite image, no ICU) and started the same way (from / in a bare environment under
# a virtual display), in turn in one run: bare, release cold (a new data folder, so no sprite cache), release warm
# (the same folder again). The figure is each program's own "First frame shown N ms after start", counted from
# the process's start. Prints each round, the medians, the release's ratios to the bare window, and the steps of the
# release's last cold and warm starts (its own "Start-up" line: each step's end, in ms after the process started;
# the first frame is a launch frame, and the splash is drawn at "first scene drawn").
# Needs the Linux release (packaging/build-release linux-x64, made here if missing) and xvfb-run.
#   RUNS=11 bench/startup-bench.sh          VERBOSE=1 also prints the release's start-up lines of its last warm run
set -euo pipefail
cd "$(dirname "$0")/.."
RUNS=${RUNS:-9}
. bench/lib.sh
linux_release

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
echo "publishing the bare window as the releases are published"
dotnet publish bench/BareWindow/BareWindow.csproj -c Release -r linux-x64 --self-contained true \
  -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true -p:InvariantGlobalization=true -o "$tmp/bare" -nologo -v:q > "$tmp/publish.log" \
  || { cat "$tmp/publish.log" >&2; exit 1; }
tar -C "$tmp" -xzf "$tarball"
release=$tmp/sugarlab-$version/sugarlab
mkdir -p "$tmp/home"

start() { # LOG EXE ARGS...
  local log=$1
  shift
  (cd / && env -i PATH=/usr/bin:/bin HOME="$tmp/home" xvfb-run -a -s "-screen 0 1280x720x24" "$@" > "$log" 2>&1) || true
}

bare_all="" cold_all="" warm_all=""
echo "first frame after the process starts (ms): bare window, release cold, release warm"
for i in $(seq "$RUNS"); do
  rm -rf "$tmp/data"
  start "$tmp/bare.log" "$tmp/bare/BareWindow"
  start "$tmp/cold.log" "$release" --data-dir "$tmp/data" --exit-after 1 --verbose
  start "$tmp/warm.log" "$release" --data-dir "$tmp/data" --exit-after 1 --verbose
  b=$(first_frame "$tmp/bare.log") c=$(first_frame "$tmp/cold.log") w=$(first_frame "$tmp/warm.log")
  echo "  round $i: $b, $c, $w"
  bare_all+=" $b" cold_all+=" $c" warm_all+=" $w"
done
b=$(echo "$bare_all" | median) c=$(echo "$cold_all" | median) w=$(echo "$warm_all" | median)
echo "median: bare window $b, release cold $c, release warm $w"
awk -v b="$b" -v c="$c" -v w="$w" 'BEGIN { printf "release / bare window: warm %.2f (goal 1.3), cold %.2f (goal 1.6)\n", w / b, c / b }'
steps() { grep -o 'Start-up, in ms after the process started: .*' "$1" | sed 's/^Start-up, in ms after the process started: //' || echo "?"; }
echo "the release's steps, cold: $(steps "$tmp/cold.log")"
echo "the release's steps, warm: $(steps "$tmp/warm.log")"
if [ -n "${VERBOSE:-}" ]; then
  echo "the last warm start, up to its first frame:"
  sed -n '1,/First frame shown/p' "$tmp/warm.log" | grep -v '^ALSA lib' | sed 's/^/  /'
fi
