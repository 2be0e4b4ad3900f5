#!/usr/bin/env bash
# Runs the whole test suite and ends with one line "N passed, N failed" (N skipped when any were).
# Extra arguments go to `dotnet test` (for example: -c Release --no-build).
set -uo pipefail
cd "$(dirname "$0")/.."
results="$(mktemp -d)"
trap 'rm -rf "$results"' EXIT

dotnet test tests/Petri.Tests/Petri.Tests.csproj --logger "trx;LogFileName=results.trx" --results-directory "$results" "$@"
status=$?

trx="$(find "$results" -name '*.trx' | head -n 1)"
if [ -z "$trx" ]; then
  echo "0 passed, 1 failed"
  echo "test run produced no results (build failure?)" >&2
  exit 1
fi
counters="$(grep -o '<Counters [^>]*>' "$trx" | head -n 1)"
get() { echo "$counters" | grep -o " $1=\"[0-9]*\"" | grep -o '[0-9]*'; }
passed="$(get passed)"; failed="$(get failed)"; total="$(get total)"; executed="$(get executed)"
skipped=$(( ${total:-0} - ${executed:-0} ))
if [ "$skipped" -gt 0 ]; then
  echo "${passed:-0} passed, ${failed:-0} failed, ${skipped} skipped"
else
  echo "${passed:-0} passed, ${failed:-0} failed"
fi
if [ "${passed:-0}" -eq 0 ]; then
  exit 1
fi
exit $status
