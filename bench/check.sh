#!/usr/bin/env bash
# Runs every performance goal and prints one line per goal: the goal, the figure, PASS or FAIL (and the load average
# when the figure was taken). Exits 1 when any goal fails, 2 when a step could not run at all.
#   bench/check.sh            every goal (about 6 minutes on the shared machine at load 50-80)
#   bench/check.sh quick      shorter runs where the figure allows (about 5 minutes: the soak keeps its 500 attempts)
#   ONLY="slicing physics" bench/check.sh   just those steps (names below)
# Steps: slicing physics cuts frame soak startup drawing engine. Window steps run under xvfb-run when there is no display.
# Each step's program prints lines "VERDICT | goal | figure | PASS|FAIL | load L"; the full output of every step is
# kept under $CHECK_LOG (default /tmp/snapcourse-check) for the tables behind a figure.
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
mode="${1:-full}"
logs="${CHECK_LOG:-/tmp/snapcourse-check}"
mkdir -p "$logs"
only="${ONLY:-slicing physics cuts frame soak startup drawing engine}"
started=$(date +%s)

if [ "$mode" = quick ]; then
  physics_rounds=7; frame_args="150 1500"; soak_attempts=500; startup_warm=6; drawing_rounds=9
else
  physics_rounds=15; frame_args="300 4000"; soak_attempts=500; startup_warm=10; drawing_rounds=21
fi

echo "== building (Release)"
if ! dotnet build Snapcourse.sln -c Release -v quiet -nologo -clp:ErrorsOnly > "$logs/build.txt" 2>&1; then
  cat "$logs/build.txt"; echo "the build failed"; exit 2
fi

windowed() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x1280x24" "$@"; fi
}

verdicts="$logs/verdicts.txt"
: > "$verdicts"
broken=0
step() {   # step NAME COMMAND...: runs it, keeps its output, collects its verdicts
  local name="$1"; shift
  case " $only " in *" $name "*) ;; *) return ;; esac
  local t0=$(date +%s)
  echo "== $name: $*  (load $(cut -d' ' -f1 /proc/loadavg))"
  "$@" > "$logs/$name.txt" 2>&1
  local rc=$?
  local found
  found=$(grep '^VERDICT |' "$logs/$name.txt")
  if [ -z "$found" ]; then
    echo "VERDICT | $name | no verdict printed (exit $rc; see $logs/$name.txt) | FAIL | load $(cut -d' ' -f1 /proc/loadavg)" | tee -a "$verdicts"
    broken=1
  else
    echo "$found" | tee -a "$verdicts"
  fi
  echo "   ($(( $(date +%s) - t0 )) s)"
}

bin=Release/net10.0
step slicing dotnet "bench/Slicing.Bench/bin/$bin/Slicing.Bench.dll" check
step physics dotnet "bench/Physics.Bench/bin/$bin/Physics.Bench.dll" check "$physics_rounds"
step cuts dotnet "bench/Startup/FirstCut/bin/$bin/FirstCut.dll"
step frame dotnet "bench/Game.Bench/bin/$bin/Game.Bench.dll" check $frame_args
step soak windowed dotnet "bench/Game.Bench/bin/$bin/Game.Bench.dll" soak "$soak_attempts" --window
step startup windowed dotnet "bench/Startup/StartupRunner/bin/$bin/StartupRunner.dll" "$startup_warm"
step drawing windowed dotnet "bench/Desktop.Bench/bin/$bin/Desktop.Bench.dll" check "$drawing_rounds"
# Allocation in steady frames and the loop's scaling: the engine bench's own check.
step engine bash bench/engine-check.sh

echo
echo "== summary ($(( $(date +%s) - started )) s; load now $(cut -d' ' -f1 /proc/loadavg); logs in $logs)"
cut -d'|' -f2- "$verdicts" | sed 's/^ //'
if [ "$broken" -ne 0 ] || grep -q '| FAIL |' "$verdicts"; then exit 1; fi
exit 0
