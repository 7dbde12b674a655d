using Rollbound.AudioGen.Clips;
using Rollbound.AudioGen.Synth;

namespace Rollbound.AudioGen;

/// <summary>Renders the catalogue to WAV bytes and writes it out.</summary>
public static class Generator
{
    public static byte[] Encode(ClipInfo clip) => WavFile.Encode(clip.Render(), Audio.SampleRate);

    /// <summary>Renders every clip (in parallel: recipes share no state) and writes them into <paramref name="outDir"/>.</summary>
    public static IReadOnlyList<(ClipInfo Clip, int Bytes)> WriteAll(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var results = new (ClipInfo, int)[ClipCatalog.All.Count];
        Parallel.For(0, ClipCatalog.All.Count, i =>
        {
            var clip = ClipCatalog.All[i];
            var bytes = Encode(clip);
            File.WriteAllBytes(Path.Combine(outDir, clip.FileName), bytes);
            results[i] = (clip, bytes.Length);
        });
        return results;
    }

    /// <summary>The repository's content/audio: the first folder up from <paramref name="start"/> holding a content folder.</summary>
    public static string DefaultOutDir(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(content)) return Path.Combine(content, "audio");
        }
        throw new DirectoryNotFoundException($"No folder holding content/ above {start}; pass the output folder.");
    }
}
