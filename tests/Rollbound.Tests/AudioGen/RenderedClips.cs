using System.Collections.Concurrent;
using Rollbound.AudioGen;
using Rollbound.AudioGen.Clips;

namespace Rollbound.Tests.AudioGen;

/// <summary>
/// Each clip rendered once per test run and shared: the music takes a second or so to render,
/// and every check looks at the same 16-bit samples that would be written to disk.
/// </summary>
internal static class RenderedClips
{
    private static readonly ConcurrentDictionary<string, Lazy<(byte[] Wav, short[] Samples)>> Cache = new();

    public static (byte[] Wav, short[] Samples) Get(string name) =>
        Cache.GetOrAdd(name, n => new Lazy<(byte[], short[])>(() =>
        {
            var wav = Generator.Encode(ClipCatalog.Get(n));
            return (wav, WavFile.Decode(wav).Samples);
        })).Value;

    public static IEnumerable<object[]> Names => ClipCatalog.All.Select(c => new object[] { c.Name });

    public static IEnumerable<object[]> Loops => ClipCatalog.All.Where(c => c.Loop || c.Kind == ClipKind.Music).Select(c => new object[] { c.Name });

    public static IEnumerable<object[]> OneShots => ClipCatalog.All.Where(c => !c.Loop && c.Kind == ClipKind.Effect).Select(c => new object[] { c.Name });
}
