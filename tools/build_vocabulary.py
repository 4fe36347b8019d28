#!/usr/bin/env python3
"""Builds the game's word resources and language file from tools/vocabulary/.

Reads level01.tsv, level02.tsv, ... and interface.tsv, checks them, and writes
assets/ArabicWords.txt, assets/Keys.txt and assets/Languages.xml. Nothing is
written while any error stands; warnings (vocalisation, repeated words) are
printed but do not stop the build. With --check it writes nothing and fails
when a rebuild would change a packaged file (a built file edited by hand, or a
source edited without rebuilding).

    python3 tools/build_vocabulary.py [--root DIR] [--check | --game-keys]
"""

import argparse
import os
import re
import sys
import unicodedata

WORDS_PER_LEVEL = 24

# (column in the TSV files, table name in Languages.xml, language)
LANGUAGES = [
    ("fr", "FR", "French"),
    ("en", "EN", "English"),
    ("tr", "TR", "Turkish"),
    ("ger", "GER", "German"),
]
LEVEL_HEADER = ["key", "arabic"] + [col for col, _, _ in LANGUAGES]
INTERFACE_HEADER = ["key"] + [col for col, _, _ in LANGUAGES]

# Texts the game asks for by name; a missing one would only show up as a
# failed lookup at run time, so the build refuses to lose any of them. The
# content tests check that every key the game's scene and code ask for is here.
REQUIRED_INTERFACE_KEYS = [
    "Level", "NextSection", "MemoryPlace", "RemindTitle", "RemindNotif", "Hello", "ChooseLanguage",
    "ChooseLanguageHint", "Continue", "LevelMenuTitle", "WordTeaching",
    "MemoryGame", "SoundReco", "WordTeachingHint", "MemoryGameHint",
    "SoundRecoHint", "Home", "Back", "Share", "ShareTitle", "ShareText",
    "ShareHint", "Sound", "SoundOn", "SoundOff", "SignIn", "SignedIn",
    "SignInHint", "LockedTitle", "LockedText", "UnlockedTitle", "UnlockedText",
    "LastLevelText", "LoseTitle", "LoseText", "SectionTitle", "Yes", "No",
    "Loading", "LoadingText", "Replay", "NextLevel", "LevelMenu", "Play",
    "PressPlayHint", "Slow", "Loop", "Previous", "Next", "Word", "Section", "Score",
    "Downloading", "DownloadFailed", "Close", "Ok", "LanguageName",
    # what a screen reader hears
    "ReaderLevel", "ReaderLevelLocked", "ReaderLevelDone", "ReaderCard", "ReaderCardFace",
    # the cloud popup
    "CloudTitle", "CloudNone", "CloudFolder", "CloudWebDav", "CloudPathLabel",
    "CloudUrlLabel", "CloudUserLabel", "CloudPasswordLabel", "CloudPasswordKept",
    "CloudSignOut", "CloudClose", "CloudLocalOnly", "CloudSignedIn",
    "CloudNotSignedIn", "CloudSigningIn", "CloudSignInFailed", "CloudNeedsFolder",
    "CloudNeedsHttps", "CloudNeedsUser", "CloudSystemFolder", "CloudKeyringMissing", "CloudNoMerge",
    "CloudLastMerge", "CloudFromCloud", "CloudSent", "CloudSame", "CloudKept",
    "CloudNotSent", "CloudFolderFailed", "CloudReviews", "CloudReviewsOne", "CloudReviewsNone",
    # the share sheet
    "ShareVia", "CopyLink", "Email", "Cancel", "LinkCopiedTitle", "LinkCopiedText",
    "CopiedTitle", "CopiedText", "NotCopiedTitle", "NotCopiedText",
    # the learner's settings and slow playback
    "Slow", "Settings", "SlowSpeed", "Speed75", "Speed50", "VowelMarks", "MarksAll",
    "MarksFade", "MarksNone", "MarksHint", "ArabicSize", "ReduceMotion", "Reminders",
    "RemindersHint", "RemindersOnTitle", "RemindersOnText", "FeedbackSounds",
    # the review and the statistics
    "ReviewButton", "ReviewCount", "ReviewHardWord", "ReviewMoreToday", "ReviewNextDue", "ReviewNoneDue", "ReviewSeen",
    "ReviewSummary", "ReviewSummaryTitle", "ReviewTitle", "StatsButton", "StatsKnown", "StatsKnownOne", "StatsKnownNone", "StatsLevels",
    "StatsPerDay", "StatsRetention", "StatsTitle", "StatsNothingYet", "RemindReview", "RemindReviewOne",
    # what a screen reader is told
    "SaidRight", "SaidWrong", "SaidChoice", "SaidUnlocked",
]

