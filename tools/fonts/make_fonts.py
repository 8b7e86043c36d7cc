#!/usr/bin/python3
"""Builds the game's three font subsets from Debian's Noto Sans CJK Bold.

NormalFont.otf  Latin + Hangul (English, Korean, Spanish, Portuguese, French)
JPFont.otf      Japanese
ZHFont.otf      Simplified Chinese

Each font also gets printable ASCII, a few symbols, the Latin-1 letters, the
language captions of the settings window and the share message, so any screen
can show those whatever the language. Beside each font goes
codepoints-<Font>.txt: the exact code points the game must request when it
loads the font (raylib draws '?' for any code point not requested at load).

Run with Debian's python (python3-fonttools, fonts-noto-cjk):
    /usr/bin/python3 tools/fonts/make_fonts.py
The outputs are byte-identical from run to run.
"""

import hashlib
import json
import os
import sys

from fontTools import subset
from fontTools.ttLib import TTCollection, TTFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
TEXTS = os.path.join(ROOT, "scene", "texts.json")
OUT_DIR = os.path.join(ROOT, "scene", "assets", "fonts")
COLLECTION = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
DEBIAN_COPYRIGHT = "/usr/share/doc/fonts-noto-cjk/copyright"

# Language codes of the text table.
EN, KO, JA, ZH, ES, PT, FR = range(7)

# font file -> (face family in the collection, language codes it serves)
FONTS = {
    "NormalFont": ("Noto Sans CJK KR", (EN, KO, ES, PT, FR)),
    "JPFont": ("Noto Sans CJK JP", (JA,)),
    "ZHFont": ("Noto Sans CJK SC", (ZH,)),
}

ASCII = [chr(c) for c in range(0x20, 0x7F)]
# Latin-1 letters and signs (es/pt/fr accents, ¿ ¡ « » · ×) plus the French ligatures.
LATIN1 = [chr(c) for c in range(0xA1, 0x100) if c != 0xAD] + ["Œ", "œ"]
# Shown only if the face has them.
OPTIONAL_SYMBOLS = ["·", "…", "×", "▶", "✓", "–", "—", "‘", "’", "“", "”"]


def fail(msg):
    print("make_fonts: " + msg, file=sys.stderr)
    sys.exit(1)


def load_texts():
    with open(TEXTS, encoding="utf-8") as f:
        doc = json.load(f)
    entries = doc["entries"]
    if len(entries) != 33 or any(len(row) != 7 for row in entries):
        fail("texts.json must hold 33 entries of 7 texts")
    return doc


def face_index(family):
    """Finds the face by its family name, so a reordered collection still works."""
    coll = TTCollection(COLLECTION, lazy=True)
    for i, face in enumerate(coll.fonts):
        if face["name"].getDebugName(1) == family:
            return i
    fail("no face named %r in %s" % (family, COLLECTION))


def wanted_chars(doc, langs, face_cmap):
    chars = set(ASCII)
    for row in doc["entries"]:
        for lang in langs:
            chars.update(row[lang])
    for name in doc.get("languageNames", []):
        chars.update(name)
    for message in doc.get("shareMessages", []):
        chars.update(message)
    chars.update(LATIN1)
    chars.update(c for c in OPTIONAL_SYMBOLS if ord(c) in face_cmap)
    # Controls never reach a label; the table holds no line breaks.
    chars = {c for c in chars if ord(c) >= 0x20 and c != "\x7f"}
    missing = sorted(c for c in chars if ord(c) not in face_cmap)
    if missing:
        fail("face lacks " + ", ".join("U+%04X" % ord(c) for c in missing))
    return sorted(chars, key=ord)


def make_subset(index, chars, out_path):
    options = subset.Options()
    options.font_number = index
    options.name_IDs = ["*"]          # keep copyright and licence records
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.recalc_timestamp = False  # deterministic output
    font = subset.load_font(COLLECTION, options)
    sub = subset.Subsetter(options)
    sub.populate(unicodes=[ord(c) for c in chars])
    sub.subset(font)
    subset.save_font(font, out_path, options)
    font.close()


def verify(doc, name, langs, out_path, chars):
    font = TTFont(out_path)
    cmap = font.getBestCmap()
    glyphs = set(font.getGlyphOrder())
    for c in chars:
        g = cmap.get(ord(c))
        if g is None or g == ".notdef" or g not in glyphs:
            fail("%s has no glyph for U+%04X" % (name, ord(c)))
    listed = set(chars)
    for e, row in enumerate(doc["entries"]):
        for lang in langs:
            for c in row[lang]:
                if c not in listed:
                    fail("%s: entry %d lang %d needs U+%04X" % (name, e, lang, ord(c)))
    font.close()


def write_codepoints(chars, path):
    # One code point per line: hex value, a tab, the character itself.
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        for c in chars:
            f.write("%04X\t%s\n" % (ord(c), c))


def write_licence(copyright_line):
    """OFL 1.1 text as Debian ships it for fonts-noto-cjk, with the font's own notice."""
    with open(DEBIAN_COPYRIGHT, encoding="utf-8") as f:
        lines = f.read().split("\n")
    # The licence stanza itself, not the "License:" field of a Files stanza.
    start = next(i for i, l in enumerate(lines)
                 if l == "License: SIL-1.1" and (i == 0 or not lines[i - 1].strip()))
    body = []
    for line in lines[start + 1:]:
        if line and not line.startswith(" "):
            break
        line = line[1:]
        body.append("" if line == "." else line)
    while body and not body[-1]:
        body.pop()
    if not any("SIL OPEN FONT LICENSE Version 1.1" in l for l in body):
        fail("OFL text not found in " + DEBIAN_COPYRIGHT)
    header = [
        "The fonts in this folder are subsets of Noto Sans CJK Bold (Debian package",
        "fonts-noto-cjk), made by tools/fonts/make_fonts.py. They keep the original",
        "licence:",
        "",
        copyright_line,
        "Noto is a trademark of Google Inc.",
        "",
        "This Font Software is licensed under the SIL Open Font License, Version 1.1.",
        "",
    ]
    with open(os.path.join(OUT_DIR, "OFL.txt"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(header + body) + "\n")


def main():
    for path in (COLLECTION, DEBIAN_COPYRIGHT, TEXTS):
        if not os.path.exists(path):
            fail("missing " + path + " (apt-get install -y fonts-noto-cjk python3-fonttools)")
    doc = load_texts()
    os.makedirs(OUT_DIR, exist_ok=True)
    copyright_line = None
    for name, (family, langs) in FONTS.items():
        index = face_index(family)
        face = TTCollection(COLLECTION, lazy=True).fonts[index]
        if copyright_line is None:
            copyright_line = "Copyright " + face["name"].getDebugName(0).replace("© ", "(c) ")
        chars = wanted_chars(doc, langs, face.getBestCmap())
        out_path = os.path.join(OUT_DIR, name + ".otf")
        make_subset(index, chars, out_path)
        verify(doc, name, langs, out_path, chars)
        write_codepoints(chars, os.path.join(OUT_DIR, "codepoints-%s.txt" % name))
        with open(out_path, "rb") as f:
            digest = hashlib.sha256(f.read()).hexdigest()[:12]
        print("%-10s face %d (%s): %d code points, %d bytes, sha256 %s"
              % (name, index, family, len(chars), os.path.getsize(out_path), digest))
    write_licence(copyright_line)


if __name__ == "__main__":
    main()
