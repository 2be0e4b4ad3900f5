#!/usr/bin/env bash
# Mutation testing of the game's rules (src/Petri.Game) with the whole test project (tests/Petri.Tests), using
# Stryker.NET (the local tool in .config/dotnet-tools.json). A tool for developers, not a CI gate: it never fails on
# the score. It plants one fault at a time in the game code and reports which ones leave every test green
# ("survived") or are reached by no test ("no coverage"); read those in the HTML report and decide, for each, whether a
# player could see it.
#
#   bash scripts/mutation.sh                                   # the full run (about half an hour at the default -c 4)
#   bash scripts/mutation.sh --mutate '**/combat/CameraCollector.Attack.cs'   # only the files you changed (minutes)
#   bash scripts/mutation.sh --mutate '**/combat/*.cs' --mutate '!**/combat/Camera*.cs'
#   bash scripts/mutation.sh -c 8                              # more parallel test runs (the machine is shared)
#
# --mutate globs are matched against the game project's files (so '**/economy/*.cs' works); a leading '!' excludes.
# A trailing '{from..to}' limits a file to a span of characters, as Stryker documents. Any other argument goes to
# Stryker as written (e.g. --mutation-level Advanced, --since main, --test-case-filter "FullyQualifiedName~Drone").
# Reports: StrykerOutput/<date>/reports/mutation-report.html (and .json, .md); the folder is ignored by git.
# Stryker writes its mutated assembly over the test project's build output, so the run works on a copy of the
# working tree (in a temporary folder, removed at the end): you can go on building and testing here meanwhile.
# Long runs: run it in the background with the output in a log, e.g.
#   nohup bash scripts/mutation.sh > mutation.log 2>&1 &
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

concurrency=4
args=()
while [ $# -gt 0 ]; do
  case "$1" in
    -c|--concurrency) concurrency="$2"; shift 2 ;;
    -h|--help) sed -n '2,19p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) args+=("$1"); shift ;;
  esac
done

# The progress bar needs a terminal; in a log, one character per tested mutant shows how far the run is.
progress=Progress
[ -t 1 ] || progress=Dots

dotnet tool restore >/dev/null
out="$PWD/StrykerOutput/$(date +%Y-%m-%d.%H-%M-%S)"
copy="$(mktemp -d -t petri-mutation.XXXXXX)"
trap 'rm -rf "$copy"' EXIT
tar --exclude=./.git --exclude=./StrykerOutput --exclude='*/bin' --exclude='*/obj' -cf - . | tar -xf - -C "$copy"

# Stryker runs from the test project's folder: at the root it would find Petri.slnx and mutate every project.
cd "$copy/tests/Petri.Tests"
dotnet restore Petri.Tests.csproj -v quiet >/dev/null
echo "report folder: $out"
dotnet tool run dotnet-stryker \
  --project Petri.Game.csproj \
  --output "$out" \
  --configuration Release \
  --concurrency "$concurrency" \
  --reporter "$progress" --reporter Html --reporter Json --reporter Markdown \
  --skip-version-check \
  "${args[@]+"${args[@]}"}"