LEVEL_FILE = re.compile(r"^level(\d+)\.tsv$")
INTERFACE_KEY = re.compile(r"^[A-Za-z][A-Za-z0-9]*$")

FATHA, DAMMA, KASRA, SUKUN, SHADDA = "\u064e", "\u064f", "\u0650", "\u0652", "\u0651"
TANWIN = "\u064b\u064c\u064d"
SHORT_VOWELS = FATHA + DAMMA + KASRA
MARKS = TANWIN + SHORT_VOWELS + SHADDA + SUKUN + "\u0670"
ARABIC_LETTERS = "".join(chr(c) for c in range(0x0621, 0x063B)) + "".join(chr(c) for c in range(0x0641, 0x064B))
SUN_LETTERS = "تثدذرزسشصضطظلن"
QUIESCENT = "اىة"  # letters that are written bare by the conventions
ALIF, WAW, YA = "\u0627", "\u0648", "\u064a"


class Problems:
    def __init__(self):
        self.errors = []
        self.warnings = []

    def error(self, where, message):
        self.errors.append(f"{where}: {message}")

    def warn(self, where, message):
        self.warnings.append(f"{where}: warning: {message}")


def read_table(path, header, problems, variants):
    """Rows of a TSV file as (line number, fields); header and shape checked."""
    rel = os.path.relpath(path)
    rows = []
    try:
        with open(path, "rb") as f:
            data = f.read()
    except OSError as e:
        problems.error(rel, f"cannot read: {e.strerror}")
        return rows
    if data.startswith(b"\xef\xbb\xbf"):
        data = data[3:]
    lines = data.split(b"\n")
    if lines and lines[-1] == b"":
        lines.pop()
    for number, raw in enumerate(lines, 1):
        where = f"{rel}:{number}"
        if raw.endswith(b"\r"):
            raw = raw[:-1]
        try:
            line = raw.decode("utf-8")
        except UnicodeDecodeError as e:
            problems.error(where, f"not UTF-8 (byte {e.start + 1})")
            continue
        fields = line.split("\t")
        if number == 1:
            if fields != header:
                problems.error(where, "header must be " + "<TAB>".join(header) + ", found " + line.replace("\t", "<TAB>"))
                return rows
            continue
        if line.strip() == "":
            problems.error(where, "blank line")
            continue
        if len(fields) != len(header):
            problems.error(where, f"{len(fields)} fields, expected {len(header)} ({', '.join(header)})")
            continue
        ok = True
        for name, value in zip(header, fields):
            if not check_field(where, name, value, problems, variants):
                ok = False
        if ok:
            rows.append((number, fields))
    if not lines:
        problems.error(rel, "empty file")
    return rows


def check_field(where, name, value, problems, variants):
    if value == "":
        problems.error(where, f"{name} is empty")
        return False
    if value != value.strip():
        problems.error(where, f"{name} {value!r} has a leading or trailing blank")
        return False
    bad = [c for c in value if unicodedata.category(c) in ("Cc", "Cf") and c != "\u200c"]
    if bad:
        problems.error(where, f"{name} {value!r} holds control character U+{ord(bad[0]):04X}")
        return False
    if "  " in value:
        problems.error(where, f"{name} {value!r} has two blanks in a row")
        return False
    if variants and name != "key":
        for variant in value.split(","):
            if variant == "":
                problems.error(where, f"{name} {value!r} has an empty variant (stray comma)")
                return False
            if variant != variant.strip():
                problems.error(where, f"{name} {value!r}: variants are separated by a comma without blanks")
                return False
    return True


def normalised(text):
    """The form in which two translations count as the same for a learner."""
    return "".join(c for c in text.lower() if not c.isspace())


