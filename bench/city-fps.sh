#!/bin/sh
# The game's own city frame (hero, HUD, effects passes) in a 1280 × 720 window under Xvfb with Mesa's software GL
# (llvmpipe), "Sight" 1 and 0.3 alternating slice by slice; see the header of bench/CityFps/Program.cs.
# Usage: bench/city-fps.sh [--seconds N] [--screenshots DIR] [--traffic T] [--quality L] [--by-type] [--no-profile] [--floor] [--portals]
#   N: seconds per stage and "Sight", default 20; T: "Quality" 3 and T seconds of traffic before measuring;
#   L: "Quality" L (0-3) with its level of detail bias applied before the city is built (the menu's step);
#   --by-type: behaviours split by type in the profile; --no-profile: the frame profile stays off;
#   --floor: the start view against its floor; --portals: the start view with and without a portal pair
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
