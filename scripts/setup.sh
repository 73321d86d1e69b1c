#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for building, running and testing gamehost.
# As root it installs the packages itself; otherwise it prints the command to run.
set -euo pipefail

packages=(
  liblua5.1-0-dev lua-lpeg lua-cjson lua-bitop lua-socket   # the script VM and its C modules
  gcc                                                         # builds the Lua shim
  lua5.1 time                                                 # benchmarks: the stand-alone interpreter, peak memory of child processes
  xvfb xauth                                                  # windows without a display (tests, CI)
  fonts-dejavu-core fonts-droid-fallback fonts-noto-cjk fontconfig   # Latin, Cyrillic, CJK text
  libgl1 libgl1-mesa-dri libglx-mesa0                          # OpenGL, with the software renderer Xvfb needs
  libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6         # the window backend's X11 libraries
  unicode-data                                                # the bidirectional test file the text layout is checked against
  nginx-light                                                 # a real static server: the update-from-nginx case and the download baselines
)

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if ((${#missing[@]})); then
  if [[ $(id -u) -eq 0 ]]; then
    echo "setup: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "setup: these packages are missing; install them with:" >&2
    echo "  sudo apt-get install -y ${missing[*]}" >&2
    exit 1
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is needed (dotnet on PATH); see https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
  exit 1
fi
