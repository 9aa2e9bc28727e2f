#!/usr/bin/env python3
"""Reads the raw outputs bench/run-all.sh saved (one file per benchmark and run) and writes the table of goals,
limits and measured figures into a README between its markers. A benchmark that failed or printed nothing this
reader knows makes its row say "failed"; the other rows are written as usual.

    python3 bench/table.py RAWDIR [README]      (README: bench/README.md by default)
"""
import math
import os
import re
import sys

BEGIN = "<!-- bench table: written by bench/run-all.sh, do not edit by hand -->"
END = "<!-- end of bench table -->"
NUM = r"([0-9][0-9,]*(?:\.[0-9]+)?)"


def read(path):
    with open(path, encoding="utf-8", errors="replace") as f:
        return f.read()


def num(text):
    return float(text.replace(",", ""))


class Raw:
    """The outputs of one bench/run-all.sh run."""

    def __init__(self, folder):
        self.folder = folder
        self.meta = {}
        path = os.path.join(folder, "meta.txt")
        if os.path.exists(path):
            for line in read(path).splitlines():
                key, _, value = line.rstrip("\n").partition(" ")
                self.meta[key] = value
        self.runs = int(self.meta.get("runs", "1"))
        self.levels = [int(n) for n in self.meta.get("levels", "").split()]
        self.rows = self.meta.get("rows", "").split()

    def text(self, key, run):
        """A benchmark's output, or None when it did not run, exited non-zero or timed out."""
        base = os.path.join(self.folder, f"{key}.r{run}")
        if not os.path.exists(base + ".txt"):
            return None
        rc = read(base + ".rc").strip() if os.path.exists(base + ".rc") else "0"
        if rc != "0":
            return None
        return read(base + ".txt")

    def each(self, key, parse):
        """parse(text) for every run: a list with None for the runs that failed or could not be read."""
        out = []
        for run in range(1, self.runs + 1):
            text = self.text(key, run)
            try:
                out.append(parse(text) if text is not None else None)
            except (ValueError, IndexError, KeyError, ZeroDivisionError, AttributeError):
                out.append(None)
        return out

    def load(self):
        path = os.path.join(self.folder, "load.txt")
        values = []
        if os.path.exists(path):
            for line in read(path).splitlines():
                try:
                    values.append(float(line.split()[0]))
                except (ValueError, IndexError):
                    pass
        return values


# ---- parsers: each takes a benchmark's output and returns its figures, raising when a figure is missing

def last(pattern, text, group=1):
    found = re.findall(pattern, text)
    if not found:
        raise ValueError(pattern)
    item = found[-1]
    return num(item if isinstance(item, str) else item[group - 1])


def level_speed(text):
    """The last run's speed, its physics alone and the main thread's CPU a frame in us (with --repeat, the warm run)."""
    cpu = re.findall(r"this thread's CPU [0-9.]+ s \(" + NUM + " us/frame\)", text)
    return (last(r"= " + NUM + r"x real time", text), last(r"physics alone \(Jitter2's steps only\): " + NUM + "x", text),
            num(cpu[-1]) if cpu else None)


def cpu_note(plain, shipped):
    """the main thread's CPU a frame, steadier than wall time on a loaded machine"""
    p, s = rng([x and x[2] for x in plain], 1), rng([x and x[2] for x in shipped], 1)
    return f"; CPU {p or '-'} / {s or '-'} us a frame" if p or s else ""


def steady_alloc(text):
    m = re.findall(r"steady play " + NUM + r" B/frame \(" + NUM + " of " + NUM + " steady frames", text)
    if not m:
        raise ValueError("steady play")
    b, a, s = m[-1]
    return num(b), int(num(a)), int(num(s))


def start_bare(text):
    return last(r"cold start to the first frame shown " + NUM + " s", text)


def start_game(text):
    m = re.search(r"cold start to the first frame shown: " + NUM + r" s \(Splash\); hand-over to \w+: load " + NUM +
                  r" ms \(its frame " + NUM + r" ms\), first level frame " + NUM + " ms", text)
    if not m:
        raise ValueError("start line")
    return tuple(num(g) for g in m.groups())


