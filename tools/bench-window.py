#!/usr/bin/env python3
"""Runs the game's window and the floor program side by side, interleaved, and prints the ratios.

Both draw under Xvfb with one llvmpipe render thread (LP_NUM_THREADS=1). The game plays the busiest
moment it has: the built-in player on the 10 x 12 board (a filling board, clearing effects, the combo
text), unthrottled so that a frame's cost compares with the floor's directly. A second game run at
the real 60 Hz fixed step counts the dropped frames.

    tools/bench-window.py [--rounds 3] [--seconds 20] [--dropped-seconds 60] [--floor ../shared/floor]

Figures come from the game's --frame-stats summary line and the floor's JSON line; the machine's load
moves them, so read the ranges over the rounds, not one run.
"""
import argparse
import json
import os
import shutil
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
FONT = os.path.join(ROOT, "assets", "fonts", "NotoSansSC-Regular.subset.ttf")
XVFB = ["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24"]
ENV = dict(os.environ, LP_NUM_THREADS="1", DOTNET_TieredPGO="1")


def build(work, floor_source):
    floor = os.path.join(work, "floor")
    shutil.copytree(floor_source, floor)
    subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "-nologo"], cwd=floor, check=True, stdout=subprocess.DEVNULL)
    subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "-nologo", os.path.join(ROOT, "src", "Stratum.Desktop")],
                   check=True, stdout=subprocess.DEVNULL)
    return (os.path.join(floor, "bin", "Release", "net10.0", "Floor.dll"),
            os.path.join(ROOT, "src", "Stratum.Desktop", "bin", "Release", "net10.0", "Stratum.Desktop.dll"))


def run_floor(dll, frames):
    out = subprocess.run(XVFB + ["dotnet", dll, "--font", FONT, "--frames", str(frames)], env=ENV,
                         capture_output=True, text=True, timeout=600)
    lines = [l for l in out.stdout.splitlines() if l.startswith("{")]
    if out.returncode != 0 or not lines:
        sys.exit(f"floor failed ({out.returncode}): {out.stderr[-2000:]}")
    return json.loads(lines[-1])


def run_game(dll, work, seconds, unthrottled):
    data = tempfile.mkdtemp(dir=work)
    stats = os.path.join(data, "frames.jsonl")
    args = ["dotnet", dll, "--data-dir", data, "--autoplay", "1", "--board", "10x12", "--seed", "3",
            "--frame-stats", stats, "--screenshot", os.path.join(data, "last.png"), "--after", str(seconds)]
    if unthrottled:
        args.append("--unthrottled")
    out = subprocess.run(XVFB + args, env=ENV, capture_output=True, text=True, timeout=600)
    summary = None
    if os.path.exists(stats):
        for line in open(stats):
            row = json.loads(line)
            if row.get("kind") == "summary":
                summary = row
    if out.returncode != 0 or summary is None:
        sys.exit(f"game failed ({out.returncode}): {out.stderr[-2000:]}")
    return summary


def span(values, fmt="{:.1f}"):
    return (fmt.format(min(values)) + "–" + fmt.format(max(values))) if len(values) > 1 else fmt.format(values[0])


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--rounds", type=int, default=3)
    parser.add_argument("--seconds", type=float, default=20, help="game time of each unthrottled run")
    parser.add_argument("--dropped-seconds", type=float, default=60, help="length of the 60 Hz run (0: none)")
    parser.add_argument("--floor", default=os.path.join(ROOT, "..", "shared", "floor"))
    parser.add_argument("--json", action="store_true", help="print every run's figures as JSON lines too")
    a = parser.parse_args()

    work = tempfile.mkdtemp(prefix="bench-window-")
    try:
        floor_dll, game_dll = build(work, a.floor)
        rows = []
        for r in range(a.rounds):
            # Interleaved (floor, game, game, floor, …) so that a change in the machine's load meets both.
            order = ["floor", "game"] if r % 2 == 0 else ["game", "floor"]
            got = {}
            for who in order:
                got[who] = run_floor(floor_dll, 600) if who == "floor" else run_game(game_dll, work, a.seconds, True)
            if a.dropped_seconds > 0:
                got["paced"] = run_game(game_dll, work, a.dropped_seconds, False)
            rows.append(got)
            if a.json:
                for who, figures in got.items():
                    print(json.dumps({"round": r + 1, "run": who, **figures}))
            print(f"round {r + 1}: floor cpu {got['floor']['cpu_ms_per_frame']:.2f} ms, game cpu {got['game']['cpu_ms_per_frame']:.2f} ms",
                  file=sys.stderr)

        def col(who, key):
            return [row[who][key] for row in rows if who in row]

        print(f"{'figure':28} {'floor':>16} {'game':>16} {'ratio / diff':>16}")
        for key, label in [("cpu_ms_per_frame", "CPU ms per frame"), ("frame_ms_median", "frame ms median"),
                           ("frame_ms_p95", "frame ms p95"), ("startup_ms", "start-up ms")]:
            f, g = col("floor", key), col("game", key)
            ratios = [gv / fv for fv, gv in zip(f, g) if fv > 0]
            print(f"{label:28} {span(f):>16} {span(g):>16} {span(ratios, '{:.2f}') + '×':>16}")
        f, g = col("floor", "rss_mb_peak"), col("game", "rss_mb_peak")
        print(f"{'peak RSS MiB':28} {span(f):>16} {span(g):>16} {'+' + span([gv - fv for fv, gv in zip(f, g)]):>16}")
        for key, label in [("alloc_bytes_per_frame", "allocated B per frame"), ("draw_calls", "draw calls (last frame)"),
                           ("sprites", "sprites (last frame)"), ("textures_bound", "textures bound (last)")]:
            f, g = col("floor", key), col("game", key)
            print(f"{label:28} {span(f, '{:.0f}'):>16} {span(g, '{:.0f}'):>16}")
        for key in ["update_ms", "draw_list_ms", "submit_ms", "present_ms"]:
            print(f"{'game ' + key:28} {'':>16} {span(col('game', key), '{:.2f}'):>16}")
        if a.dropped_seconds > 0:
            print(f"{'dropped frames at 60 Hz':28} {'':>16} {span(col('paced', 'dropped_frames'), '{:.0f}'):>16}"
                  f"   (of {span(col('paced', 'frames'), '{:.0f}')} frames, {a.dropped_seconds:g} s)")
            print(f"{'CPU ms per frame at 60 Hz':28} {'':>16} {span(col('paced', 'cpu_ms_per_frame'), '{:.2f}'):>16}")
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