def check_arabic(where, value, problems):
    for c in value:
        if c not in ARABIC_LETTERS and c not in MARKS and c not in " ,":
            name = unicodedata.name(c, "unnamed")
            problems.error(where, f"arabic {value!r} holds U+{ord(c):04X} {name}; only Arabic letters, harakat, blanks and ASCII commas belong there")
            return
    for variant in value.split(","):
        for word in variant.split(" "):
            for message in spelling_errors(word):
                problems.error(where, f"arabic {variant!r}: {message}")
            for message in vocalisation_issues(word):
                problems.warn(where, f"arabic {variant!r}: {message}")


# An indefinite noun of a final-weak root ending -aaCi + yaa (قَاضِي, مُحَامِي)
# loses the yaa to tanwin kasra (قَاضٍ, مُحَامٍ); with the article it keeps it.
DEFECTIVE_ENDING = re.compile("\u0627[\u0621-\u064a]\u0650\u064a\u0652?$")


def spelling_errors(word):
    """Faults a beginner must not learn; the build refuses them."""
    errors = []
    if len(word) > 1 and word[0] == ALIF and word[1] in SHORT_VOWELS:
        errors.append("hamzat al-wasl is written bare, without a vowel sign (السَّبْت, ابْن)")
    if not word.startswith(ALIF + "ل") and DEFECTIVE_ENDING.search(word):
        errors.append("an indefinite defective noun drops its final yaa for tanwin kasra (قَاضٍ, not قَاضِي)")
    return errors


def split_letters(word):
    """The word as (letter, marks) pairs; marks that start the word have no letter."""
    units = []
    for c in word:
        if c in MARKS and units:
            units[-1][1] += c
        else:
            units.append([c, ""])
    return [(letter, marks) for letter, marks in units]


def vocalisation_issues(word):
    """Departures from the beginners' full vocalisation; hints for the authors."""
    units = split_letters(word)
    issues = []
    for i, (letter, marks) in enumerate(units):
        prev_marks = units[i - 1][1] if i > 0 else ""
        nxt = units[i + 1] if i + 1 < len(units) else None
        last = nxt is None
        vowels = [m for m in marks if m in SHORT_VOWELS + TANWIN]
        if letter in MARKS:
            issues.append("a mark stands without a letter")
            continue
        if SHADDA in marks and marks.index(SHADDA) > 0 and marks[marks.index(SHADDA) - 1] in SHORT_VOWELS + TANWIN:
            issues.append(f"vowel before shadda on {letter} (write the shadda first)")
        if len(vowels) > 1 or (vowels and SUKUN in marks):
            issues.append(f"{letter} carries clashing marks")
        if SHADDA in marks and not vowels and not last:
            issues.append(f"shadda on {letter} without its vowel")
        if marks or letter in QUIESCENT or letter == "آ":
            continue
        if i == 0 and letter == ALIF:
            continue  # hamzat al-wasl
        if letter == "ل" and i > 0 and units[i - 1][0] == ALIF:
            if nxt and SHADDA in nxt[1] and nxt[0] in SUN_LETTERS:
                continue  # the article's lam melts into a sun letter: السَّبْت، بِالتَّوْفِيق
            issues.append("the lam of the article needs a sukun before a moon letter")
            continue
        if letter == WAW and DAMMA in prev_marks:
            continue
        if letter == YA and KASRA in prev_marks:
            continue
        if last:
            issues.append(f"final {letter} without sukun")
        else:
            issues.append(f"{letter} without vowel or sukun")
    return issues


def check_apostrophes(where, column, value, problems):
    if "'" in value:
        problems.error(where, f"{column} {value!r}: the learner's texts use the typographic apostrophe \u2019")


# French sets a no-break space before ? ! and : (not the colon of an address, https://).
FRENCH_BARE_PUNCTUATION = re.compile(r"[^\u00a0\u202f]([?!]|:(?!//))")


def check_typography(where, column, value, problems):
    check_apostrophes(where, column, value, problems)
    if column == "fr":
        m = FRENCH_BARE_PUNCTUATION.search(value)
        if m:
            problems.error(where, f"fr {value!r}: a no-break space (U+00A0) goes before {m.group(1)!r}")
    if "..." in value:
        problems.error(where, f"{column} {value!r}: the ellipsis is one character, \u2026")