def scene_start(text):
    m = re.search(r"first frame " + NUM + r" ms .*?second " + NUM + " ms", text)
    if not m:
        raise ValueError("first frames")
    return num(m.group(1)), num(m.group(2))


def window_game(text):
    """fps, renderer B/frame, frames that allocate, renderers, process CPU ms a frame"""
    fps = last(NUM + " fps", text)
    m = re.search(r"renderer " + NUM + r" B/frame \(" + NUM + r" frames allocate", text)
    renderers = last(NUM + " renderers", text)
    return fps, num(m.group(1)), int(num(m.group(2))), int(renderers), last(r"process CPU " + NUM + " ms/frame", text)


def window_bare(text):
    """fps, the most mesh calls a frame (one figure or fewest-most), process CPU ms a frame (None before it was printed)"""
    cpu = re.findall(r"process CPU " + NUM + " ms/frame", text)
    return (last(NUM + " fps", text), int(last(NUM + r" mesh calls", text)), num(cpu[-1]) if cpu else None)


def paced(text):
    """{scene: figures} for each "SCENE paced" line; a level's figures only if it was the scene played."""
    out = {}
    pattern = (r"(?m)^(.+?) paced, bot playing, [0-9.]+ s: " + NUM + r" frames, median " + NUM + r" ms, p99 " + NUM +
               r" ms, longest " + NUM + r" ms; " + NUM + r" over 25 ms \(" + NUM + r" by their own work, " + NUM +
               r" of them on the main thread's CPU.*?(?:; scenes played (.*))?$")
    for m in re.finditer(pattern, text):
        scene = m.group(1)
        frames, median, p99, longest, over, own, cpu = (num(g) for g in m.groups()[1:8])
        played = [p.strip() for p in (m.group(9) or scene).split(",")]
        if scene != "every level" and scene not in played:
            continue
        out[scene] = dict(frames=int(frames), median=median, p99=p99, longest=longest, over=int(over), own=int(own), cpu=int(cpu))
    if not out:
        raise ValueError("paced lines")
    return out


UNITS = {"ns": 1e-9, "us": 1e-6, "μs": 1e-6, "µs": 1e-6, "ms": 1e-3, "s": 1.0}


def seconds(cell):
    m = re.match(r"\s*" + NUM + r"\s*(ns|us|μs|µs|ms|s)\s*$", cell)
    if not m:
        raise ValueError(cell)
    return num(m.group(1)) * UNITS[m.group(2)]


def bytes_cell(cell):
    cell = cell.strip()
    if cell in ("-", "0", "0 B"):
        return 0.0
    m = re.match(NUM + r"\s*(B|KB|MB)$", cell)
    if not m:
        raise ValueError(cell)
    return num(m.group(1)) * {"B": 1, "KB": 1024, "MB": 1024 * 1024}[m.group(2)]


def bdn(text):
    """BenchmarkDotNet's summary tables: {(method, params...): (mean seconds, allocated bytes)}."""
    out = {}
    header = None
    for line in text.splitlines():
        if not line.startswith("|"):
            header = None if not line.strip() else header
            continue
        cells = [c.strip() for c in line.strip().strip("|").split("|")]
        if cells and cells[0] == "Method":
            header = cells
            continue
        if header is None or set("".join(cells)) <= set("-: ") or not cells[0]:
            continue
        row = dict(zip(header, cells))
        params = tuple(row[h] for h in header[1:header.index("Mean")])
        out[(cells[0].strip("'"),) + params] = (seconds(row["Mean"]), bytes_cell(row.get("Allocated", "-")))
    if not out:
        raise ValueError("no BenchmarkDotNet table")
    return out


def soak(text):
    """(levels, RSS MB, managed MB) for every report line."""
    rows = []
    for line in text.splitlines():
        cells = [c.strip() for c in line.split("|")]
        if len(cells) >= 6 and cells[0].isdigit():
            rows.append((int(cells[0]), num(cells[4]), num(cells[5])))
    if len(rows) < 3:
        raise ValueError("soak lines")
    return rows


def wall(text):
    """The wall time run-all.sh appends to a timed group."""
    return num(re.findall(r"(?m)^wall " + NUM, text)[-1])


