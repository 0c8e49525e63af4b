#!/usr/bin/env python3
"""Builds assets/fonts/NotoSansSC-Regular.subset.ttf from the OFL Noto Sans SC of the npm package
@expo-google-fonts/noto-sans-sc.

The full font is ~10 MB of mostly rare ideographs; the game needs Latin, common punctuation and the
GB2312 repertoire (which holds the 6763 common simplified characters), so the subset keeps those and
drops hinting (FontStashSharp rasterises unhinted anyway).

Usage: tools/fonts/build_subset.py [--font PATH_TO_TTF] [--licence PATH_TO_LICENSE_FONT]
Without --font it fetches the package with `npm pack` into a temporary folder.
Needs fontTools (Debian: apt-get install python3-fonttools) and, without --font, npm.
"""
import argparse
import os
import shutil
import subprocess
import sys
import tarfile
import tempfile

PACKAGE = "@expo-google-fonts/noto-sans-sc@0.4.3"
FONT_IN_PACKAGE = "package/400Regular/NotoSansSC_400Regular.ttf"
LICENCE_IN_PACKAGE = "package/LICENSE_FONT"

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT_FONT = os.path.join(ROOT, "assets", "fonts", "NotoSansSC-Regular.subset.ttf")
OUT_LICENCE = os.path.join(ROOT, "assets", "fonts", "OFL.txt")

# Blocks kept whole, on top of everything GB2312 can encode.
RANGES = [
    (0x0020, 0x007E),  # Basic Latin
    (0x00A0, 0x00FF),  # Latin-1 Supplement
    (0x2000, 0x206F),  # General Punctuation
    (0x20A0, 0x20BF),  # Currency Symbols
    (0x2190, 0x21FF),  # Arrows
    (0x25A0, 0x25FF),  # Geometric Shapes
    (0x2600, 0x26FF),  # Miscellaneous Symbols (stars, hearts)
    (0x3000, 0x303F),  # CJK Symbols and Punctuation
    (0xFF00, 0xFFEF),  # Halfwidth and Fullwidth Forms
    (0xFFFD, 0xFFFD),  # replacement character
]


def gb2312_code_points():
    """Every character the gb2312 codec decodes from a two-byte EUC-CN sequence."""
    points = set()
    for lead in range(0xA1, 0xFF):
        for trail in range(0xA1, 0xFF):
            try:
                text = bytes((lead, trail)).decode("gb2312")
            except UnicodeDecodeError:
                continue
            points.update(ord(c) for c in text)
    return points


def fetch_package(workdir):
    subprocess.run(["npm", "pack", PACKAGE, "--silent"], cwd=workdir, check=True, stdout=subprocess.DEVNULL)
    tgz = next(f for f in os.listdir(workdir) if f.endswith(".tgz"))
    # Read the two members by name into fixed paths rather than extracting the archive's own paths.
    outputs = []
    with tarfile.open(os.path.join(workdir, tgz)) as archive:
        for name, target in ((FONT_IN_PACKAGE, "font.ttf"), (LICENCE_IN_PACKAGE, "LICENSE_FONT")):
            source = archive.extractfile(archive.getmember(name))
            path = os.path.join(workdir, target)
            with source, open(path, "wb") as sink:
                shutil.copyfileobj(source, sink)
            outputs.append(path)
    return outputs[0], outputs[1]


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--font")
    parser.add_argument("--licence")
    args = parser.parse_args()

    try:
        from fontTools import subset
    except ImportError:
        sys.exit("fontTools is missing: apt-get install python3-fonttools (then run with /usr/bin/python3)")

    gb = gb2312_code_points()
    hanzi = [p for p in gb if 0x4E00 <= p <= 0x9FFF]
    points = set(gb)
    for first, last in RANGES:
        points.update(range(first, last + 1))

    with tempfile.TemporaryDirectory() as work:
        font, licence = args.font, args.licence
        if font is None:
            font, licence = fetch_package(work)
        if licence is None:
            sys.exit("--licence is required with --font")

        os.makedirs(os.path.dirname(OUT_FONT), exist_ok=True)
        options = subset.Options()
        options.hinting = False
        options.desubroutinize = True
        options.layout_features = ["*"]
        options.name_IDs = ["*"]
        options.notdef_outline = True
        loaded = subset.load_font(font, options)
        subsetter = subset.Subsetter(options)
        subsetter.populate(unicodes=sorted(points))
        subsetter.subset(loaded)
        cmap = loaded.getBestCmap()
        missing = [p for p in hanzi if p not in cmap]
        if missing:
            sys.exit(f"the font lacks {len(missing)} GB2312 characters, e.g. U+{missing[0]:04X}")
        subset.save_font(loaded, OUT_FONT, options)
        shutil.copyfile(licence, OUT_LICENCE)

    print(f"{OUT_FONT}: {os.path.getsize(OUT_FONT)} bytes, {len(cmap)} characters "
          f"({len(hanzi)} GB2312 hanzi)")


if __name__ == "__main__":
    main()
