"""What the window benchmarks share: reading a game run's frame-statistics summary, printing a range."""
import json
import os
import sys


def game_summary(out, stats):
    """The summary line of a finished game run (out: its CompletedProcess); exits with the run's error otherwise."""
    summary = None
    if os.path.exists(stats):
        for line in open(stats):
            row = json.loads(line)
            if row.get("kind") == "summary":
                summary = row
    if out.returncode != 0 or summary is None:
        sys.exit(f"game failed ({out.returncode}): {(out.stderr or '')[-2000:]}")
    return summary


def span(values, fmt="{:.1f}"):
    return (fmt.format(min(values)) + "–" + fmt.format(max(values))) if len(values) > 1 else fmt.format(values[0])
