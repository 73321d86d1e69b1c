#!/usr/bin/env bash
# Runs the test projects one after another (extra arguments go to each `dotnet test`): the window tests of several
# projects share one virtual display and its software renderer, and a loaded machine makes the timing tests flake.
cd "$(dirname "$0")/.."
status=0
for project in tests/*/*.Tests.csproj; do
  dotnet test "$project" -c Release --no-build -nologo "$@" || status=1
done
exit $status