def trial_lines(text):
    """Result lines of one-process trials (one line each; not the wall line)."""
    n = len([ln for ln in text.splitlines() if ln.strip() and not ln.startswith("wall ")])
    if n == 0:
        raise ValueError("no trials")
    return n


# ---- figures to text

def fmt(v, digits=None):
    if digits is None:
        a = abs(v)
        digits = 0 if a >= 100 else 1 if a >= 10 else 2 if a >= 0.1 else 3
    s = f"{v:,.{digits}f}"
    return s


def rng(values, digits=None, unit=""):
    """min-max of the runs that gave a figure; None when none did."""
    vs = [v for v in values if v is not None]
    if not vs:
        return None
    lo, hi = fmt(min(vs), digits), fmt(max(vs), digits)
    return (lo if lo == hi else f"{lo}-{hi}") + unit


def failed_note(values):
    bad = sum(1 for v in values if v is None)
    return f" ({bad} of {len(values)} runs failed)" if bad and bad < len(values) else ""


def builds_note(plain, shipped):
    """partial failures of either build; a build that failed in every run says failed in its cells"""
    notes = [f"{name} {note.strip(' ()')}" for name, vs in (("plain", plain), ("shipped", shipped)) if (note := failed_note(vs))]
    return f" ({'; '.join(notes)})" if notes else ""


def verdict(values, ok):
    """met when every run meets the goal, not met when none does."""
    vs = [v for v in values if v is not None]
    if not vs:
        return "failed"
    good = sum(1 for v in vs if ok(v))
    if good == len(vs):
        return "met"
    if good == 0:
        return "**not met**"
    return f"met in {good} of {len(vs)} runs"


def both(values_a, values_b):
    """runs where both figures are there, as pairs; None where either failed."""
    return [None if a is None or b is None else (a, b) for a, b in zip(values_a, values_b)]


def both_all(values):
    """the values when every one is there, else None"""
    return None if any(v is None for v in values) else values


FAILED = "failed"


class Table:
    def __init__(self):
        self.rows = []

    def add(self, measure, goal, limit, measured, ratio, met, command):
        self.rows.append((measure, goal, limit or "-", measured or FAILED, ratio or "-", met, command))

    def markdown(self):
        lines = ["| measure | goal | limit (bare program) | measured | ratio | met | command |",
                 "|---|---|---|---|---|---|---|"]
        for r in self.rows:
            lines.append("| " + " | ".join(c.replace("|", "\\|").replace("\n", " ") for c in r) + " |")
        return "\n".join(lines)


LEVEL = "dotnet {dll} --autoplay --scene {scene} --phases"
SHIPPED = "out/bench/Luggage.LevelBench/Luggage.LevelBench.dll"
PLAIN = "bench/Luggage.LevelBench/bin/Release/net10.0/Luggage.LevelBench.dll"
START_SHIPPED = "out/bench/Luggage.StartBench/Luggage.StartBench.dll"
START_PLAIN = "bench/Luggage.StartBench/bin/Release/net10.0/Luggage.StartBench.dll"
RENDER = "bench/Luggage.RenderBench/bin/Release/net10.0/Luggage.RenderBench.dll"


def level_goal(n):
    # the busiest of the first levels carries the shipped goal of 400x; every level 300x on either build
    return (300, 400) if n == 6 else (300, 300)


