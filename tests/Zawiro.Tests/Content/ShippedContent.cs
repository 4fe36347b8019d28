using System.IO.Compression;
using System.Xml;
using System.Xml.Linq;
using NVorbis;
using Zawiro.Game;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Content;

/// <summary>The word resources, language file and recordings exactly as the game ships them.</summary>
internal static class ShippedContent
{
    public const int WordsPerLevel = 24;

    /// <summary>Levels whose recordings are packaged; later ones come as downloaded bundles.</summary>
    public const int PackagedLevels = 10;

    public const string PackagedSource = "assets/recordings";

    public static readonly string[] LanguageCodes = ["FR", "EN", "TR", "GER"];

    public static string RecordingsDir => Path.Combine(RepoPaths.Assets, "recordings");

    public static string SoundsDir => Path.Combine(RepoPaths.Assets, "sounds");

    public static string BundlesDir => Path.Combine(RepoPaths.Content, "zawiro", "raw", "upload", "ZWBundleAssets");

    private static readonly Lazy<string[]> arabicWords = new(() => Entries("ArabicWords.txt"));
    private static readonly Lazy<string[]> keys = new(() => Entries("Keys.txt"));

    public static string[] ArabicWords => arabicWords.Value;

    public static string[] Keys => keys.Value;

    public static int LevelCount => Keys.Length / WordsPerLevel;

    /// <summary>Level numbers from 1, as the level buttons show them.</summary>
    public static IEnumerable<int> Levels => Enumerable.Range(1, LevelCount);

    /// <summary>Entry numbers of a level (counting levels from 1).</summary>
    public static IEnumerable<int> EntriesOf(int level) => Enumerable.Range((level - 1) * WordsPerLevel, WordsPerLevel);

    public static string[] Variants(string arabicEntry) => arabicEntry.Split(',');

    /// <summary>A resource read by the game's own reading.</summary>
    public static string[] Entries(string fileName) => WordFile.Lines(File.ReadAllText(Path.Combine(RepoPaths.Assets, fileName)));

    public static XDocument LoadLanguageFile()
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit };
        using var reader = XmlReader.Create(Path.Combine(RepoPaths.Assets, "Languages.xml"), settings);
        return XDocument.Load(reader);
    }

    private static readonly Lazy<XDocument> languageFile = new(LoadLanguageFile);

    /// <summary>The entries of one language in document order; like the game, at any depth below Data.</summary>
    public static IReadOnlyList<(string? Key, string? Word)> Table(string code) =>
        languageFile.Value.Root!.Descendants(code)
            .Select(e => ((string?)e.Attribute("Key"), (string?)e.Attribute("Word")))
            .ToList();

    /// <summary>Key to text of one language; a repeated key keeps its first text (another test reports the repeat).</summary>
    public static IReadOnlyDictionary<string, string?> TableByKey(string code) =>
        Table(code).Where(e => e.Key is not null)
            .GroupBy(e => e.Key!)
            .ToDictionary(g => g.Key, g => g.First().Word);

    /// <summary>Whether a recording belongs to a key, by the game's own rule.</summary>
    public static bool BelongsTo(string recordingName, string key) => _GameManager.RecordingMatches(recordingName, key);

    public static string SourceOf(int level) => level <= PackagedLevels ? PackagedSource : "bundle " + level;

    /// <summary>The levels a recording source serves.</summary>
    public static IEnumerable<int> LevelsOf(string source) =>
        source == PackagedSource
            ? Enumerable.Range(1, Math.Min(PackagedLevels, LevelCount))
            : [int.Parse(source["bundle ".Length..])];

    public static IEnumerable<string> Sources =>
        new[] { PackagedSource }.Concat(Levels.Where(l => l > PackagedLevels).Select(SourceOf));

    /// <summary>A recording as the game gets it: its file name and its bytes.</summary>
    public sealed record Recording(string FileName, byte[] Data)
    {
        public string Name => Path.GetFileNameWithoutExtension(FileName);
    }

    /// <summary>Every file of a source: the packaged folder, or the entries of a level's bundle read in memory.</summary>
    public static IReadOnlyList<Recording> Recordings(string source)
    {
        if (source == PackagedSource)
        {
            return Directory.GetFiles(RecordingsDir)
                .Order(StringComparer.Ordinal)
                .Select(f => new Recording(Path.GetFileName(f), File.ReadAllBytes(f)))
                .ToList();
        }
        var bundle = Path.Combine(BundlesDir, source["bundle ".Length..]);
        Assert.True(File.Exists(bundle), $"{source}: no bundle at {bundle}");
        using var zip = new ZipArchive(new MemoryStream(File.ReadAllBytes(bundle)), ZipArchiveMode.Read);
        return zip.Entries
            .Select(e =>
            {
                using var s = e.Open();
                var data = new MemoryStream();
                s.CopyTo(data);
                return new Recording(e.FullName, data.ToArray());
            })
            .ToList();
    }

    /// <summary>A decoded recording: interleaved samples in -1..1.</summary>
    public sealed record Sound(float[] Samples, int Channels, int SampleRate)
    {
        public double Seconds => (double)Samples.Length / Channels / SampleRate;

        public float Peak => Samples.Length == 0 ? 0 : Samples.Max(Math.Abs);

        /// <summary>Seconds before the first sample that reaches this level.</summary>
        public double SilenceBefore(float level)
        {
            var first = Array.FindIndex(Samples, s => Math.Abs(s) >= level);
            return (first < 0 ? Samples.Length : first) / (double)Channels / SampleRate;
        }
    }

    /// <summary>Decodes a whole OGG Vorbis stream.</summary>
    public static Sound DecodeSound(byte[] ogg)
    {
        using var reader = new VorbisReader(new MemoryStream(ogg), closeOnDispose: true);
        var samples = new List<float>();
        var buffer = new float[reader.Channels * 4096];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            samples.AddRange(buffer.AsSpan(0, read));
        return new Sound([.. samples], reader.Channels, reader.SampleRate);
    }

    /// <summary>Decodes a whole OGG Vorbis stream: its length and its loudest sample.</summary>
    public static (double Seconds, float Peak) Decode(byte[] ogg)
    {
        var sound = DecodeSound(ogg);
        return (sound.Seconds, sound.Peak);
    }
}
