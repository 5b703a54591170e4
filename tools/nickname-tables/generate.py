#!/usr/bin/env python3
"""Writes the two tables the backend checks nicknames with, into src/Mirrix.Backend/Security/Data/.

scripts.txt      FIRST LAST SCRIPT  (hex code point ranges, one script each, gaps merged into a neighbour)
confusables.txt  SOURCE TARGET...   (a code point and the sequence it looks like)

Scripts come from Unicode's Scripts.txt (Debian package unicode-data). The look-alike mappings are read out of
ICU's spoof checker (Debian package libicu-dev; ICU compiles Unicode's confusables.txt into its data), one code
point at a time. Only what a nickname can hold is kept (letters, digits, non-spacing marks, "_", "-", "."),
and only mappings that touch the Latin, Greek or Cyrillic script: nicknames here are Czech, English or Slovak,
and a look-alike of one of them is what must be caught.

Usage: python3 tools/nickname-tables/generate.py [ICU major version, default 72]
"""
import ctypes
import os
import sys
import unicodedata

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
OUT = os.path.join(ROOT, "src", "Mirrix.Backend", "Security", "Data")
SCRIPTS = "/usr/share/unicode/Scripts.txt"
KEPT_SCRIPTS = {"Latin", "Greek", "Cyrillic"}
NEUTRAL = {"Common", "Inherited"}


def read_scripts():
    table = {}
    with open(SCRIPTS, encoding="utf-8") as lines:
        for line in lines:
            line = line.split("#", 1)[0].strip()
            if not line:
                continue
            span, script = (part.strip() for part in line.split(";"))
            first, _, last = span.partition("..")
            for cp in range(int(first, 16), int(last or first, 16) + 1):
                table[cp] = script
    return table


def nickname_char(cp):
    c = chr(cp)
    category = unicodedata.category(c)
    return category[0] in "LN" or category == "Mn" or c in "_-."


def merged_ranges(scripts):
    ranges = []
    for cp in sorted(scripts):
        script = scripts[cp]
        if ranges and ranges[-1][2] == script:
            ranges[-1][1] = cp
        else:
            ranges.append([cp, cp, script])
    return ranges


class SpoofChecker:
    def __init__(self, version):
        i18n = ctypes.CDLL(f"libicui18n.so.{version}")
        opener = getattr(i18n, f"uspoof_open_{version}")
        opener.restype = ctypes.c_void_p
        opener.argtypes = [ctypes.POINTER(ctypes.c_int)]
        self.skeleton_of = getattr(i18n, f"uspoof_getSkeleton_{version}")
        self.skeleton_of.argtypes = [ctypes.c_void_p, ctypes.c_uint32, ctypes.c_void_p, ctypes.c_int32,
                                     ctypes.c_void_p, ctypes.c_int32, ctypes.POINTER(ctypes.c_int)]
        status = ctypes.c_int(0)
        self.checker = opener(ctypes.byref(status))
        if status.value > 0:
            raise RuntimeError(f"uspoof_open failed: {status.value}")

    def skeleton(self, text):
        units = text.encode("utf-16-le")
        source = (ctypes.c_uint16 * (len(units) // 2)).from_buffer_copy(units)
        target = (ctypes.c_uint16 * 64)()
        status = ctypes.c_int(0)
        length = self.skeleton_of(self.checker, 0, source, len(source), target, len(target), ctypes.byref(status))
        if status.value > 0:
            raise RuntimeError(f"uspoof_getSkeleton failed for U+{ord(text):04X}: {status.value}")
        return bytes(target)[: length * 2].decode("utf-16-le")


def main():
    version = sys.argv[1] if len(sys.argv) > 1 else "72"
    scripts = read_scripts()
    checker = SpoofChecker(version)
    mappings = []
    for cp in range(0x110000):
        if 0xD800 <= cp <= 0xDFFF or not nickname_char(cp):
            continue
        c = chr(cp)
        # The backend decomposes before it looks up, so only decomposed characters are ever asked for.
        if unicodedata.normalize("NFD", c) != c:
            continue
        target = checker.skeleton(c)
        if target == c:
            continue
        touched = {scripts.get(cp, "Unknown")} | {scripts.get(ord(t), "Unknown") for t in target}
        if touched & KEPT_SCRIPTS or touched <= NEUTRAL:
            mappings.append((cp, target))

    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, "confusables.txt"), "w", encoding="ascii", newline="\n") as out:
        for cp, target in mappings:
            out.write("%X %s\n" % (cp, " ".join("%X" % ord(t) for t in target)))

    letters = {cp: script for cp, script in scripts.items() if nickname_char(cp)}
    with open(os.path.join(OUT, "scripts.txt"), "w", encoding="ascii", newline="\n") as out:
        for first, last, script in merged_ranges(letters):
            out.write("%X %X %s\n" % (first, last, script))
    print(f"{len(mappings)} look-alike mappings, {len(merged_ranges(letters))} script ranges")


if __name__ == "__main__":
    main()
