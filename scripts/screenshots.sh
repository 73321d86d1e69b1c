#!/usr/bin/env bash
# Retakes every picture in docs/screenshots from the running program and the window tests (the tests in category
# "Screenshot"), and fails if a picture there was not retaken. Run it after a change to what a screen shows.
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/setup.sh
dotnet build GameHost.slnx -c Release -nologo -v q -clp:ErrorsOnly

folder="$PWD/docs/screenshots"
stamp=$(mktemp)
trap 'rm -f "$stamp"' EXIT
runner=()
[[ -z "${DISPLAY:-}" ]] && runner=(xvfb-run -a -s "-screen 0 1600x1200x24")
for project in tests/EndToEnd.Tests/EndToEnd.Tests.csproj tests/Host.Tests/Host.Tests.csproj; do
  GAMEHOST_SCREENSHOT_DIR="$folder" "${runner[@]}" dotnet test "$project" -c Release --no-build -nologo -v q --filter "Category=Screenshot"
done

stale=$(find "$folder" -name '*.png' ! -newer "$stamp")
if [[ -n "$stale" ]]; then
  echo "screenshots: not retaken by any test (add a case or delete the file):" >&2
  echo "$stale" >&2
  exit 1
fi
echo "screenshots: $(find "$folder" -name '*.png' | wc -l) pictures retaken in docs/screenshots"
