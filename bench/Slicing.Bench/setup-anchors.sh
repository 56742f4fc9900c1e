#!/usr/bin/env bash
# Installs and builds the external anchors of the triangulation benchmarks into $ANCHOR_DIR
# (default /tmp/slicing-anchors): CGAL from Debian's libcgal-dev built into a shared library with g++,
# and delaunator from npm. Safe to run again; it skips what is already there.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
out="${ANCHOR_DIR:-/tmp/slicing-anchors}"
mkdir -p "$out"

if [ ! -f "$out/libcgal_anchor.so" ]; then
  if [ ! -d /usr/include/CGAL ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq libcgal-dev >/dev/null
  fi
  g++ -O3 -DNDEBUG -std=c++17 -fPIC -shared -o "$out/libcgal_anchor.so" "$here/anchors/cgal_anchor.cpp" -lgmp -lmpfr
fi

if [ ! -d "$out/node_modules/delaunator" ]; then
  (cd "$out" && [ -f package.json ] || echo '{"name":"slicing-anchors","private":true,"type":"module"}' > "$out/package.json")
  (cd "$out" && npm install --silent --no-audit --no-fund delaunator >/dev/null)
fi
cp "$here/anchors/delaunator_anchor.mjs" "$out/delaunator_anchor.mjs"
echo "anchors ready in $out"
