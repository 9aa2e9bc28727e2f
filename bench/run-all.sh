#!/usr/bin/env bash
# Runs every benchmark behind the table in bench/README.md beside its limit (the bare program), RUNS times,
# interleaved (each run goes once through every row), and writes the table into bench/README.md.
#   bench/run-all.sh [RUNS]        RUNS: how many times each row is measured (default 3)
# Environment:
#   ROWS="level warm alloc window paced start engine soak balance"   the groups to run (default all)
#   LEVELS="1 2 ... 20"   the levels of the headless and paced rows (default every level of the build)
#   BUSIEST=LevelN        the busiest level for the window rows (default: found by a short window run of each)
#   PACED_TOTAL=600       seconds of paced play in all, shared by the levels and the runs
#   SOAK_LEVELS=2000      levels of the soak
#   BALANCE_SEEDS=5       seeds per level of the balance row
#   NO_BUILD=1            use the builds already there; README=FILE writes another file (default bench/README.md)
#   OUT=DIR               where the raw outputs go (default out/bench/runs/DATE)
# The window rows need an X display: DISPLAY, or an Xvfb started here on a free display and stopped after.
set -uo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
rows=${ROWS:-level warm alloc window paced start engine soak balance}
all_levels=$(grep -o '"Scenes/Level[0-9]*"' src/Luggage/Content/build.json | grep -o '[0-9]*' | sort -n | tr '\n' ' ')
levels=${LEVELS:-$all_levels}
paced_total=${PACED_TOTAL:-600}
soak_levels=${SOAK_LEVELS:-2000}
balance_seeds=${BALANCE_SEEDS:-5}
raw=${OUT:-out/bench/runs/$(date -u +%Y%m%d-%H%M%S)}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$raw"
has() { case " $rows " in *" $1 "*) return 0 ;; *) return 1 ;; esac; }

if [ -z "${NO_BUILD:-}" ]; then
  dotnet build Luggage.slnx -c Release -nologo -v q || exit 1
  # the game as run.sh ships it (ReadyToRun, self-contained composite) beside the plain build
  case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64 | arm64) rid=linux-arm64 ;; esac
  for b in Luggage.LevelBench Luggage.StartBench; do
    dotnet publish "bench/$b" -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
      -p:PublishReadyToRunComposite=true -o "out/bench/$b" -nologo -v q || exit 1
  done
fi
level_shipped=out/bench/Luggage.LevelBench/Luggage.LevelBench.dll
start_shipped=out/bench/Luggage.StartBench/Luggage.StartBench.dll
level_plain=bench/Luggage.LevelBench/bin/Release/net10.0/Luggage.LevelBench.dll
start_plain=bench/Luggage.StartBench/bin/Release/net10.0/Luggage.StartBench.dll
render=bench/Luggage.RenderBench/bin/Release/net10.0/Luggage.RenderBench.dll
soak=bench/Luggage.SoakBench/bin/Release/net10.0/Luggage.SoakBench.dll
balance=tools/Luggage.Balance/bin/Release/net10.0/Luggage.Balance.dll

xvfb=""
sampler=""
cleanup() {
  [ -n "$sampler" ] && kill "$sampler" 2>/dev/null
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null
  true
}
trap cleanup EXIT
if { has window || has paced || has start; } && [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 170 199); do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    export DISPLAY=":$n"
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    break
  done
fi

# one benchmark: its output in RAW/KEY.rR.txt, its exit status in .rc; a failure or a hang fails only its row
bench() {
  local key=$1 limit=$2
  shift 2
  timeout "$limit" "$@" >"$raw/$key.r$run.txt" 2>"$raw/$key.r$run.err"
  echo $? >"$raw/$key.r$run.rc"
}

{
  echo "runs $runs"
  echo "rows $rows"
  echo "levels $levels"
  echo "start $(date -u '+%Y-%m-%d %H:%M')"
  # the code measured: a change to this README (the table is written into it) is not one
  echo "commit $(git rev-parse --short HEAD)$(git diff --quiet HEAD -- src bench tools ':!bench/README.md' 2>/dev/null || echo ' (with uncommitted changes)')"
  echo "cpu $(grep -m1 'model name' /proc/cpuinfo | sed 's/.*: //'), $(nproc) cores"
  echo "os $(uname -sr), .NET $(dotnet --version 2>/dev/null)"
  echo "paced_seconds $(awk -v t="$paced_total" -v r="$runs" -v n="$(echo $levels | wc -w)" 'BEGIN { s = t / r / n; print (s < 5 ? 5 : int(s + 0.5)) }')"
  echo "soak_levels $soak_levels"
  echo "balance_seeds $balance_seeds"
} >"$raw/meta.txt"
paced_seconds=$(sed -n 's/^paced_seconds //p' "$raw/meta.txt")
# the load average during the run, every 15 s
(while :; do cut -d' ' -f1 /proc/loadavg; sleep 15; done) >"$raw/load.txt" &
sampler=$!

