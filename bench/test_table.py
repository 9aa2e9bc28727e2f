"""Tests of bench/table.py: python3 -m unittest discover -s bench -p 'test_table.py'"""
import os
import shutil
import tempfile
import unittest

import table

LEVEL = """Level6 --autoplay: 120 s simulated in 0.477 s = 251x real time (66.3 us/frame); start-up 263 ms; steady play 20.4 B/frame (31 of 6871 steady frames allocated); 205 frames making or destroying objects 12190 B each
per step (us): PreStep 0.0, NarrowPhase 14.0 (all 28.2); bodies 35.8 (20.6 static), awake 15.9; 6000 steps
physics alone (Jitter2's steps only): 590x; the whole frame at 0.43 of it
Level6 --autoplay: 120 s simulated in 0.313 s = 1,383x real time (43.5 us/frame); start-up 60 ms; steady play 0.0 B/frame (0 of 6871 steady frames allocated); this thread's CPU 0.292 s (40.6 us/frame)
physics alone (Jitter2's steps only): 1,872x; the whole frame at 0.44 of it
"""

PACED = """Level1 paced, bot playing, 3 s: 180 frames, median 16.3 ms, p99 27.0 ms, longest 34.5 ms; 8 over 25 ms (8 by their own work, 0 of them on the main thread's CPU, 0 with a collection, 0 with a load); collections in play 0/0/0 (gen0/1/2 counts), frames that allocated 13; scenes played Level1
  at 1.03 s: 34.5 ms, its work 30.3 ms (run 8.9, present 21.5; main thread CPU 9.5), allocated 0 B
Level20 paced, bot playing, 3 s: 180 frames, median 16.6 ms, p99 22.9 ms, longest 30.4 ms; 1 over 25 ms (1 by their own work, 0 of them on the main thread's CPU, 0 with a collection, 1 with a load); collections in play 1/0/0 (gen0/1/2 counts), frames that allocated 9; scenes played Level1
every level paced, bot playing, 6 s: 360 frames, median 16.6 ms, p99 31.2 ms, longest 48.3 ms; 9 over 25 ms (9 by their own work, 0 of them on the main thread's CPU, 0 with a collection, 1 with a load); collections in play 1/0/0 (gen0/1/2 counts), frames that allocated 23; scenes played Level1
"""

BDN = """| Method               | Components | Mean         | Error         | StdDev       | Ratio | RatioSD | Allocated | Alloc Ratio |
|--------------------- |----------- |-------------:|--------------:|-------------:|------:|--------:|----------:|------------:|
| 'engine frame'       | 1000       |     744.0 ns |      83.06 ns |      4.55 ns |  1.10 |    0.01 |         - |          NA |
| 'plain virtual loop' | 1000       |     675.3 ns |      82.84 ns |      4.54 ns |  1.00 |    0.01 |         - |          NA |
|                      |            |              |               |              |       |         |           |             |
| 'engine frame'       | 100000     | 232,644.8 ns | 359,704.59 ns | 19,716.62 ns |  1.38 |    0.11 |      24 B |          NA |
| 'plain virtual loop' | 100000     |     168.7 μs |  78,599.50 ns |  4,308.30 ns |  1.00 |    0.03 |         - |          NA |
"""