def headless_rows(raw, t):
    for n in raw.levels:
        plain = raw.each(f"level.plain.L{n}", level_speed)
        shipped = raw.each(f"level.shipped.L{n}", level_speed)
        gp, gs = level_goal(n)
        limit = f"{rng([p and p[1] for p in plain], 0, 'x') or FAILED} / {rng([s and s[1] for s in shipped], 0, 'x') or FAILED}"
        measured = f"{rng([p and p[0] for p in plain], 0, 'x') or FAILED} / {rng([s and s[0] for s in shipped], 0, 'x') or FAILED}" + cpu_note(plain, shipped)
        ratio = f"{rng([p and p[0] / p[1] for p in plain], 2) or '-'} / {rng([s and s[0] / s[1] for s in shipped], 2) or '-'}"
        met = f"{verdict([p and p[0] for p in plain], lambda v: v >= gp)} / {verdict([s and s[0] for s in shipped], lambda v: v >= gs)}"
        goal = f">= {gp}x" if gp == gs else f">= {gp}x / >= {gs}x"
        t.add(f"Level{n} played by the bot, 120 s headless, plain / shipped{builds_note(plain, shipped)}", goal,
              f"physics alone {limit}", measured, ratio, met,
              f"`{LEVEL.format(dll=PLAIN, scene=f'Level{n}')}` (shipped: `{SHIPPED}`)" if n == raw.levels[0] else f"as above, `--scene Level{n}`")
    if "level" in raw.rows:
        plain = raw.each("idle.plain.L1", level_speed)
        shipped = raw.each("idle.shipped.L1", level_speed)
        t.add("Level1 without the bot (the countdown runs out), plain / shipped" + builds_note(plain, shipped), ">= 300x",
              f"physics alone {rng([p and p[1] for p in plain], 0, 'x') or FAILED} / {rng([s and s[1] for s in shipped], 0, 'x') or FAILED}",
              f"{rng([p and p[0] for p in plain], 0, 'x') or FAILED} / {rng([s and s[0] for s in shipped], 0, 'x') or FAILED}",
              f"{rng([p and p[0] / p[1] for p in plain], 2) or '-'} / {rng([s and s[0] / s[1] for s in shipped], 2) or '-'}",
              f"{verdict([p and p[0] for p in plain], lambda v: v >= 300)} / {verdict([s and s[0] for s in shipped], lambda v: v >= 300)}",
              "as above, without `--autoplay`")


def warm_rows(raw, t):
    for n in raw.levels:
        plain = raw.each(f"warm.plain.L{n}", level_speed)
        shipped = raw.each(f"warm.shipped.L{n}", level_speed)
        ratios_p = [p and p[0] / p[1] for p in plain]
        ratios_s = [s and s[0] / s[1] for s in shipped]
        t.add(f"Level{n} warm: the third of three runs back to back in one process, plain / shipped{builds_note(plain, shipped)}",
              ">= 0.9 of its physics alone",
              f"physics alone {rng([p and p[1] for p in plain], 0, 'x') or FAILED} / {rng([s and s[1] for s in shipped], 0, 'x') or FAILED}",
              f"{rng([p and p[0] for p in plain], 0, 'x') or FAILED} / {rng([s and s[0] for s in shipped], 0, 'x') or FAILED}" + cpu_note(plain, shipped),
              f"{rng(ratios_p, 2) or '-'} / {rng(ratios_s, 2) or '-'}",
              f"{verdict(ratios_p, lambda v: v >= 0.9)} / {verdict(ratios_s, lambda v: v >= 0.9)}",
              f"`... --autoplay --scene Level{n} --phases --repeat 3`" if n == raw.levels[0] else f"as above, `--scene Level{n}`")


def alloc_rows(raw, t):
    for n in raw.levels:
        a = raw.each(f"alloc.L{n}", steady_alloc)
        vs = [x and x[0] for x in a]
        counts = rng([x and x[1] for x in a], 0)
        frames = rng([x and x[2] for x in a], 0)
        measured = rng(vs, 1, " B") and f"{rng(vs, 1, ' B')} ({counts} of {frames} frames allocate){failed_note(a)}"
        t.add(f"managed allocation per steady frame, Level{n} played by the bot", "0 B", "0 B", measured, None,
              verdict(vs, lambda v: v == 0),
              f"`dotnet {PLAIN} --autoplay --scene Level{n} --alloc-sizes`" if n == raw.levels[0] else f"as above, `--scene Level{n}`")
    a = raw.each("alloc.idle.L1", steady_alloc)
    if any(x is not None for x in a) or "alloc" in raw.rows:
        vs = [x and x[0] for x in a]
        measured = rng(vs, 1, " B") and f"{rng(vs, 1, ' B')} ({rng([x and x[1] for x in a], 0)} of {rng([x and x[2] for x in a], 0)} frames allocate){failed_note(a)}"
        t.add("managed allocation per steady frame without the bot, Level1", "0 B", "0 B", measured, None,
              verdict(vs, lambda v: v == 0), "as above, without `--autoplay`")


