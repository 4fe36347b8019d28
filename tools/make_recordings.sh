#!/usr/bin/env bash
# Makes every recording the game plays:
#   - one OGG Vorbis file per Arabic variant of assets/ArabicWords.txt, spoken
#     by espeak-ng's Arabic voice: 101.ogg, then 101b.ogg, 101c.ogg for further
#     variants of the same entry;
#   - levels 1-10 go to assets/recordings/, every later level becomes one zip
#     bundle content/zawiro/raw/upload/ZWBundleAssets/<level>;
#   - the jingles assets/sounds/right.ogg, match.ogg, wrong.ogg and complete.ogg.
# Run after tools/build_vocabulary.py. Output is byte-for-byte repeatable, so a
# rerun over unchanged words leaves git with nothing to commit.
#
#   bash tools/make_recordings.sh [REPO_ROOT]
#
# Needs espeak-ng, sox (with libsox-fmt-all), vorbis-tools and zip.
set -euo pipefail

ROOT="${1:-$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)}"
ASSETS="$ROOT/assets"
RECORDINGS="$ASSETS/recordings"
SOUNDS="$ASSETS/sounds"
BUNDLES="$ROOT/content/zawiro/raw/upload/ZWBundleAssets"
PACKAGED_LEVELS=10 # recordings of later levels are downloaded as bundles
WORDS_PER_LEVEL=24
SPEED=130          # words per minute: slow enough for a beginner's ear
MIN_LEN=0.3        # the game's bounds for one recording, in seconds
MAX_LEN=4.0
LEAD_IN=0.060      # silence before each word's onset, in seconds
TARGET_LUFS=-18    # the loudness of every word, unless a peak forces it lower
PEAK_CEILING=-2.0  # dBFS before encoding: Vorbis adds a little, decoded peaks stay below -1
JOBS="${JOBS:-$(nproc 2>/dev/null || echo 4)}"

for tool in espeak-ng sox soxi oggenc zip python3; do
    if ! command -v "$tool" >/dev/null; then
        echo "make_recordings.sh: $tool not found (apt-get install espeak-ng sox libsox-fmt-all vorbis-tools zip)" >&2
        exit 1
    fi
done
if ! sox -h | grep -q 'AUDIO FILE FORMATS:.* vorbis'; then
    echo "make_recordings.sh: sox cannot write OGG Vorbis (apt-get install libsox-fmt-all)" >&2
    exit 1
fi
for f in "$ASSETS/ArabicWords.txt" "$ASSETS/Keys.txt"; do
    if [[ ! -f "$f" ]]; then
        echo "make_recordings.sh: $f missing; run python3 tools/build_vocabulary.py first" >&2
        exit 1
    fi
done

WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
mkdir -p "$WORK/voice"

# --- what to say --------------------------------------------------------------
# espeak-ng reads vocalised Arabic text but drops a vowel typed before its
# shadda (the order Unicode normalisation gives), splits ay/aw into two
# syllables (بَيْت as ba-it) and says a final ta marbuta as -at. The words
# are fully vocalised, so we spell them out in espeak's own phoneme notation
# instead ([[...]]), with the textbook stress rule, and let the Arabic voice
# say exactly that.
# Output: one line per variant, name<TAB>level<TAB>text<TAB>phonemes, and
# voice/<name>.pho.
python3 - "$ASSETS/ArabicWords.txt" "$ASSETS/Keys.txt" "$WORK/voice" "$WORDS_PER_LEVEL" >"$WORK/jobs.tsv" <<'PY'
import os
import sys

FATHA, DAMMA, KASRA, SUKUN, SHADDA, DAGGER = "\u064e", "\u064f", "\u0650", "\u0652", "\u0651", "\u0670"
VOWEL_OF = {FATHA: ("a", False), DAMMA: ("u", False), KASRA: ("i", False),
            "\u064b": ("a", True), "\u064c": ("u", True), "\u064d": ("i", True)}  # True: tanwin
