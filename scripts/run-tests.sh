#!/usr/bin/env bash
# Runs the test projects one after another (extra arguments go to each `dotnet test`): the window tests of several
# projects share one virtual display, and side by side on a loaded machine the window library has crashed a test host.
# A project whose test host itself crashes (not a failing test) runs once more, and says so; a second crash fails.
cd "$(dirname "$0")/.."
status=0
out=$(mktemp)
for project in tests/*/*.Tests.csproj; do
  for attempt in 1 2; do
    dotnet test "$project" -c Release --no-build -nologo "$@" > "$out" 2>&1
    code=$?
    if [[ $code -ne 0 && $attempt -eq 1 ]] && grep -q "Test host process crashed" "$out"; then
      grep -a "Test host process crashed" "$out" | head -n 1
      echo "run-tests: the test host of $project crashed; running it once more"
      continue
    fi
    cat "$out"
    [[ $code -ne 0 ]] && status=1
    break
  done
done
rm -f "$out"
exit $status
