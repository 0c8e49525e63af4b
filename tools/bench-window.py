#!/usr/bin/env python3
"""Runs the game's window and the floor program side by side, interleaved, and prints the ratios.

Both draw under Xvfb with one llvmpipe render thread (LP_NUM_THREADS=1). The game plays the busiest
moment it has: a saved game of a full 10 x 12 board (ten rows of mostly single, chained, stone and
rainbow blocks around one empty column) is written into a fresh data folder, and the built-in player
resumes it through the start button, so that every move clears rows with their effects and a growing
combo text; unthrottled, so that a frame's cost compares with the floor's directly. A second game run
at the real 60 Hz fixed step (the same board, then further games) counts the dropped frames.

    tools/bench-window.py [--rounds 3] [--seconds 11] [--dropped-seconds 60] [--floor ../shared/floor]

Figures come from the game's --frame-stats summary line and the floor's JSON line; the machine's load
moves them, so read the ranges over the rounds, not one run.
"""
import argparse
import json
import os
import random
import sqlite3
import shutil
import subprocess
import sys
import tempfile
import time

from benchlib import game_summary, span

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


BOARD_WIDTH, BOARD_ROWS, FILLED_ROWS, OPEN_COLUMN = 10, 12, 10, 4


def busy_board(seed=1):
    """The saved game of a full board (the record the game writes under "gameProgress_Mode_10X12").

    Every row but the top two is full except for one column, so the board is settled and the built-in player's
    first moves drop blocks down that column, completing rows from the bottom. Chains and stones above the
    third row stay on the board after a clear (they only lose their cover), which keeps it full for a minute
    of play (about 50 game seconds with the player's seed 3)."""
    rnd = random.Random(seed)

    def block(x, y, length, chain=False, stone=False, rainbow=False):
        return {"colorID": rnd.randrange(9), "blockType": length, "currentX": float(x), "currentY": float(y),
                "isBlockChain": chain, "isBlockSpecial": rainbow, "isBlockStone": stone, "isBlockIce": False}

    records = []
    for y in range(FILLED_ROWS):
        blocks, x = [], 0
        while x < BOARD_WIDTH:
            if x == OPEN_COLUMN:
                x += 1
                continue
            room = (OPEN_COLUMN if x < OPEN_COLUMN else BOARD_WIDTH) - x
            length = 1 if rnd.random() < 0.95 else min(room, rnd.choice([2, 3]))
            kind = rnd.random()
            covered = y >= 3
            blocks.append(block(x, y, length, chain=covered and kind < 0.6, stone=covered and 0.6 <= kind < 0.7,
                                rainbow=0.7 <= kind < 0.75))
            x += length
        records.append({"blocks": blocks})
    records.reverse()  # oldest row record first, as the game keeps them
    records.append({"blocks": [block(x, -1, 1) for x in range(BOARD_WIDTH) if x != OPEN_COLUMN]})  # the preview row
    return {"blocksInGameToSave": records, "currentScore": 1200, "hintInfors": [], "savetime": 0, "secondChance": False}


def local_now_binary():
    """Now as .NET's DateTime.ToBinary() writes a local time: UTC ticks since year 1 with the local-kind bit set."""
    utc_ticks = int(time.time() * 10_000_000) + 621_355_968_000_000_000
    return utc_ticks - (1 << 63)  # the kind bit is the sign bit of the signed 64-bit value


def write_busy_board(data):
    """Puts the busy board into a fresh data folder's settings store, with the tutorial marked as done (a first
    game would start from the tutorial's rows instead of resuming it) and, as a returning player's, today's reward
    collected (its dialog would cover the board for the first seconds of the measured frames)."""
    db = sqlite3.connect(os.path.join(data, "settings.db"))
    try:
        # The settings store's own table (kind 0 = int, 2 = string); the game opens it as it finds it.
        db.execute("CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID")
        db.execute("INSERT OR REPLACE INTO settings VALUES ('Tutorial', 0, 1)")
        db.execute("INSERT OR REPLACE INTO settings VALUES ('gameProgress_Mode_10X12', 2, ?)", (json.dumps(busy_board()),))
        db.execute("INSERT OR REPLACE INTO settings VALUES ('currentSessionCount', 0, 5)")  # a first session grants day 1 anyway
        db.execute("INSERT OR REPLACE INTO settings VALUES ('lastRewardCollectionDate', 2, ?)", (str(local_now_binary()),))
        db.commit()
    finally:
        db.close()


def run_floor(dll, frames):
    out = subprocess.run(XVFB + ["dotnet", dll, "--font", FONT, "--frames", str(frames)], env=ENV,
                         capture_output=True, text=True, timeout=600)
    lines = [l for l in out.stdout.splitlines() if l.startswith("{")]
    if out.returncode != 0 or not lines:
        sys.exit(f"floor failed ({out.returncode}): {out.stderr[-2000:]}")
    return json.loads(lines[-1])


def run_game(dll, work, seconds, unthrottled):
    data = tempfile.mkdtemp(dir=work)
    write_busy_board(data)
    stats = os.path.join(data, "frames.jsonl")
    # Enough games that the player never stops inside the run; the first one is the busy board.
    args = ["dotnet", dll, "--data-dir", data, "--autoplay", "1000", "--board", "10x12", "--seed", "3",
            "--frame-stats", stats, "--screenshot", os.path.join(data, "last.png"), "--after", str(seconds)]
    if unthrottled:
        args.append("--unthrottled")
    out = subprocess.run(XVFB + args, env=ENV, capture_output=True, text=True, timeout=600)
    return game_summary(out, stats)


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--rounds", type=int, default=3)
    parser.add_argument("--seconds", type=float, default=11,
                        help="game time of each unthrottled run (11 s: 60 warm-up and 600 measured frames, as the floor's)")
    parser.add_argument("--dropped-seconds", type=float, default=60, help="length of the 60 Hz run (0: none)")
    parser.add_argument("--floor", default=os.path.join(ROOT, "..", "shared", "floor"))
    parser.add_argument("--json", action="store_true", help="print every run's figures as JSON lines too")
    parser.add_argument("--game-dll", help="measure this built Stratum.Desktop.dll instead of building the tree's")
    parser.add_argument("--floor-dll", help="measure this built Floor.dll instead of building a copy of --floor")
    parser.add_argument("--write-board", metavar="DIR", help="only write the busy board's saved game into DIR (a data folder) and exit")
    a = parser.parse_args()
    if a.write_board:
        os.makedirs(a.write_board, exist_ok=True)
        write_busy_board(a.write_board)
        return

    work = tempfile.mkdtemp(prefix="bench-window-")
    try:
        floor_dll, game_dll = (a.floor_dll, a.game_dll) if a.floor_dll and a.game_dll else build(work, a.floor)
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