MARKS = set(VOWEL_OF) | {SUKUN, SHADDA, DAGGER}
CONSONANTS = {
    "ء": "?", "أ": "?", "إ": "?", "ؤ": "?", "ئ": "?", "ب": "b", "ت": "t", "ث": "T",
    "ج": "dZ", "ح": "H", "خ": "X", "د": "d", "ذ": "D", "ر": "R", "ز": "z", "س": "s",
    "ش": "S", "ص": "s[", "ض": "dH", "ط": "t[", "ظ": "Z", "ع": "A", "غ": "Q", "ف": "f",
    "ق": "q", "ك": "k", "ل": "l", "م": "m", "ن": "n", "ه": "h", "و": "w", "ي": "j",
}
EMPHATIC = {"s[", "dH", "t[", "Z"}  # darken the vowels beside them
SUN_LETTERS = set("تثدذرزسشصضطظلن")
ALIF, LAM = "ا", "ل"
# Words whose written final alif is short in speech.
SHORT_FINAL_ALIF = {"أَنَا"}
LONG = "long"  # vowel length: False short, True short with tanwin, LONG long


def vowel_in(marks):
    for m in marks:
        if m in VOWEL_OF:
            return VOWEL_OF[m]
    return None


class Word:
    """One blank-separated word: its letters with their marks, then its phonemes."""

    def __init__(self, text):
        self.units = []
        for c in text:
            if c in MARKS:
                if self.units:
                    self.units[-1][1] += c
            else:
                self.units.append([c, ""])
        self.tokens = []      # ["C", phoneme] or ["V", quality, length]
        self.article = False  # the article keeps its own syllable, which takes no stress
        self.wasl = bool(self.units) and self.units[0][0] == ALIF
        self.short_final_alif = text in SHORT_FINAL_ALIF

    def starts_with_article(self):
        u = self.units
        return len(u) > 2 and u[0][0] == ALIF and u[1][0] == LAM and (
            u[1][1] in ("", SUKUN) or (KASRA in u[1][1] and u[2][0] == ALIF))

    def last_vowel(self):
        return self.tokens[-1] if self.tokens and self.tokens[-1][0] == "V" else None


def transliterate(word, elided, is_last, next_has_article):
    u, t = word.units, word.tokens
    article_lam = 1 if word.starts_with_article() else None
    for i, (letter, marks) in enumerate(u):
        v = vowel_in(marks)
        nxt = u[i + 1] if i + 1 < len(u) else None
        prev_v = word.last_vowel()
        if letter == ALIF:
            if i == 0:  # hamzat al-wasl: said only at the start of what is said
                if not elided:
                    t.append(["C", "?"])
                    t.append(["V", v[0] if v else ("a" if article_lam else "i"), False])
                    word.article = article_lam is not None
                continue
            if article_lam is not None and i == article_lam + 1:
                continue  # اَلِاثْنَيْن: the lam's kasra carries over the wasl
            if nxt and nxt[0] == LAM and nxt[1] in ("", SUKUN) and i + 2 < len(u) and prev_v and prev_v[2] is False:
                article_lam = i + 1  # the article behind a prefix: بِالتَّوْفِيق
                continue
            if prev_v and prev_v[2] is True:
                continue  # the seat of tanwin fath: شُكْرًا
            if nxt is None and word.short_final_alif:
                continue  # أَنَا is said ʔana
            if prev_v and prev_v[1] == "a" and prev_v[2] is False:
                prev_v[2] = LONG
            else:
                t.append(["V", "a", LONG])
            continue
        if letter == "آ":
            t += [["C", "?"], ["V", "a", LONG]]
            continue
        if letter == "ى":
            if prev_v and prev_v[2] is False:
                prev_v[2] = LONG
            elif not prev_v:
                t.append(["V", "a", LONG])
            continue
        if letter == "ة":
            if v:
                t += [["C", "t"], ["V", v[0], v[1]]]
            elif not is_last and next_has_article:
                t.append(["C", "t"])  # construct state: غُرْفَة النَّوْم
            elif not prev_v:
                t.append(["V", "a", False])
            elif prev_v[2] == LONG:
                t.append(["C", "h"])  # after a long vowel the pausal h is heard: مِقْلَاة, miqlaah
            continue  # pausal: the word ends on its -a
        if letter in "وي" and not v:
            quality = "u" if letter == "و" else "i"
            same = prev_v is not None and prev_v[1] == quality and prev_v[2] is False
            if same and (SHADDA not in marks or nxt is None):
                prev_v[2] = LONG  # a long vowel, or -iyy said alone: كُرْسِيّ
                continue
            if not marks and not prev_v and i > 0:
                t.append(["V", quality, LONG])
                continue
        if letter not in CONSONANTS:
            continue
        if letter == LAM and i == article_lam and not marks and nxt and SHADDA in nxt[1] and nxt[0] in SUN_LETTERS:
            continue  # the lam melts into a sun letter
        t.append(["C", CONSONANTS[letter]])
        if SHADDA in marks:
            t.append(["C", CONSONANTS[letter]])
        if v:
            t.append(["V", v[0], v[1]])
        if DAGGER in marks:
            lv = word.last_vowel()
            if lv and lv[1] == "a":
                lv[2] = LONG
            else:
                t.append(["V", "a", LONG])