def check_translation(where, column, value, problems):
    check_typography(where, column, value, problems)
    if column == "en" and any(v.lower().startswith("the ") for v in value.split(",")):
        problems.warn(where, f"en {value!r}: English nouns go without the article")


def load_levels(vocabulary, problems):
    found = {}
    for name in sorted(os.listdir(vocabulary)):
        m = LEVEL_FILE.match(name)
        if m:
            number = int(m.group(1))
            if name != f"level{number:02d}.tsv":
                problems.error(os.path.relpath(os.path.join(vocabulary, name)), f"level files are named level{number:02d}.tsv")
                continue
            found[number] = os.path.join(vocabulary, name)
    if not found:
        problems.error(os.path.relpath(vocabulary), "no level*.tsv file")
        return []
    missing = [n for n in range(1, max(found) + 1) if n not in found]
    if missing:
        problems.error(os.path.relpath(vocabulary), "missing level files: " + ", ".join(f"level{n:02d}.tsv" for n in missing))
    levels = []
    seen_keys = {}
    for number in sorted(found):
        path = found[number]
        rows = read_table(path, LEVEL_HEADER, problems, variants=True)
        rel = os.path.relpath(path)
        if len(rows) != WORDS_PER_LEVEL and not any(e.startswith(rel) for e in problems.errors):
            problems.error(rel, f"{len(rows)} words, a level has {WORDS_PER_LEVEL}")
        for line, fields in rows:
            where = f"{rel}:{line}"
            key = fields[0]
            word = line - 1  # by line, so one broken line does not shift the others
            expected = str(number * 100 + word)
            if not key.isascii() or not key.isdigit():
                problems.error(where, f"key {key!r} must be decimal digits")
            elif key != expected:
                problems.error(where, f"key {key} out of sequence, word {word} of level {number} has key {expected}")
            elif key in seen_keys:
                problems.error(where, f"key {key} repeats {seen_keys[key]}")
            seen_keys.setdefault(key, where)
            check_arabic(where, fields[1], problems)
            for column, value in zip(LEVEL_HEADER[2:], fields[2:]):
                check_translation(where, column, value, problems)
        levels.append((number, rel, rows))
    return levels


def check_distinct(levels, problems):
    """Inside a level the quiz and the memory board must never show two equal answers."""
    columns = ["arabic"] + [col for col, _, _ in LANGUAGES]
    for _, rel, rows in levels:
        for c, column in enumerate(columns, start=1):
            seen_whole = {}
            seen_variant = {}
            for line, fields in rows:
                value = fields[c]
                whole = value if column == "arabic" else normalised(value)
                if whole in seen_whole:
                    problems.error(f"{rel}:{line}", f"{column} {value!r} repeats line {seen_whole[whole]} of the same level")
                    continue
                seen_whole[whole] = line
                for variant in value.split(","):
                    v = variant if column == "arabic" else normalised(variant)
                    other = seen_variant.get(v)
                    if other is not None and other != line:
                        problems.warn(f"{rel}:{line}", f"{column} variant {variant!r} also stands on line {other} of the same level")
                    seen_variant.setdefault(v, line)
    first_seen = {}
    for _, rel, rows in levels:
        for line, fields in rows:
            for variant in fields[1].split(","):
                if variant in first_seen and not first_seen[variant].startswith(rel + ":"):
                    problems.warn(f"{rel}:{line}", f"arabic {variant!r} is already taught at {first_seen[variant]}")
                first_seen.setdefault(variant, f"{rel}:{line}")


def load_interface(path, problems):
    # Interface texts are sentences: their commas are punctuation, not variants.
    rows = read_table(path, INTERFACE_HEADER, problems, variants=False)
    rel = os.path.relpath(path)
    seen = {}
    for line, fields in rows:
        key = fields[0]
        if not INTERFACE_KEY.match(key):
            problems.error(f"{rel}:{line}", f"interface key {key!r} must be a name of ASCII letters and digits starting with a letter")
        elif key in seen:
            problems.error(f"{rel}:{line}", f"key {key} repeats line {seen[key]}")
        seen.setdefault(key, line)
        for column, value in zip(INTERFACE_HEADER[1:], fields[1:]):
            check_typography(f"{rel}:{line}", column, value, problems)
    if rows or not problems.errors:
        for key in REQUIRED_INTERFACE_KEYS:
            if key not in seen:
                problems.error(rel, f"interface key {key} is missing; the game asks for it")
    return rows