def window_rows(raw, t):
    busiest = raw.meta.get("busiest", "Level6")
    levels = list(dict.fromkeys(["Level1", "Level6", busiest]))
    for lv in levels:
        game = raw.each(f"window.game.{lv}", window_game)
        bare = raw.each(f"window.bare.{lv}", window_bare)
        pairs = both(game, bare)
        ratios = [p and p[0][0] / p[1][0] for p in pairs]
        name = lv + (" (the busiest: most renderers)" if lv == busiest else "")
        limit = rng([b and b[0] for b in bare], 0, " fps")
        calls = rng([b and b[1] for b in bare], 0)
        bare_cpu = rng([b and b[2] for b in bare], 1, " ms")
        t.add(f"window, uncapped, the bot playing, {name}{failed_note(pairs)}", ">= 0.8 of the bare program",
              limit and f"one `DrawMesh` per renderer: {limit} (at most {calls} calls" + (f", process CPU {bare_cpu} a frame)" if bare_cpu else ")"),
              rng([g and g[0] for g in game], 0, " fps") and f"{rng([g and g[0] for g in game], 0, ' fps')} ({rng([g and g[3] for g in game], 0)} renderers, "
              f"process CPU {rng([g and g[4] for g in game], 1, ' ms')} a frame)",
              rng(ratios, 2) and rng(ratios, 2) + " run by run", verdict(ratios, lambda v: v >= 0.8),
              f"`DISPLAY=:N dotnet {RENDER} {lv} 600 300 --autoplay [--bare]`")
    allocs = []
    counts = []
    for lv in levels:
        game = raw.each(f"window.game.{lv}", window_game)
        allocs += [g and g[1] for g in game]
        counts += [g and g[2] for g in game]
    t.add(f"the renderer's managed allocation per frame in the window, the bot playing, {', '.join(levels)}", "0 B", "0 B",
          rng(allocs, 0, " B/frame") and f"{rng(allocs, 0, ' B/frame')} ({rng(counts, 0)} of 600 frames allocate)",
          None, verdict(allocs, lambda v: v == 0), "as above (its `renderer ... B/frame`)")


def paced_rows(raw, t):
    secs = raw.meta.get("paced_seconds", "?")
    names = [f"Level{n}" for n in raw.levels]
    runs = raw.each("paced", paced)
    per_run = []
    per_level = {}
    missing = set()
    for r in runs:
        if r is None or any(n not in r for n in names):
            missing |= set() if r is None else {n for n in names if n not in r}
            per_run.append(None)
        else:
            per_run.append(sum(r[n]["over"] for n in names))
        for n in names:
            if r is not None and n in r:
                per_level.setdefault(n, []).append(r[n])
    every = [p for r in runs if r is not None for n, p in r.items() if n in names]
    if not every:
        measured = None
    else:
        over = sum(p["over"] for p in every)
        frames = sum(p["frames"] for p in every)
        own = sum(p["own"] for p in every)
        cpu = sum(p["cpu"] for p in every)
        played = len(every) * float(secs) / 60 if secs.replace(".", "").isdigit() else 0
        top = sorted(((n, sum(p["over"] for p in ps)) for n, ps in per_level.items()), key=lambda kv: -kv[1])[:3]
        measured = (f"{over:,} of {frames:,} frames over 25 ms in {played:.1f} min of play ({rng(per_run, 0) or FAILED} a run); "
                    f"{own:,} of them by their own work (run and present), {cpu:,} by the main thread's CPU; median frame "
                    f"{rng([p['median'] for p in every], 1, ' ms')}, longest {fmt(max(p['longest'] for p in every), 0)} ms; most on "
                    + ", ".join(f"{n} ({v})" for n, v in top)
                    + (f"; not played or not read: {', '.join(sorted(missing, key=lambda x: int(x[5:])))}" if missing else "")
                    + failed_note(runs))
    t.add(f"paced play: the bot plays every level in turn in one window, {secs} s each, a run ({len(names)} levels), {raw.runs} runs, Xvfb",
          "0 frames over 25 ms in ten minutes on every level", None, measured, None, verdict(per_run, lambda v: v == 0),
          f"`DISPLAY=:N dotnet {START_PLAIN} --scene Level1,Level2,... --paced {secs} --seed RUN`")


