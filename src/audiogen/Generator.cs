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

    /// <summary>
    /// The repository's content/audio, walking up from <paramref name="start"/>: the first folder
    /// holding content/ next to the solution, else the first holding content/ at all (a build
    /// output may carry a copy of content/, and that copy is not the one to write).
    /// </summary>
    public static string DefaultOutDir(string start)
    {
        string? fallback = null;
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (!Directory.Exists(content)) continue;
            if (File.Exists(Path.Combine(dir.FullName, "Rollbound.sln"))) return Path.Combine(content, "audio");
            fallback ??= Path.Combine(content, "audio");
        }
        return fallback ?? throw new DirectoryNotFoundException($"No folder holding content/ above {start}; pass the output folder.");
    }
}