# the busiest level: the most renderers after 300 frames of the bot's play in the window
busiest=${BUSIEST:-}
if has window && [ -z "$busiest" ]; then
  run=0
  for n in $all_levels; do bench "scan.L$n" 300 dotnet "$render" "Level$n" 30 300 --autoplay; done
  busiest=$(for n in $all_levels; do
    r=$(grep -o '[0-9]* renderers' "$raw/scan.L$n.r0.txt" 2>/dev/null | grep -o '[0-9]*')
    [ -n "$r" ] && echo "$r Level$n"
  done | sort -n | tail -1 | cut -d' ' -f2)
fi
echo "busiest ${busiest:-Level6}" >>"$raw/meta.txt"
window_levels=$(printf '%s\n' Level1 Level6 "${busiest:-Level6}" | awk '!seen[$0]++' | tr '\n' ' ')

for run in $(seq "$runs"); do
  echo "== run $run of $runs ($(date -u +%H:%M), load $(cut -d' ' -f1 /proc/loadavg))"
  if has level; then
    echo "   headless levels"
    for n in $levels; do
      bench "level.shipped.L$n" 300 dotnet "$level_shipped" --autoplay --scene "Level$n" --phases
      bench "level.plain.L$n" 300 dotnet "$level_plain" --autoplay --scene "Level$n" --phases
    done
    bench idle.shipped.L1 300 dotnet "$level_shipped" --scene Level1 --phases
    bench idle.plain.L1 300 dotnet "$level_plain" --scene Level1 --phases
  fi
  if has warm; then
    echo "   headless levels, warm"
    for n in $levels; do
      bench "warm.shipped.L$n" 300 dotnet "$level_shipped" --autoplay --scene "Level$n" --phases --repeat 3
      bench "warm.plain.L$n" 300 dotnet "$level_plain" --autoplay --scene "Level$n" --phases --repeat 3
    done
  fi
  if has alloc; then
    echo "   allocation"
    for n in $levels; do bench "alloc.L$n" 300 dotnet "$level_plain" --autoplay --scene "Level$n" --alloc-sizes; done
    bench alloc.idle.L1 300 dotnet "$level_plain" --scene Level1 --alloc-sizes
  fi
  if has start; then
    echo "   start-up"
    for b in shipped plain; do
      d=$start_shipped
      [ "$b" = plain ] && d=$start_plain
      bench "start.$b.bare" 120 dotnet "$d" --bare
      bench "start.$b.game" 120 dotnet "$d"
      bench "scene.$b.L1" 120 dotnet "$d" --scene Level1
      bench "scene.$b.L6" 120 dotnet "$d" --scene Level6
    done
  fi
  if has window; then
    echo "   window: $window_levels"
    for l in $window_levels; do
      bench "window.bare.$l" 300 dotnet "$render" "$l" 600 300 --autoplay --bare
      bench "window.game.$l" 300 dotnet "$render" "$l" 600 300 --autoplay
    done
  fi
  if has paced; then
    echo "   paced play, ${paced_seconds} s a level"
    # every level in turn in one window, as a player goes from one to the next
    bench paced $((paced_seconds * $(echo $levels | wc -w) + 300)) dotnet "$start_plain" \
      --scene "$(printf 'Level%s,' $levels | sed 's/,$//')" --paced "$paced_seconds" --seed "$run"
  fi
  if has engine; then
    echo "   engine benchmarks"
    # one BenchmarkDotNet run (one build of its harness) for the four
    bench bdn 1200 dotnet run -c Release --no-build --project bench/Tarmac.Bench -- \
      --filter '*PhysicsBench*' '*FrameBench*' '*SceneLoadBench*' '*EngineStoreBench*' --job short
  fi
  if has soak; then
    echo "   soak"
    bench soak 900 dotnet "$soak" --levels "$soak_levels" --every $((soak_levels / 8))
  fi
  if has balance; then
    echo "   balance"
    # a few --batch processes, then the same trials one process each (as many at once)
    t0=$(date +%s.%N)
    bench balance.batch 900 dotnet "$balance" --runs "$balance_seeds" --out "$raw/balance.r$run"
    echo "wall $(echo "$(date +%s.%N) - $t0" | bc)" >>"$raw/balance.batch.r$run.txt"
    t0=$(date +%s.%N)
    for n in $all_levels; do for s in $(seq "$balance_seeds"); do echo "Level$n $s"; done; done |
      timeout 900 xargs -P "$(($(nproc) - 1))" -n 2 dotnet "$balance" --trial >"$raw/balance.trials.r$run.txt" 2>"$raw/balance.trials.r$run.err"
    echo $? >"$raw/balance.trials.r$run.rc"
    echo "wall $(echo "$(date +%s.%N) - $t0" | bc)" >>"$raw/balance.trials.r$run.txt"
  fi
done
echo "end $(date -u '+%Y-%m-%d %H:%M')" >>"$raw/meta.txt"
kill "$sampler" 2>/dev/null
sampler=""

python3 bench/table.py "$raw" "${README:-bench/README.md}"
echo "raw outputs in $raw"
