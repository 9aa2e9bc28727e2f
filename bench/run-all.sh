#!/usr/bin/env bash
# Runs the benchmarks behind the table in bench/README.md, in Release, and prints what each measured.
#   bench/run-all.sh [RUNS]     RUNS: repeats of the level and start benchmarks (default 3)
# The window benchmark needs an X display: DISPLAY, or an Xvfb started here on a free display and stopped after.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Luggage.slnx -c Release -nologo -v q
# the game as run.sh ships it (ReadyToRun, self-contained composite) and as a plain build, side by side
case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64 | arm64) rid=linux-arm64 ;; esac
for b in Luggage.LevelBench Luggage.StartBench; do
  dotnet publish "bench/$b" -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true -o "out/bench/$b" -nologo -v q
done
level=out/bench/Luggage.LevelBench/Luggage.LevelBench.dll
start=out/bench/Luggage.StartBench/Luggage.StartBench.dll
level_plain=bench/Luggage.LevelBench/bin/Release/net10.0/Luggage.LevelBench.dll
start_plain=bench/Luggage.StartBench/bin/Release/net10.0/Luggage.StartBench.dll

# a run's speed line and its physics alone (the limit): the first and the last lines --phases prints
speed() { dotnet "$@" --phases | grep -E 'real time|physics alone' | tail -2 | tr '\n' ' '; echo; }
echo "== every level by the bot, 120 s, headless, with its physics alone (dotnet $level --autoplay --scene LevelN --phases; plain build: $level_plain)"
for _ in $(seq "$runs"); do
  for n in 1 2 3 4 5 6; do
    echo "ReadyToRun: $(speed "$level" --autoplay --scene "Level$n")"
    echo "plain:      $(speed "$level_plain" --autoplay --scene "Level$n")"
  done
  echo "ReadyToRun: $(speed "$level" --scene Level1)"
  echo "plain:      $(speed "$level_plain" --scene Level1)"
done
echo "== every level warm: the third of three runs in one process (--repeat 3)"
for _ in $(seq "$runs"); do
  for n in 1 2 3 4 5 6; do
    echo "ReadyToRun: $(speed "$level" --autoplay --scene "Level$n" --repeat 3)"
    echo "plain:      $(speed "$level_plain" --autoplay --scene "Level$n" --repeat 3)"
  done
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
echo "== cold start and the splash's hand-over, window, beside a bare Raylib-cs window (DISPLAY=$DISPLAY dotnet $start [--bare])"
for _ in $(seq "$runs"); do
  echo "ReadyToRun: $(dotnet "$start" --bare 2>/dev/null | grep -v '^WARNING')"
  echo "ReadyToRun: $(dotnet "$start" 2>/dev/null | grep -v '^WARNING')"
  echo "plain:      $(dotnet "$start_plain" --bare 2>/dev/null | grep -v '^WARNING')"
  echo "plain:      $(dotnet "$start_plain" 2>/dev/null | grep -v '^WARNING')"
done
render=bench/Luggage.RenderBench/bin/Release/net10.0/Luggage.RenderBench.dll
echo "== the window, uncapped, the bot playing, beside a bare Raylib-cs program (DISPLAY=$DISPLAY dotnet $render LevelN 600 300 --autoplay [--bare])"
for _ in $(seq "$runs"); do
  for n in 1 6; do
    echo "bare: $(dotnet "$render" "Level$n" 600 300 --autoplay --bare 2>/dev/null | grep -v '^WARNING' | tail -1)"
    echo "game: $(dotnet "$render" "Level$n" 600 300 --autoplay 2>/dev/null | grep -v '^WARNING' | tail -1)"
  done
done

echo "== engine benchmarks (BenchmarkDotNet, short job)"
for b in PhysicsBench FrameBench SceneLoadBench; do
  dotnet run -c Release --no-build --project bench/Tarmac.Bench -- --filter "*$b*" --job short 2>&1 |
    sed -n '/^| /p'
done
