#!/usr/bin/env bash
# Runs every test of the solution; the window tests run under a virtual X display.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null || need+=(xvfb xauth)
# The launcher helper's test builds a small C library.
command -v gcc >/dev/null || need+=(gcc libc6-dev)
# The window tests click through the X server as a user would; the clipboard test reads it with xclip.
command -v xdotool >/dev/null || need+=(xdotool)
command -v xclip >/dev/null || need+=(xclip)
# The web view drives Chromium; without a CJK font its pages show Chinese as boxes.
command -v chromium >/dev/null || need+=(chromium)
[ -e /usr/share/fonts/truetype/wqy/wqy-microhei.ttc ] || need+=(fonts-wqy-microhei)
# Its frames decode through libjpeg-turbo when present (a managed decoder otherwise, several times slower).
ldconfig -p | grep -q 'libturbojpeg.so.0' || need+=(libturbojpeg0)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
ldconfig -p | grep -q 'libGL.so.1' || need+=(libgl1 libglx-mesa0)
for lib in libX11.so.6 libXrandr.so.2 libXinerama.so.1 libXcursor.so.1 libXi.so.6 libXtst.so.6; do
  ldconfig -p | grep -q "$lib" || need+=(libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxtst6)
done
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    echo "installing: ${need[*]}"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq $(printf '%s\n' "${need[@]}" | sort -u) >/dev/null
  else
    echo "missing system packages: ${need[*]}; install them (for example: sudo apt-get install ${need[*]}) and run again" >&2
    exit 1
  fi
fi
command -v dotnet >/dev/null || { echo "the .NET 10 SDK is needed (dotnet on PATH)" >&2; exit 1; }

# The object-storage tests publish into s3rver, an S3-compatible server from npm, run on the system's Node.js.
if ! command -v node >/dev/null || ! command -v npm >/dev/null; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    echo "installing: nodejs npm"
    apt-get update -qq >/dev/null
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq nodejs npm >/dev/null
  else
    echo "missing: nodejs and npm (for example: sudo apt-get install nodejs npm)" >&2
    exit 1
  fi
fi
[ -f tests/.tools/node_modules/s3rver/bin/s3rver.js ] || npm install --prefix tests/.tools --no-audit --no-fund --loglevel=error s3rver@3.7.1 >/dev/null

export LP_NUM_THREADS=2 DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Vellmoor.slnx -c Release -nologo -v quiet
log=$(mktemp)
status=0
# Each test project gets an X server of its own: a window that one project opens would otherwise take the pointer
# and the keys that another project's input tests send. They still run side by side (xargs, not background jobs,
# which would start with Ctrl+C ignored and break the tests that stop the app with it).
# A random first display number keeps test runs that start together on one machine off each other's X servers.
# -noreset: an X server resets when its last client leaves and drops the connections that arrive meanwhile,
# which made a window test between two others fail now and then.
display=$((100 + RANDOM % 800))
for project in tests/*/*.csproj; do
  echo "$display $project"
  display=$((display + 10))
done | xargs -P 5 -L 1 bash -c 'xvfb-run -a -n "$0" -s "-screen 0 1920x1080x24 -noreset" dotnet test "$1" -c Release --no-build -nologo' 2>&1 | tee "$log" || status=$?
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "$passed passed, $failed failed, $skipped skipped"
[ "$status" = 0 ] && [ "$failed" = 0 ] && [ "$passed" -gt 0 ]
