#!/usr/bin/env bash
# Builds the host and its sample content, then plays the sample game in a window.
# Extra arguments go to gamehost (try --help). Without a display it runs under a virtual one.
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
# The published host starts from precompiled (ReadyToRun) code, not from the JIT: it reaches its first frame sooner.
dotnet publish src/App/App.csproj -c Release -o out/publish -nologo -v q -clp:ErrorsOnly
if [[ -d content ]]; then
  dotnet run --project tools/ContentBuilder -c Release -- game --source content --out out/streaming-assets
fi
bin=out/publish/gamehost
if [[ -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1600x1200x24" "$bin" "$@"
fi
exec "$bin" "$@"
