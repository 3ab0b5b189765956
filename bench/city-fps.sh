#!/bin/sh
# The city frame-rate measurement: a 1280 × 720 window under Xvfb with Mesa's software GL (llvmpipe).
# Usage: bench/city-fps.sh [--seconds N] [--screenshots DIR]
set -e
cd "$(dirname "$0")/.."
if ! command -v xvfb-run >/dev/null 2>&1; then
    apt-get update
    apt-get install -y xvfb libgl1-mesa-dri
elif ! ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 && ! ls /usr/lib/*/dri/llvmpipe_dri.so >/dev/null 2>&1; then
    apt-get install -y libgl1-mesa-dri
fi
dotnet build bench/CityFps -c Release
LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project bench/CityFps -c Release -- "$@"