def xml_attr(text):
    return text.replace("&", "&amp;").replace("<", "&lt;").replace(">", "&gt;").replace('"', "&quot;")


def languages_xml(levels, interface_rows):
    out = ['<?xml version="1.0" encoding="utf-8"?>',
           "<!-- Built by tools/build_vocabulary.py from tools/vocabulary/*.tsv: edit those and rebuild. -->",
           "<Data>"]
    for c, (_, code, language) in enumerate(LANGUAGES):
        out.append(f"  <!-- {code}: {language} -->")
        out.append("  <!-- interface texts -->")
        for _, fields in interface_rows:
            out.append(f'  <{code} Key="{xml_attr(fields[0])}" Word="{xml_attr(fields[1 + c])}"/>')
        for number, _, rows in levels:
            out.append(f"  <!-- level {number} -->")
            for _, fields in rows:
                out.append(f'  <{code} Key="{xml_attr(fields[0])}" Word="{xml_attr(fields[2 + c])}"/>')
    out.append("</Data>")
    return "\n".join(out) + "\n"


def same_content(path, text):
    try:
        with open(path, "rb") as f:
            return f.read() == text.encode("utf-8")
    except FileNotFoundError:
        return False


def write_if_changed(path, text):
    data = text.encode("utf-8")
    if same_content(path, text):
        return False
    tmp = path + ".tmp"
    with open(tmp, "wb") as f:
        f.write(data)
    os.replace(tmp, path)
    return True


def main(argv):
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--root", default=os.path.dirname(os.path.dirname(os.path.abspath(__file__))),
                        help="repository root (default: the one holding this script)")
    mode = parser.add_mutually_exclusive_group()
    mode.add_argument("--check", action="store_true",
                      help="write nothing; fail when a rebuild would change a packaged file")
    mode.add_argument("--game-keys", action="store_true",
                      help="print the interface keys the game asks for, one a line, and stop")
    args = parser.parse_args(argv)
    if args.game_keys:
        print("\n".join(REQUIRED_INTERFACE_KEYS))
        return 0
    vocabulary = os.path.join(args.root, "tools", "vocabulary")
    assets = os.path.join(args.root, "assets")

    problems = Problems()
    levels = load_levels(vocabulary, problems)
    interface_rows = load_interface(os.path.join(vocabulary, "interface.tsv"), problems)
    check_distinct(levels, problems)
    word_keys = {fields[0] for _, _, rows in levels for _, fields in rows}
    for line, fields in interface_rows:
        if fields[0] in word_keys:
            problems.error(f"interface.tsv:{line}", f"key {fields[0]} is also a word key")

    for message in problems.warnings:
        print(message, file=sys.stderr)
    if problems.errors:
        for message in problems.errors:
            print(f"{message}", file=sys.stderr)
        print(f"{len(problems.errors)} error(s); nothing written.", file=sys.stderr)
        return 1

    entries = [fields for _, _, rows in levels for _, fields in rows]
    os.makedirs(assets, exist_ok=True)
    outputs = {
        "ArabicWords.txt": "".join(f[1] + "\n" for f in entries),
        "Keys.txt": "".join(f[0] + "\n" for f in entries),
        "Languages.xml": languages_xml(levels, interface_rows),
    }
    if args.check:
        stale = [name for name, text in outputs.items() if not same_content(os.path.join(assets, name), text)]
        for name in stale:
            print(f"assets/{name} is not what tools/vocabulary/ makes: edit the sources and rerun tools/build_vocabulary.py", file=sys.stderr)
        if stale:
            return 1
        print("every packaged text is what tools/vocabulary/ makes")
        return 0
    for name, text in outputs.items():
        changed = write_if_changed(os.path.join(assets, name), text)
        print(f"{'wrote' if changed else 'unchanged'} assets/{name}")
    variants = sum(len(f[1].split(",")) for f in entries)
    print(f"{len(levels)} levels, {len(entries)} words ({variants} Arabic variants), "
          f"{len(interface_rows)} interface texts, {len(problems.warnings)} warning(s)")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
