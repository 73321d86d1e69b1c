#!/usr/bin/env bash
# Builds everything and runs every test project (window tests under a virtual display).
# Ends with one summary line: "tests: N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"
scripts/setup.sh || exit 1

dotnet build GameHost.slnx -c Release -nologo -v q -clp:ErrorsOnly || { echo "tests: build failed"; exit 1; }

log=$(mktemp)
runner=()
[[ -z "${DISPLAY:-}" ]] && runner=(xvfb-run -a -s "-screen 0 1600x1200x24")
"${runner[@]}" scripts/run-tests.sh "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# Sum the per-project result lines into the one closing line CI reads.
read -r passed failed skipped < <(grep -aoE '(Passed|Failed)!? *- *Failed: *[0-9]+, *Passed: *[0-9]+, *Skipped: *[0-9]+' "$log" |
  awk -F'[:,]' '{f+=$2; p+=$4; s+=$6} END {print p+0, f+0, s+0}')
rm -f "$log"
echo "tests: ${passed} passed, ${failed} failed, ${skipped} skipped"
if [[ $status -ne 0 || $failed -ne 0 ]]; then exit 1; fi
if [[ $passed -eq 0 ]]; then echo "tests: no test ran"; exit 1; fi
exit 0
