#!/usr/bin/env python3
"""Builds assets/Fonts/NotoSansCJK-Subset.otf from Debian's fonts-noto-cjk.

The game's texts are Latin, simplified and traditional Chinese. The full CJK font is
too big to ship, so keep: ASCII, Latin-1, general and CJK punctuation, full-width
forms, the GB2312 level-1 and Big5 level-1 characters, and every character found in
the game's text assets (assets/**/*.txt, assets/**/*.json). Re-run when texts change.

Needs: apt-get install -y fonts-noto-cjk python3-fonttools
"""
import argparse
import pathlib
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection

ROOT = pathlib.Path(__file__).resolve().parent.parent
SOURCE = pathlib.Path("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc")
FACE = "Noto Sans CJK SC"  # SC carries the traditional forms too
OUTPUT = ROOT / "assets" / "Fonts" / "NotoSansCJK-Subset.otf"


def double_byte_range(first, last, codec):
    """Characters of a two-byte encoding between two codes (both inclusive)."""
    chars = set()
    for lead in range(first >> 8, (last >> 8) + 1):
        for trail in range(0x40, 0xFF):
            code = (lead << 8) | trail
            if code < first or code > last:
                continue
            try:
                chars.update(bytes([lead, trail]).decode(codec))
            except UnicodeDecodeError:
                pass
    return chars


def asset_text_chars(assets):
    chars = set()
    for pattern in ("*.txt", "*.json"):
        for path in sorted(assets.rglob(pattern)):
            chars.update(path.read_text(encoding="utf-8-sig", errors="replace"))
    return chars


def block_codepoints():
    """Whole blocks; the font lacks a few of their code points, which is fine."""
    cps = set(range(0x20, 0x7F))            # ASCII
    cps |= set(range(0xA0, 0x100))          # Latin-1
    cps |= set(range(0x2000, 0x2070))       # general punctuation
    cps |= set(range(0x3000, 0x3040))       # CJK symbols and punctuation
    cps |= set(range(0xFF00, 0xFFF0))       # half- and full-width forms
    return cps


def required_codepoints(assets):
    """Characters that must all have glyphs."""
    cps = {ord(c) for c in double_byte_range(0xB0A1, 0xD7F9, "gb2312")}
    cps |= {ord(c) for c in double_byte_range(0xA440, 0xC67E, "big5")}
    cps |= {ord(c) for c in asset_text_chars(assets) if ord(c) >= 0x20}
    cps.discard(0xFFFD)  # a decoding replacement, not a character the texts use
    return cps


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--source", type=pathlib.Path, default=SOURCE)
    ap.add_argument("--assets", type=pathlib.Path, default=ROOT / "assets")
    ap.add_argument("--output", type=pathlib.Path, default=OUTPUT)
    args = ap.parse_args()

    if not args.source.exists():
        sys.exit(f"{args.source} not found: apt-get install -y fonts-noto-cjk")

    collection = TTCollection(str(args.source))
    face = next((f for f in collection.fonts if f["name"].getDebugName(4) == FACE), None)
    if face is None:
        sys.exit(f"{FACE} is not in {args.source}")

    required = required_codepoints(args.assets)
    cps = block_codepoints() | required
    cmap = face.getBestCmap()
    missing = sorted(cp for cp in required if cp not in cmap)
    if missing:
        print("not in the font: " + "".join(chr(c) for c in missing), file=sys.stderr)

    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.hinting = False
    options.desubroutinize = False
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=cps)
    subsetter.subset(face)

    args.output.parent.mkdir(parents=True, exist_ok=True)
    face.save(str(args.output))
    kept = len(set(face.getBestCmap()))
    print(f"{args.output.relative_to(ROOT) if args.output.is_relative_to(ROOT) else args.output}: "
          f"{kept} characters, {args.output.stat().st_size // 1024} KiB")


if __name__ == "__main__":
    main()