def stressed_vowel(word):
    """Token index of the stressed vowel: the last syllable if superheavy, else
    the penult if heavy, else the antepenult; never the article."""
    t = word.tokens
    vowels = [k for k, tok in enumerate(t) if tok[0] == "V"]
    if not vowels:
        return None
    syllables = []
    for n, k in enumerate(vowels):
        end = vowels[n + 1] - 1 if n + 1 < len(vowels) else len(t)  # the next onset is not a coda
        coda = sum(1 for tok in t[k + 1:end] if tok[0] == "C") + (1 if t[k][2] is True else 0)
        syllables.append((t[k][2] == LONG, coda))
    heavy = lambda s: s[0] or s[1] >= 1
    superheavy = lambda s: (s[0] and s[1] >= 1) or s[1] >= 2
    n = len(syllables)
    if n == 1:
        s = 0
    elif superheavy(syllables[-1]):
        s = n - 1
    elif heavy(syllables[-2]):
        s = n - 2
    else:
        s = max(n - 3, 0)
    if word.article and n > 1:
        s = max(s, 1)
    return vowels[s]


def render(word):
    t = word.tokens
    stress = stressed_vowel(word)
    out = []
    for k, tok in enumerate(t):
        if tok[0] == "C":
            # a doubled consonant is one long one (espeak's length mark), not two
            # releases: sitta comes out sit-ta, sit:a as it should
            out.append(":" if k > 0 and t[k - 1] == tok else tok[1])
            continue
        quality, length = tok[1], tok[2]
        dark = any(0 <= j < len(t) and t[j][0] == "C" and t[j][1] in EMPHATIC for j in (k - 1, k + 1))
        out.append(("'" if k == stress else "") + quality + ("." if dark else "") + (":" if length == LONG else "") + ("n" if length is True else ""))
    return "".join(out)


def phonemes(text):
    words = [Word(w) for w in text.split(" ") if w]
    for n, w in enumerate(words):
        prev = words[n - 1] if n else None
        pv = prev.last_vowel() if prev else None
        elided = bool(w.wasl and pv and pv[2] is not True)
        if elided and pv[2] == LONG:
            pv[2] = False  # إِلَى اللِّقَاء: a long vowel shortens before the wasl
        nxt = words[n + 1] if n + 1 < len(words) else None
        transliterate(w, elided, nxt is None, bool(nxt and nxt.starts_with_article()))
    return " ".join(render(w) for w in words)


def entries(path):
    with open(path, encoding="utf-8") as f:
        return [e for e in f.read().replace("\r", "\n").split("\n") if e]


words_path, keys_path, out_dir, per_level = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])
words, keys = entries(words_path), entries(keys_path)
if len(words) != len(keys):
    sys.exit(f"make_recordings.sh: {words_path} has {len(words)} entries, {keys_path} {len(keys)}")