class Parsers(unittest.TestCase):
    def test_repeat_reads_the_last_run(self):
        # with --repeat the warm run is the last; thousands come with separators
        self.assertEqual(table.level_speed(LEVEL), (1383.0, 1872.0, 40.6))
        self.assertEqual(table.steady_alloc(LEVEL), (0.0, 0, 6871))

    def test_missing_figures_raise(self):
        for parse, text in [(table.level_speed, LEVEL.split("physics alone")[0]), (table.steady_alloc, "no line"),
                            (table.paced, "Unhandled exception."), (table.bdn, "// * Summary *\n"),
                            (table.start_game, "cold start to the first frame shown: 0.420 s (Splash)"),
                            (table.soak, "levels | frames\n     0 |  0 | 0 | 0.0 | 70.9 | 3.53 | 0")]:
            with self.subTest(parse=parse.__name__), self.assertRaises(ValueError):
                parse(text)

    def test_paced_keeps_only_levels_that_were_played(self):
        out = table.paced(PACED)
        self.assertEqual(out["Level1"]["over"], 8)
        self.assertEqual(out["Level1"]["frames"], 180)
        self.assertNotIn("Level20", out)  # the switch did not happen: its frames were Level1's
        self.assertEqual(out["every level"]["longest"], 48.3)

    def test_bdn_units_params_and_allocation(self):
        out = table.bdn(BDN)
        self.assertAlmostEqual(out[("engine frame", "1000")][0], 744.0e-9)
        self.assertAlmostEqual(out[("engine frame", "100000")][0], 232644.8e-9)
        self.assertAlmostEqual(out[("plain virtual loop", "100000")][0], 168.7e-6)
        self.assertEqual(out[("engine frame", "100000")][1], 24)
        self.assertEqual(len(out), 4)


    def test_window_lines_old_and_new(self):
        cases = [("Level6 bare: 600 frames, 78.2 fps, frame 10.33 ms median / 24.08 ms p95, 238 mesh calls a frame", (78.2, 238, None)),
                 ("Level6 bare: 600 frames, 69.0 fps, frame 10.3 ms median / 24.1 ms p95, process CPU 19.1 ms/frame, 238-381 mesh calls a frame",
                  (69.0, 381, 19.1))]
        for text, want in cases:
            with self.subTest(text=text[-40:]):
                self.assertEqual(table.window_bare(text), want)
        game = ("Level6: 600 frames, 1,087.9 fps, frame 0.54 ms median / 1.62 ms p95 (engine run 1.00 ms, present 2.00 ms median), "
                "process CPU 30.1 ms/frame, renderer 12 B/frame (3 frames allocate, the most 4 B), whole frame 432 B/frame allocated, 331 renderers")
        self.assertEqual(table.window_game(game), (1087.9, 12.0, 3, 331, 30.1))


class Figures(unittest.TestCase):
    def test_range_and_verdict(self):
        cases = [([1.0, None, 3.0], "1.00-3.00", "met in 1 of 2 runs"),
                 ([2.0, 2.0], "2.00", "**not met**"),
                 ([None, None], None, "failed"),
                 ([0.5, 0.9], "0.50-0.90", "met")]
        for values, text, verdict in cases:
            with self.subTest(values=values):
                self.assertEqual(table.rng(values, 2), text)
                self.assertEqual(table.verdict(values, lambda v: v < 1.5), verdict)


def folder(test, files, meta):
    d = tempfile.mkdtemp()
    test.addCleanup(shutil.rmtree, d)
    for name, (text, rc) in files.items():
        with open(os.path.join(d, name + ".txt"), "w") as f:
            f.write(text)
        with open(os.path.join(d, name + ".rc"), "w") as f:
            f.write(f"{rc}\n")
    with open(os.path.join(d, "meta.txt"), "w") as f:
        f.write(meta)
    return d


class Writing(unittest.TestCase):
    def test_a_failed_benchmark_fails_only_its_cells(self):
        raw = folder(self, {"level.plain.L6.r1": (LEVEL, 0), "level.shipped.L6.r1": ("Unhandled exception", 134),
                      "level.plain.L6.r2": (LEVEL, 0), "level.shipped.L6.r2": (LEVEL, 0),
                      "idle.plain.L1.r1": ("", 1)},
                     "runs 2\nrows level\nlevels 6\nstart 2027-01-02 18:00\nend 2027-01-02 18:40\n")
        text = table.build(table.Raw(raw))
        row = next(ln for ln in text.splitlines() if ln.startswith("| Level6"))
        cells = [c.strip() for c in row.strip("|").split("|")]
        self.assertIn("shipped 1 of 2 runs failed", cells[0])
        self.assertEqual(cells[3], "1,383x / 1,383x; CPU 40.6 / 40.6 us a frame")  # the shipped build's one good run
        self.assertEqual(cells[5], "met / met")
        idle = next(ln for ln in text.splitlines() if ln.startswith("| Level1 without"))
        self.assertIn("failed / failed", idle)

    def test_markers_keep_the_prose(self):
        d = tempfile.mkdtemp()
        self.addCleanup(shutil.rmtree, d)
        path = os.path.join(d, "README.md")
        with open(path, "w") as f:
            f.write(f"# B\n\nbefore\n\n{table.BEGIN}\nold table\n{table.END}\n\nafter\n")
        table.write(path, "new table")
        table.write(path, "newer table")
        text = table.read(path)
        self.assertEqual(text, f"# B\n\nbefore\n\n{table.BEGIN}\nnewer table\n{table.END}\n\nafter\n")


if __name__ == "__main__":
    unittest.main()
