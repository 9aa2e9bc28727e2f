#!/usr/bin/env bash
# Runs every benchmark behind the table in bench/README.md, in Release, and prints what each measured.
#   bench/run-all.sh [RUNS]     RUNS: repeats of the level and start benchmarks (default 3)
# The window benchmark needs an X display: DISPLAY, or an Xvfb started here on a free display and stopped after.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Luggage.slnx -c Release -nologo -v q
level=bench/Luggage.LevelBench/bin/Release/net10.0/Luggage.LevelBench.dll
start=bench/Luggage.StartBench/bin/Release/net10.0/Luggage.StartBench.dll

echo "== the first level, 120 s, headless (dotnet $level [--autoplay])"
for _ in $(seq "$runs"); do
  dotnet "$level" --autoplay
  dotnet "$level"
done

xvfb=""
if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 170 199); do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    export DISPLAY=":$n"
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    break
  done
fi
trap '[ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true' EXIT
echo "== cold start and the splash's hand-over, window (DISPLAY=$DISPLAY dotnet $start)"
for _ in $(seq "$runs"); do dotnet "$start" 2>/dev/null | grep -v '^WARNING'; done

echo "== engine benchmarks (BenchmarkDotNet, short job)"
for b in PhysicsBench FrameBench SceneLoadBench; do
  dotnet run -c Release --no-build --project bench/Tarmac.Bench -- --filter "*$b*" --job short 2>&1 |
    sed -n '/^| /p'
done