for n, (text, key) in enumerate(zip(words, keys)):
    if not key.isdigit():
        sys.exit(f"make_recordings.sh: {keys_path} line {n + 1}: key {key!r} is not decimal digits")
    variants = text.split(",")
    if len(variants) > 25:
        sys.exit(f"make_recordings.sh: key {key}: more variants than letters b..z")
    for v, variant in enumerate(variants):
        name = key + ("" if v == 0 else chr(ord("a") + v))
        spelled = phonemes(variant.strip())
        if not spelled:
            sys.exit(f"make_recordings.sh: {words_path} line {n + 1}: nothing to say in {variant!r}")
        with open(os.path.join(out_dir, name + ".pho"), "w", encoding="utf-8") as f:
            f.write(f"[[{spelled}]]\n")
        print(name, n // per_level + 1, variant, spelled, sep="\t")
PY

# --- loudness -------------------------------------------------------------------
# Integrated loudness after ITU-R BS.1770 (K-weighting, 400 ms blocks every
# 100 ms, gates at -70 LUFS and 10 LU below the ungated mean), and the peak.
# Prints "loudness<TAB>peak" in dB for each 16-bit mono WAV given.
cat >"$WORK/loudness.py" <<'LOUDNESS'
import array
import math
import sys
import wave


def k_weighting(rate):
    """The two biquads of the K filter, (b0, b1, b2, a1, a2), for any sample rate."""
    f0, gain, q = 1681.974450955533, 3.999843853973347, 0.7071752369554196
    k = math.tan(math.pi * f0 / rate)
    vh = 10 ** (gain / 20)
    vb = vh ** 0.4996667741545416
    a0 = 1 + k / q + k * k
    shelf = ((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
             2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    f0, q = 38.13547087602444, 0.5003270373238773
    k = math.tan(math.pi * f0 / rate)
    a0 = 1 + k / q + k * k
    highpass = (1.0, -2.0, 1.0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0)
    return shelf, highpass


def biquad(x, c):
    b0, b1, b2, a1, a2 = c
    y = [0.0] * len(x)
    x1 = x2 = y1 = y2 = 0.0
    for n, v in enumerate(x):
        o = b0 * v + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
        x2, x1, y2, y1 = x1, v, y1, o
        y[n] = o
    return y


def loudness(samples, rate):
    shelf, highpass = k_weighting(rate)
    squares = [v * v for v in biquad(biquad(samples, shelf), highpass)]
    block, step = round(0.4 * rate), round(0.1 * rate)
    powers = [sum(squares[s:s + block]) / block for s in range(0, max(len(squares) - block, 0) + 1, step)]
    lufs = lambda p: -0.691 + 10 * math.log10(p) if p > 0 else -math.inf
    gated = [p for p in powers if lufs(p) > -70]
    if not gated:
        return -math.inf
    relative = lufs(sum(gated) / len(gated)) - 10
    gated = [p for p in gated if lufs(p) > relative]
    return lufs(sum(gated) / len(gated))


for path in sys.argv[1:]:
    with wave.open(path) as f:
        if f.getnchannels() != 1 or f.getsampwidth() != 2:
            sys.exit(f"loudness.py: {path} is not 16-bit mono")
        rate = f.getframerate()
        samples = [v / 32768 for v in array.array("h", f.readframes(f.getnframes()))]
    peak = max((abs(v) for v in samples), default=0)
    print(f"{loudness(samples, rate):.3f}\t{20 * math.log10(peak) if peak else -math.inf:.3f}")
LOUDNESS

# --- speaking -------------------------------------------------------------------
# One variant: speak, cut the silence espeak leaves at both ends, keep it within
# the game's bounds, put LEAD_IN of silence before the onset (a player that
# starts a little late never eats the first consonant), measure. -R keeps sox's
# dither repeatable.
speak() {
    local dir=$1 name=$2 len tempo
    espeak-ng -v ar -s "$SPEED" -f "$dir/$name.pho" -w "$dir/$name.raw.wav"
    sox -R "$dir/$name.raw.wav" "$dir/$name.trim.wav" \
        silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse
    len=$(soxi -D "$dir/$name.trim.wav")
    local -a fit=()
    if awk -v l="$len" -v lead="$LEAD_IN" 'BEGIN { exit !(l + lead < 0.45) }'; then
        # a lone short syllable: a little silence after it keeps it above the minimum
        fit=(pad 0 "$(awk -v l="$len" -v lead="$LEAD_IN" 'BEGIN { printf "%.3f", 0.45 - lead - l }')")
    elif awk -v l="$len" -v max="$MAX_LEN" 'BEGIN { exit !(l > max - 0.3) }'; then
        tempo=$(awk -v l="$len" -v max="$MAX_LEN" 'BEGIN { printf "%.4f", l / (max - 0.4) }')
        fit=(tempo -s "$tempo")
    fi
    # the tiny fades keep the cut edges from clicking
    sox -R "$dir/$name.trim.wav" -c 1 "$dir/$name.fit.wav" fade t 0.004 0 0.008 "${fit[@]}" pad "$LEAD_IN" 0
    python3 "$LOUDNESS" "$dir/$name.fit.wav" >"$dir/$name.level"
    rm -f "$dir/$name.raw.wav" "$dir/$name.trim.wav"
}

# Brings a measured variant to the common loudness and encodes it; a serial
# taken from the name keeps oggenc's stream identical from run to run.
finish() {
    local dir=$1 name=$2 lufs=$3 serial gain
    gain=$(awk -v target="$lufs" '{ printf "%.3f", target - $1 }' "$dir/$name.level")
    sox -R "$dir/$name.fit.wav" "$dir/$name.wav" gain "$gain"
    serial=$(printf '%s' "$name" | cksum | cut -d' ' -f1)
    oggenc -Q -q 4 --serial "$serial" -o "$dir/$name.ogg" "$dir/$name.wav"
    rm -f "$dir/$name.fit.wav" "$dir/$name.wav"
}
export -f speak finish
export SPEED MAX_LEN LEAD_IN
export LOUDNESS="$WORK/loudness.py"

count=$(wc -l <"$WORK/jobs.tsv")
echo "speaking $count variants with espeak-ng -v ar -s $SPEED ($JOBS at a time)"
cut -f1 "$WORK/jobs.tsv" | xargs -P "$JOBS" -I{} bash -c 'set -euo pipefail; speak "$1" "$2"' _ "$WORK/voice" {}

# Every word at one loudness: TARGET_LUFS, or lower if the word with the highest
# peak-to-loudness ratio would otherwise peak above PEAK_CEILING.
while read -r name; do
    printf '%s\t%s\n' "$name" "$(cat "$WORK/voice/$name.level")"
done < <(cut -f1 "$WORK/jobs.tsv") >"$WORK/levels.tsv"
read -r lufs crest_name < <(awk -F'\t' -v target="$TARGET_LUFS" -v ceiling="$PEAK_CEILING" '
    { fit = ceiling - ($3 - $2); if (NR == 1 || fit < low) { low = fit; who = $1 } }
    END { l = (low < target) ? low : target; printf "%.1f %s\n", -int(-l * 10 + 0.999999) / 10, who }' "$WORK/levels.tsv")
echo "every word at $lufs LUFS (highest crest: $crest_name), peaks at most $PEAK_CEILING dBFS before encoding"
cut -f1 "$WORK/jobs.tsv" | xargs -P "$JOBS" -I{} bash -c 'set -euo pipefail; finish "$1" "$2" "$3"' _ "$WORK/voice" {} "$lufs"

# --- jingles --------------------------------------------------------------------
# A note: a soft sine with a few quieter harmonics, a short attack and a
# falling tail, starting DELAY seconds into its file.
note() {
    local out=$1 freq=$2 dur=$3 delay=$4 attack=$5
    sox -R -n -r 44100 -c 1 -b 16 "$out.1.wav" synth "$dur" sine "$freq"
    sox -R -n -r 44100 -c 1 -b 16 "$out.2.wav" synth "$dur" sine "$(awk -v f="$freq" 'BEGIN { print 2 * f }')"
    sox -R -n -r 44100 -c 1 -b 16 "$out.3.wav" synth "$dur" sine "$(awk -v f="$freq" 'BEGIN { print 3 * f }')"
    sox -R -m -v 0.70 "$out.1.wav" -v 0.20 "$out.2.wav" -v 0.06 "$out.3.wav" "$out" \
        fade q "$attack" fade l 0 "$dur" "$(awk -v d="$dur" -v a="$attack" 'BEGIN { print d - a }')" pad "$delay"
    rm -f "$out.1.wav" "$out.2.wav" "$out.3.wav"
}

# Mixes the notes given as "freq dur delay" triples into one jingle of LENGTH s, at
# OFFSET LU from the words' loudness (a jingle must never be louder than the word
# that follows it) and never above PEAK_CEILING.
jingle() {
    local name=$1 length=$2 attack=$3 offset=$4
    shift 4
    local -a parts=()
    local i=0
    while (($#)); do
        note "$WORK/$name.n$i.wav" "$1" "$2" "$3" "$attack"
        parts+=(-v 1 "$WORK/$name.n$i.wav")
        shift 3
        i=$((i + 1))
    done
    sox -R -m "${parts[@]}" "$WORK/$name.mix.wav" trim 0 "$length" fade t 0.003 "$length" 0.03 gain -n -3
    local gain
    gain=$(python3 "$LOUDNESS" "$WORK/$name.mix.wav" | awk -F'\t' -v words="$lufs" -v offset="$offset" -v ceiling="$PEAK_CEILING" '
        { g = words + offset - $1; if ($2 + g > ceiling) g = ceiling - $2; printf "%.3f", g }')
    sox -R "$WORK/$name.mix.wav" "$WORK/$name.wav" gain "$gain"
    oggenc -Q -q 5 --serial "$(printf '%s' "$name" | cksum | cut -d' ' -f1)" -o "$WORK/$name.ogg" "$WORK/$name.wav"
}

# right: C6 then G6, bright and quick.
jingle right 0.35 0.004 0 1046.50 0.17 0 1567.98 0.24 0.11
# match: C6 E6 G6 rising, the last one left to ring; the memory game lets the word cut its last second.
jingle match 1.50 0.004 0 1046.50 0.22 0 1318.51 0.22 0.09 1567.98 1.30 0.18
# wrong: E4 falling to C4, soft attack, a little quieter.
jingle wrong 0.40 0.020 -1 329.63 0.20 0 261.63 0.24 0.16
# complete: C5 E5 G5 C6 rising, the last one left to ring.
jingle complete 1.00 0.006 0 523.25 0.34 0 659.26 0.34 0.12 783.99 0.34 0.24 1046.50 0.64 0.36

# --- placing --------------------------------------------------------------------
mkdir -p "$RECORDINGS" "$SOUNDS" "$BUNDLES"
find "$RECORDINGS" -maxdepth 1 -name '*.ogg' -delete
find "$BUNDLES" -maxdepth 1 -type f -regex '.*/[0-9]+' -delete
max_level=$(cut -f2 "$WORK/jobs.tsv" | sort -n | tail -n1)
while IFS=$'\t' read -r name level _; do
    if ((level <= PACKAGED_LEVELS)); then
        cp "$WORK/voice/$name.ogg" "$RECORDINGS/"
    else
        mkdir -p "$WORK/bundle/$level"
        cp "$WORK/voice/$name.ogg" "$WORK/bundle/$level/"
    fi
done <"$WORK/jobs.tsv"
for ((level = PACKAGED_LEVELS + 1; level <= max_level; level++)); do
    dir="$WORK/bundle/$level"
    # zip stores each file's time: a fixed one keeps the archive repeatable
    find "$dir" -name '*.ogg' -exec chmod 644 {} + -exec touch -d '2000-01-01 00:00:00 UTC' {} +
    (cd "$dir" && find . -maxdepth 1 -name '*.ogg' -printf '%f\n' | LC_ALL=C sort |
        TZ=UTC zip -q -X -j "$WORK/bundle/$level.zip" -@)
    mv "$WORK/bundle/$level.zip" "$BUNDLES/$level"
done
for name in right match wrong complete; do
    cp "$WORK/$name.ogg" "$SOUNDS/$name.ogg"
done

# --- measuring ------------------------------------------------------------------
# Duration and peak of every file, so a silent or runaway recording shows at once.
measure() {
    local f=$1 label=$2 dur peak
    dur=$(soxi -D "$f")
    peak=$(sox "$f" -n stat 2>&1 | awk '/^Maximum amplitude/ { print $3 }')
    printf '%-10s %6.3f s  peak %.3f\n' "$label" "$dur" "$peak"
}
report="$WORK/report.txt"
: >"$report"
while IFS=$'\t' read -r name level text spelled; do
    printf '%s  %s  [[%s]]\n' "$(measure "$WORK/voice/$name.ogg" "$name")" "$text" "$spelled" >>"$report"
done <"$WORK/jobs.tsv"
echo "recordings (name, duration, peak, text, what espeak was given):"
cat "$report"
echo "jingles (words at $lufs LUFS):"
for name in right match wrong complete; do
    printf '%s  %s LUFS\n' "$(measure "$SOUNDS/$name.ogg" "$name")" "$(cut -f1 <<<"$(python3 "$LOUDNESS" "$WORK/$name.wav")")"
done

awk -v min="$MIN_LEN" -v max="$MAX_LEN" '
    { d = $2 + 0; if (NR == 1 || d < lo) { lo = d; lon = $1 } if (NR == 1 || d > hi) { hi = d; hin = $1 }
      if (d < min || d > max) bad = bad " " $1 }
    END { printf "%d recordings, %.3f s (%s) to %.3f s (%s)\n", NR, lo, lon, hi, hin
          if (bad != "") { print "outside " min "-" max " s:" bad; exit 1 } }' "$report"
packaged=$(find "$RECORDINGS" -name '*.ogg' | wc -l)
bundled=$(find "$BUNDLES" -maxdepth 1 -type f -regex '.*/[0-9]+' | wc -l)
echo "assets/recordings: $packaged files, $(du -sh --apparent-size "$RECORDINGS" | cut -f1)"
if ((bundled > 0)); then
    echo "bundles: $bundled (levels $((PACKAGED_LEVELS + 1))-$max_level), $(find "$BUNDLES" -maxdepth 1 -type f -regex '.*/[0-9]+' -print0 | du -ch --apparent-size --files0-from=- | tail -n1 | cut -f1)"
fi
