#!/usr/bin/env bash
# Builds and runs the plain C crossings against the Lua library of the Release bench build.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$here/../.."
lib="$root/bench/Tollmire.Bench/bin/Release/net10.0/runtimes/linux-x64/native"
[ -f "$lib/liblua54.so" ] || dotnet build -c Release "$root/bench/Tollmire.Bench" -v q >/dev/null
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
cc -O2 -o "$out/crossings" "$here/crossings.c" -L"$lib" -llua54 -Wl,-rpath,"$lib"
"$out/crossings"