def start_rows(raw, t):
    firsts = {}
    for b in ("shipped", "plain"):
        firsts[b] = raw.each(f"scene.{b}.L1", scene_start) + raw.each(f"scene.{b}.L6", scene_start)
    t.add("first frame after `--scene`, window, and the second, shown, shipped / plain; Level1 and Level6", "< 33 ms", None,
          f"first {rng([f and f[0] for f in firsts['shipped']], 1, ' ms') or FAILED} / {rng([f and f[0] for f in firsts['plain']], 1, ' ms') or FAILED}, "
          f"second {rng([f and f[1] for f in firsts['shipped']], 1, ' ms') or FAILED} / {rng([f and f[1] for f in firsts['plain']], 1, ' ms') or FAILED}",
          None, f"{verdict([f and f[0] for f in firsts['shipped']], lambda v: v < 33)} / {verdict([f and f[0] for f in firsts['plain']], lambda v: v < 33)}",
          f"`DISPLAY=:N dotnet {START_SHIPPED} --scene Level1` (plain: `{START_PLAIN}`)")
    game = {b: raw.each(f"start.{b}.game", start_game) for b in ("shipped", "plain")}
    bare = {b: raw.each(f"start.{b}.bare", start_bare) for b in ("shipped", "plain")}
    ratio = {b: [p and p[0][0] / p[1] for p in both(game[b], bare[b])] for b in game}
    t.add("cold start to the first frame shown, window, shipped / plain", "<= 2x the bare program",
          f"a bare Raylib-cs window: {rng(bare['shipped'], 3, ' s') or FAILED} / {rng(bare['plain'], 3, ' s') or FAILED}",
          f"{rng([g and g[0] for g in game['shipped']], 3, ' s') or FAILED} / {rng([g and g[0] for g in game['plain']], 3, ' s') or FAILED}",
          f"{rng(ratio['shipped'], 1) or '-'} / {rng(ratio['plain'], 1) or '-'}, run by run",
          f"{verdict(ratio['shipped'], lambda v: v <= 2)} / {verdict(ratio['plain'], lambda v: v <= 2)}",
          f"`DISPLAY=:N dotnet {START_SHIPPED} [--bare]` (plain: `{START_PLAIN}`)")
    t.add("first level load after the splash, window, shipped / plain", "< 20 ms", None,
          f"{rng([g and g[1] for g in game['shipped']], 1, ' ms') or FAILED} / {rng([g and g[1] for g in game['plain']], 1, ' ms') or FAILED}",
          None, f"{verdict([g and g[1] for g in game['shipped']], lambda v: v < 20)} / {verdict([g and g[1] for g in game['plain']], lambda v: v < 20)}",
          "as above")
    t.add("first level frame after the hand-over, window, shipped / plain", "< 16.7 ms", None,
          f"{rng([g and g[3] for g in game['shipped']], 1, ' ms') or FAILED} / {rng([g and g[3] for g in game['plain']], 1, ' ms') or FAILED}",
          None, f"{verdict([g and g[3] for g in game['shipped']], lambda v: v < 16.7)} / {verdict([g and g[3] for g in game['plain']], lambda v: v < 16.7)}",
          "as above")


def find(table, method, *params):
    for key, value in table.items():
        if key[0] == method and all(p in key[1:] for p in params):
            return value
    raise KeyError(method)


BDN = "dotnet run -c Release --project bench/Tarmac.Bench -- --filter '*{}*' --job short"


