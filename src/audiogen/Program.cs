using System.Diagnostics;
using Rollbound.AudioGen;

// Usage: dotnet run --project src/audiogen -- [outDir]
string outDir;
if (args.Length > 0) outDir = Path.GetFullPath(args[0]);
else
{
    // From the working folder first (dotnet run inside the checkout), else from the program's own.
    try { outDir = Generator.DefaultOutDir(Directory.GetCurrentDirectory()); }
    catch (DirectoryNotFoundException) { outDir = Generator.DefaultOutDir(AppContext.BaseDirectory); }
}
var watch = Stopwatch.StartNew();
var written = Generator.WriteAll(outDir);
foreach (var (clip, bytes) in written)
    Console.WriteLine($"{clip.FileName,-18} {(bytes - WavFile.HeaderBytes) / 2.0 / Rollbound.AudioGen.Synth.Audio.SampleRate,7:0.000} s {bytes / 1024,6} KiB");
Console.WriteLine($"{written.Count} clips in {outDir} ({watch.Elapsed.TotalSeconds:0.00} s)");
