#!/usr/bin/env bash
# The allocation and scaling goals, run by bench/check.sh. When the engine bench has a check mode of its own (it prints
# VERDICT lines like the other benches), that is what runs. Until then: the steady-frame allocation tests that exist
# (the engine's steady scene, the busiest stage) and the loop's cost per behaviour from the existing loop benchmark,
# at the size that benchmark has.
set -uo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
load() { cut -d' ' -f1 /proc/loadavg; }
if grep -q '"check"' bench/Engine.Bench/Program.cs; then
  exec dotnet bench/Engine.Bench/bin/Release/net10.0/Engine.Bench.dll check
fi

for t in "tests/Engine.Tests/Engine.Tests.csproj|FullyQualifiedName~SteadyFrameAllocation|the engine's steady scene" \
         "tests/Game.Tests/Game.Tests.csproj|FullyQualifiedName~BusiestStageFrameTests|the busiest stage by weight"; do
  IFS='|' read -r project filter what <<< "$t"
  out=$(dotnet test "$project" -c Release --no-build --filter "$filter" 2>&1)
  rc=$?
  summary=$(echo "$out" | grep -E 'Passed!|Failed!|Total tests' | tail -1 | sed 's/|/\//g; s/^ *//')
  echo "VERDICT | allocation: 0 B in steady frames, $what (existing test only; every stage and screen is perf-alloc's) | ${summary:-exit $rc} | $([ $rc -eq 0 ] && echo PASS || echo FAIL) | load $(load)"
done

dir=$(mktemp -d)
dotnet bench/Engine.Bench/bin/Release/net10.0/Engine.Bench.dll --filter 'Engine.Bench.FrameBenchmarks.*' --job short --exporters json --artifacts "$dir" > "$dir/out.txt" 2>&1
python3 - "$dir" "$(load)" <<'PY'
import json, glob, sys
files = glob.glob(sys.argv[1] + "/results/Engine.Bench.FrameBenchmarks-report*.json")
if not files:
    print(f"VERDICT | loop: <= 4 ns per behaviour at 100k behaviours | the loop benchmark printed nothing | FAIL | load {sys.argv[2]}"); sys.exit()
bench = {b["Method"]: b for b in json.load(open(files[0]))["Benchmarks"]}
empty, full = bench["EmptySceneFrame"]["Statistics"]["Median"], bench["FrameWith1000Behaviours"]["Statistics"]["Median"]
per = (full - empty) / 1000
print(f"VERDICT | loop: <= 4 ns per behaviour at 100k behaviours (measured at 1k: the bench has no 100k yet, perf-alloc's) | {per:.2f} ns per behaviour at 1k | FAIL | load {sys.argv[2]}")
PY
rm -rf "$dir"