def engine_rows(raw, t):
    phys = raw.each("bdn", bdn)

    def figure(tables, method, *params, index=0, scale=1.0):
        out = []
        for tb in tables:
            try:
                out.append(find(tb, method, *params)[index] * scale if tb is not None else None)
            except KeyError:
                out.append(None)
        return out

    default = figure(phys, "engine frame, one physics step, threads by awake bodies (default)", "2000", scale=1e3)
    single = figure(phys, "engine frame, one physics step, single-threaded", "2000", scale=1e3)
    bare = figure(phys, "bare Jitter2 step", "2000", scale=1e3)
    ratio = [p and p[0] / p[1] for p in both(default, bare)]
    t.add("2,000 suitcases on belts, one engine frame with one physics step", "< 4 ms",
          rng(bare, 2, " ms") and f"bare Jitter2 single-threaded {rng(bare, 2, ' ms')}",
          rng(default, 2, " ms") and f"{rng(default, 2, ' ms')} (threads by awake bodies, the default), {rng(single, 2, ' ms') or FAILED} single-threaded",
          rng(ratio, 2), verdict(default, lambda v: v < 4), f"`{BDN.format('PhysicsBench')}`")

    scene = raw.each("bdn", bdn)
    parts = []
    exps = []
    for tagged in ("False", "True"):
        at = {n: figure(scene, "load (and unload the last)", n, tagged, scale=1e3) for n in ("1000", "10000", "40000", "100000")}
        exp = [p and math.log(p[1] / p[0], 10) for p in both(at["10000"], at["100000"])]
        exps += exp
        label = "untagged" if tagged == "False" else "each root tagged"
        parts.append(f"{label}: " + ", ".join(f"{rng(at[n], None, ' ms') or FAILED} at {int(n):,}" for n in at)
                     + f"; exponent from 10,000 to 100,000 {rng(exp, 2) or FAILED}")
    t.add("scene load vs root objects", "linear to 100,000 (exponent <= 1.1)", None,
          "; ".join(parts) if any(e is not None for e in exps) else None, None, verdict(exps, lambda v: v <= 1.1),
          f"`{BDN.format('SceneLoadBench')}`")

    store = raw.each("bdn", bdn)
    field = figure(store, "engine.Time.DeltaTime (a field)", scale=1e9)
    facade = figure(store, "Time.DeltaTime (the facade)", scale=1e9)
    local = figure(store, "engine.Local<T>()", scale=1e9)
    current = figure(store, "Engine.Current.Local<T>() in a generic class", scale=1e9)
    reads = ("engine.Time.DeltaTime (a field)", "Time.DeltaTime (the facade)", "engine.Local<T>()",
             "Engine.Current.Local<T>() in a generic class")
    allocated = [p and sum(p) for p in (both_all([figure([tb], m, index=1)[0] for m in reads]) for tb in store)]
    ok = [None if f is None or a is None else (f if a == 0 else math.inf) for f, a in zip(facade, allocated)]
    t.add("a static entry point reaching its engine's state (`Engine.Current`, the store a slot per type)",
          "allocation-free, <= 5 ns a read", rng(field, 2, " ns") and f"the engine's own field, read directly: {rng(field, 2, ' ns')}",
          rng(facade, 2, " ns") and f"`Time.DeltaTime` {rng(facade, 2, ' ns')}, `engine.Local<T>()` {rng(local, 2, ' ns') or FAILED}, "
          f"through `Engine.Current` from a generic class {rng(current, 2, ' ns') or FAILED}; allocated {rng(allocated, 0, ' B')}",
          rng([p and p[0] / p[1] for p in both(facade, field)], 1) and rng([p and p[0] / p[1] for p in both(facade, field)], 1) + " (the facade)",
          verdict(ok, lambda v: v <= 5), f"`{BDN.format('EngineStoreBench')}`")

    frame = raw.each("bdn", bdn)
    cells = []
    limits = []
    ratios_all = []
    per_n = []
    for n in ("1000", "10000", "100000"):
        eng = figure(frame, "engine frame", n, scale=1e6)
        plain = figure(frame, "plain virtual loop", n, scale=1e6)
        r = [p and p[0] / p[1] for p in both(eng, plain)]
        ratios_all += r
        per_n.append(r)
        cells.append(f"{rng(eng, None, ' us') or FAILED} at {int(n):,}")
        limits.append(f"{rng(plain, None, ' us') or FAILED}")
    ratio_text = ", ".join(rng(r, 2) or FAILED for r in per_n)
    t.add("frame dispatch: one engine frame over N components vs a plain virtual loop", "<= 2x up to 100,000",
          "a plain virtual loop: " + ", ".join(limits), ", ".join(cells) if any(v is not None for v in ratios_all) else None,
          ratio_text + " (1,000, 10,000, 100,000)", verdict(ratios_all, lambda v: v <= 2), f"`{BDN.format('FrameBench')}`")


