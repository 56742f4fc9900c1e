#!/usr/bin/env bash
# Builds the solution and runs every test project, the projects side by side. On a fresh machine it first installs
# what is missing: the NuGet packages (restore) and, as root, the virtual screen and X/GL libraries the window tests need.
set -uo pipefail
cd "$(dirname "$0")"

log() { printf '== %s\n' "$*"; }

install_system_packages() {
  local pkgs=(xvfb xdotool x11-utils libx11-6 libx11-xcb1 libxcursor1 libxi6 libxinerama1 libxrandr2 libxxf86vm1
              libgl1 libglx-mesa0 libgl1-mesa-dri libasound2)
  local missing=()
  for p in "${pkgs[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" -ne 0 ]; then
    log "missing system packages (${missing[*]}); run as root or install them to enable the window tests"
    return 0
  fi
  log "installing ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null 2>&1 || true
  apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null 2>&1 \
    || log "apt-get could not install every package; the window tests will say what they lack"
}

install_system_packages

log "restore"
dotnet restore Snapcourse.sln -v quiet || { echo "total: 0 passed, 1 failed"; exit 1; }
log "build"
if ! dotnet build Snapcourse.sln -c Release --no-restore -v quiet -nologo -clp:ErrorsOnly; then
  echo "total: 0 passed, 1 failed"; exit 1
fi

# The code against .editorconfig (whitespace, imports, style, naming), as `dotnet format` would leave it. It runs beside
# the tests, at a low priority, and counts as one test.
mkdir -p artifacts/test-logs
log "format check (beside the tests; artifacts/test-logs/format.txt)"
nice -n 10 dotnet format Snapcourse.sln --verify-no-changes --no-restore >artifacts/test-logs/format.txt 2>&1 &
format_pid=$!

# The test projects run side by side, each into its own log; the window tests start a virtual screen (Xvfb) for each
# of their classes, so they need no display from here. The results are read from the logs in a fixed order.
projects=(tests/*/*.csproj)
pids=()
for proj in "${projects[@]}"; do
  name=$(basename "$proj" .csproj)
  log "test $name (started)"
  dotnet test "$proj" -c Release --no-build -nologo >"artifacts/test-logs/$name.txt" 2>&1 &
  pids+=($!)
done
for pid in "${pids[@]}"; do wait "$pid"; done

passed=0; failed=0; broken=0
for proj in "${projects[@]}"; do
  name=$(basename "$proj" .csproj)
  log "test $name"
  out="artifacts/test-logs/$name.txt"
  grep -E '^(Passed|Failed)!|error|\[FAIL\]|Failed ' "$out" | head -60
  # A failure's own message, so a log of a run elsewhere says why and not only which.
  grep -E -A8 '^ +Error Message:' "$out" | head -80
  line=$(grep -E '(Passed|Failed)! +- +Failed: ' "$out" | tail -1)
  if [ -z "$line" ]; then
    log "$name did not report a result"; broken=$((broken + 1)); continue
  fi
  f=$(sed -E 's/.*Failed: +([0-9]+).*/\1/' <<<"$line")
  p=$(sed -E 's/.*Passed: +([0-9]+).*/\1/' <<<"$line")
  passed=$((passed + p)); failed=$((failed + f))
done

if wait "$format_pid"; then passed=$((passed + 1)); else
  failed=$((failed + 1)); log "format check failed: run 'dotnet format Snapcourse.sln' and commit what it changes"
  grep -E 'error|warning' artifacts/test-logs/format.txt | head -20
fi
failed=$((failed + broken))
echo "total: $passed passed, $failed failed"
[ "$failed" -eq 0 ]
