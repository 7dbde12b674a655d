using Rollbound.AudioGen;
using Rollbound.AudioGen.Clips;
using Rollbound.AudioGen.Synth;

namespace Rollbound.Tests.AudioGen;

using Audio = Rollbound.AudioGen.Synth.Audio;

/// <summary>content/audio is committed; it must be exactly what the generator makes today.</summary>
public class CommittedAudioTests
{
    private static readonly string AudioDir = Generator.DefaultOutDir(AppContext.BaseDirectory);

    [Fact]
    public void The_folder_holds_exactly_the_catalogue()
    {
        var files = Directory.GetFiles(AudioDir, "*.wav").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(ClipCatalog.All.Select(c => c.FileName).Order().ToArray(), files);
    }

    /// <summary>
    /// Header exact; samples within one step of the fresh render, since a last-bit difference in
    /// Math.Sin on another CPU may round a sample the other way. A stale file (a recipe changed
    /// without regenerating) differs by far more.
    /// </summary>
    [Theory]
    [MemberData(nameof(RenderedClips.Names), MemberType = typeof(RenderedClips))]
    public void Committed_file_matches_the_generator(string name)
    {
        var path = Path.Combine(AudioDir, name + ".wav");
        Assert.True(File.Exists(path), $"missing {path}; run: dotnet run --project src/audiogen");
        var bytes = File.ReadAllBytes(path);
        var file = WavFile.Decode(bytes);
        Assert.Equal((1, Audio.SampleRate, 16), (file.Channels, file.SampleRate, file.BitsPerSample));

        var (wav, fresh) = RenderedClips.Get(name);
        Assert.Equal(wav.AsSpan(0, WavFile.HeaderBytes).ToArray(), bytes.AsSpan(0, WavFile.HeaderBytes).ToArray());
        var worst = 0;
        for (var i = 0; i < fresh.Length; i++) worst = Math.Max(worst, Math.Abs(fresh[i] - file.Samples[i]));
        Assert.True(worst <= 1, $"{name}: committed file differs from the generator by up to {worst} steps; regenerate it");
    }

    [Theory]
    [InlineData("fuse")]
    [InlineData("die")]
    [InlineData("coasterloop")]
    public void Rendering_twice_gives_the_same_bytes(string name)
    {
        var clip = ClipCatalog.Get(name);
        Assert.Equal(Generator.Encode(clip), Generator.Encode(clip));
    }
}