def soak_rows(raw, t):
    levels = raw.meta.get("soak_levels", "?")
    runs = raw.each("soak", soak)
    spreads = []
    rss = []
    managed = []
    for r in runs:
        if r is None:
            spreads.append(None)
            continue
        after = [x for x in r if x[0] > 0]  # the first report is before any level
        first = after[0][1]
        spreads.append(max(abs(x[1] - first) for x in after) / first * 100)
        rss += [x[1] for x in after]
        managed += [x[2] for x in after]
    t.add(f"resident set over {int(levels):,} levels in one headless process, the bot, one suitcase a level"
          if levels.isdigit() else "resident set over many levels in one headless process", "flat within 10%", None,
          rss and f"{rng(rss, 0, ' MB')} from the first report on, at most {rng(spreads, 1, '%')} from the first; managed heap {rng(managed, 1, ' MB')}{failed_note(runs)}",
          None, verdict(spreads, lambda v: v <= 10),
          f"`dotnet bench/Luggage.SoakBench/bin/Release/net10.0/Luggage.SoakBench.dll --levels {levels}` (see Soak)")


def balance_rows(raw, t):
    seeds = raw.meta.get("balance_seeds", "?")
    batch = raw.each("balance.batch", wall)
    trials = raw.each("balance.trials", wall)
    batch_n = []
    for run in range(1, raw.runs + 1):
        err = os.path.join(raw.folder, f"balance.batch.r{run}.err")
        m = re.findall(r"(?m)^\d+/(\d+) ", read(err)) if os.path.exists(err) else []
        batch_n.append(int(m[-1]) if m else None)
    trial_n = raw.each("balance.trials", trial_lines)
    per_batch = [p and p[0] / p[1] * 1e3 for p in both(batch, batch_n)]
    per_trial = [p and p[0] / p[1] * 1e3 for p in both(trials, trial_n)]
    ratio = [p and p[1] / p[0] for p in both(per_batch, per_trial)]
    t.add(f"the balance report, {seeds} seeds of every level, wall time per trial", "-",
          rng(per_trial, 0, " ms") and f"one process per trial (the expert), as many at once: {rng(per_trial, 0, ' ms')} a trial ({rng(trials, 1, ' s')} for {rng(trial_n, 0)})",
          rng(per_batch, 0, " ms") and f"{rng(per_batch, 0, ' ms')} a trial ({rng(batch, 1, ' s')} for {rng(batch_n, 0)} trials, both profiles, a few `--batch` processes)",
          rng(ratio, 1) and rng(ratio, 1) + "x faster", "-", f"`dotnet run -c Release --project tools/Luggage.Balance -- --runs {seeds}`")


def build(raw):
    t = Table()
    groups = [("level", headless_rows), ("warm", warm_rows), ("alloc", alloc_rows), ("window", window_rows),
              ("paced", paced_rows), ("start", start_rows), ("engine", engine_rows), ("soak", soak_rows),
              ("balance", balance_rows)]
    for name, rows in groups:
        if name in raw.rows:
            rows(raw, t)
    load = raw.load()
    meta = raw.meta
    head = (f"{meta.get('start', '?')} to {meta.get('end', '?')[-5:]} UTC, {raw.runs} run(s) of every row, interleaved; "
            f"commit {meta.get('commit', '?')}; {meta.get('cpu', '?')}, {meta.get('os', '?')}; "
            f"load average {rng(load, 0) or '?'} during the run (median {fmt(sorted(load)[len(load) // 2], 0) if load else '?'}). "
            f"Ranges are min-max over the runs.")
    return head + "\n\n" + t.markdown()


def write(readme, block):
    text = read(readme) if os.path.exists(readme) else ""
    section = BEGIN + "\n" + block + "\n" + END
    if BEGIN in text and END in text:
        a = text.index(BEGIN)
        b = text.index(END) + len(END)
        text = text[:a] + section + text[b:]
    else:
        text = text.rstrip("\n") + "\n\n" + section + "\n"
    with open(readme, "w", encoding="utf-8") as f:
        f.write(text)


def main(argv):
    if len(argv) < 2:
        print(__doc__)
        return 2
    raw = Raw(argv[1])
    block = build(raw)
    readme = argv[2] if len(argv) > 2 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "README.md")
    write(readme, block)
    print(block)
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
