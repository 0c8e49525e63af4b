#!/usr/bin/env python3
"""Start-up and peak memory of the game's window against the floor program, interleaved.

Each round runs the floor and every given game build once, in a rotating order, under Xvfb with one
llvmpipe render thread (LP_NUM_THREADS=1), and reads `startup_ms` (process start to the first
presented frame), the steps on the way and `rss_mb_peak`. The game runs the built-in player on the
10 x 12 board for --seconds of game time at the real 60 Hz step (--unthrottled: as fast as it can, as
bench-window.py runs it), then saves a screenshot and exits.

    tools/bench-startup.py [--rounds 5] [--seconds 3] [--game DLL ...] [--floor-dll DLL] [--later] [--unthrottled] [--cpus N]

Without --game the tree's Release build is measured (built first). --later starts every game run on a
data folder that an earlier, unmeasured run has already used (a later start); the default is a fresh
folder (the first start: consent and daily reward). Run it under `flock /tmp/measure.lock`; the machine's
load moves the figures, so read the ranges, not one run.
"""
import argparse
import json
import os
import shutil
import statistics
import subprocess
import sys
import tempfile

from benchlib import game_summary, span

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
FONT = os.path.join(ROOT, "assets", "fonts", "NotoSansSC-Regular.subset.ttf")
XVFB = ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]
PIN = []  # taskset prefix with --cpus: the programs see a smaller machine
ENV = dict(os.environ, LP_NUM_THREADS="1")


def build_floor(work, source):
    floor = os.path.join(work, "floor")
    shutil.copytree(source, floor)
    subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "-nologo"], cwd=floor, check=True, stdout=subprocess.DEVNULL)
    return os.path.join(floor, "bin", "Release", "net10.0", "Floor.dll")


def build_game():
    subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "-nologo", os.path.join(ROOT, "src", "Stratum.Desktop")],
                   check=True, stdout=subprocess.DEVNULL)
    return os.path.join(ROOT, "src", "Stratum.Desktop", "bin", "Release", "net10.0", "Stratum.Desktop.dll")


def run_floor(dll):
    out = subprocess.run(XVFB + PIN + ["dotnet", dll, "--font", FONT, "--frames", "120", "--warmup", "10"], env=ENV,
                         capture_output=True, text=True, timeout=300)
    lines = [l for l in out.stdout.splitlines() if l.startswith("{")]
    if out.returncode != 0 or not lines:
        sys.exit(f"floor failed ({out.returncode}): {out.stderr[-2000:]}")
    return json.loads(lines[-1])


def game_args(dll, data, seconds, stats, unthrottled):
    return PIN + ["dotnet", dll, "--data-dir", data, "--autoplay", "1", "--board", "10x12", "--seed", "3",
            "--frame-stats", stats, "--screenshot", os.path.join(data, "last.png"), "--after", str(seconds)] + \
        (["--unthrottled"] if unthrottled else [])


def run_game(dll, work, seconds, later, unthrottled):
    data = tempfile.mkdtemp(dir=work)
    stats = os.path.join(data, "frames.jsonl")
    if later:
        subprocess.run(XVFB + game_args(dll, data, 1, stats, unthrottled), env=ENV, capture_output=True, timeout=300)
    out = subprocess.run(XVFB + game_args(dll, data, seconds, stats, unthrottled), env=ENV, capture_output=True, text=True, timeout=300)
    return game_summary(out, stats)


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--rounds", type=int, default=5)
    parser.add_argument("--seconds", type=float, default=3, help="game time of each game run")
    parser.add_argument("--game", action="append", help="a built Stratum.Desktop.dll (repeatable: compared side by side)")
    parser.add_argument("--floor", default=os.path.join(ROOT, "..", "shared", "floor"))
    parser.add_argument("--floor-dll", help="a built Floor.dll instead of building a copy of --floor")
    parser.add_argument("--later", action="store_true", help="measure a later start (the data folder used once before)")
    parser.add_argument("--unthrottled", action="store_true", help="run the game with --unthrottled (as bench-window.py does)")
    parser.add_argument("--cpus", type=int, help="run every program on the first N cores only (a small machine)")
    parser.add_argument("--json", action="store_true", help="print every run's figures as JSON lines too")
    a = parser.parse_args()
    if a.cpus:
        PIN.extend(["taskset", "-c", f"0-{a.cpus - 1}"])

    work = tempfile.mkdtemp(prefix="bench-startup-")
    try:
        floor_dll = a.floor_dll or build_floor(work, a.floor)
        games = a.game or [build_game()]
        runs = ["floor"] + [f"game{i + 1}" for i in range(len(games))]
        got = {who: [] for who in runs}
        for r in range(a.rounds):
            order = runs[r % len(runs):] + runs[:r % len(runs)]
            for who in order:
                figures = run_floor(floor_dll) if who == "floor" else run_game(games[int(who[4:]) - 1], work, a.seconds, a.later, a.unthrottled)
                got[who].append(figures)
                if a.json:
                    print(json.dumps({"round": r + 1, "run": who, **figures}), flush=True)
            print(f"round {r + 1}: " + ", ".join(f"{who} {got[who][-1]['startup_ms']:.0f} ms" for who in runs), file=sys.stderr)

        for i, dll in enumerate(games):
            print(f"game{i + 1} = {dll}")
        floor_start = [f["startup_ms"] for f in got["floor"]]
        floor_rss = [f["rss_mb_peak"] for f in got["floor"]]
        # A game run that drew no frame after the warm-up has no memory figure; its round has no RSS difference.
        print(f"{'':26} {'startup ms':>12} {'ratio':>11} {'median':>7} {'peak RSS MiB':>13} {'over floor':>11}")
        print(f"{'floor':26} {span(floor_start, '{:.0f}'):>12} {'':>11} {statistics.median(floor_start):>7.0f} {span(floor_rss, '{:.1f}'):>13}")
        for who in runs[1:]:
            start = [g["startup_ms"] for g in got[who]]
            rss = [g.get("rss_mb_peak") for g in got[who]]
            # Ratios within a round: the floor and the game met the same load.
            ratios = [g / f for f, g in zip(floor_start, start)]
            over = [g - f for f, g in zip(floor_rss, rss) if g is not None] or [0]
            rss = [r for r in rss if r is not None] or [0]
            print(f"{who:26} {span(start, '{:.0f}'):>12} {span(ratios, '{:.2f}') + '×':>11} {statistics.median(start):>7.0f} "
                  f"{span(rss, '{:.1f}'):>13} {'+' + span(over, '{:.1f}'):>11}")
        steps = [k for k in got["floor"][0] if k.endswith("_ms") and k != "startup_ms" and not k.startswith("frame_")]
        print("floor steps (median ms): " + ", ".join(f"{k} {statistics.median(f[k] for f in got['floor']):.0f}" for k in steps))
        for who in runs[1:]:
            keys = [k for k in got[who][0] if k.endswith("_ms") and k not in ("startup_ms",) and not k.startswith("frame_")
                    and k not in ("update_ms", "draw_list_ms", "submit_ms", "present_ms")]
            print(f"{who} steps (median ms): " + ", ".join(
                f"{k} {statistics.median(g.get(k, 0) for g in got[who]):.0f}" for k in keys))
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
