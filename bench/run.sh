#!/usr/bin/env bash
# Builds the benchmarks in Release and runs them all (or the ones named as arguments).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build bench/Showroom.Bench -c Release --nologo -v quiet
if [ "$#" -eq 0 ]; then
  set -- all
fi
for name in "$@"; do
  dotnet run -c Release --no-build --project bench/Showroom.Bench -- "$name"
done
