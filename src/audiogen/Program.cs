using System.Diagnostics;
using Rollbound.AudioGen;

// Usage: dotnet run --project src/audiogen -- [outDir]
var outDir = args.Length > 0 ? Path.GetFullPath(args[0]) : Generator.DefaultOutDir(Directory.GetCurrentDirectory());
var watch = Stopwatch.StartNew();
var written = Generator.WriteAll(outDir);
foreach (var (clip, bytes) in written)
    Console.WriteLine($"{clip.FileName,-18} {(bytes - WavFile.HeaderBytes) / 2.0 / Rollbound.AudioGen.Synth.Audio.SampleRate,7:0.000} s {bytes / 1024,6} KiB");
Console.WriteLine($"{written.Count} clips in {outDir} ({watch.Elapsed.TotalSeconds:0.00} s)");
