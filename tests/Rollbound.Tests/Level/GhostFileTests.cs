/*
 * Encodes small tracks in memory with GhostFile and checks what Decode makes of the bytes. Ghost
 * builds a whole file whose samples follow from the step number, so the round trip can be checked
 * by arithmetic. The damage cases start from such a file and alter its length, one byte or its
 * key, while FarAway puts the bad sample in before encoding. Decode fills the track it is handed
 * and returns the key.
 */
using System.Numerics;
using Rollbound.Game.Level;
using Rollbound.Game.Progression;

namespace Rollbound.Tests.Level;

/// <summary>The ghost file: a whole one reads back step for step; every kind of damage is refused with its reason.</summary>
public sealed class GhostFileTests
{
    private static byte[] Ghost(string key = "Level1VQM", int steps = 3)
    {
        var track = new GhostTrack(steps);
        for (var i = 0; i < steps; i++) track.Set(i, new Vector2(i * 0.5f, -1.25f), i * 10f);
        return GhostFile.Encode(key, track);
    }

    [Fact]
    public void A_ghost_reads_back_its_key_and_every_step()
    {
        // Made for one step but filled with 40, so Decode must not depend on the size the track
        // was made with.
        var track = new GhostTrack(1);
        Assert.Equal("Level16VQM-shortcut", GhostFile.Decode(Ghost("Level16VQM-shortcut", 40), track));
        Assert.Equal(40, track.Count);
        // The last of 40 steps is 39: x = 39 × 0.5 = 19.5, and the angle 39 × 10 = 390 comes back
        // without being wrapped at 360.
        Assert.Equal(new Vector2(19.5f, -1.25f), track.PositionAt(39));
        Assert.Equal(390f, track.AngleAt(39));
    }

    [Theory]
    [InlineData("cut short", "this one has")]
    [InlineData("one byte more", "this one has")]
    [InlineData("not a ghost", "not a ghost file")]
    [InlineData("newer version", "version 2 is not known")]
    [InlineData("flipped sample", "checksum does not match")]
    [InlineData("other level", "the ghost is of Level2VQM, not Level1VQM")]
    [InlineData("far away, rehashed", "out of any level")]
    [InlineData("empty", "at least")]
    public void A_damaged_ghost_is_refused_with_its_reason(string damage, string reason)
    {
        // The cases that replace a byte keep the length, so the length check cannot answer in
        // place of the one under test.
        var bytes = damage switch
        {
            "cut short" => Ghost()[..^5],
            "one byte more" => [.. Ghost(), 0],
            "not a ghost" => Ghost().Select((b, i) => i == 0 ? (byte)'X' : b).ToArray(),
            "newer version" => Ghost().Select((b, i) => i == 7 ? (byte)2 : b).ToArray(),
            "flipped sample" => Ghost().Select((b, i) => i == 30 ? (byte)(b ^ 1) : b).ToArray(),
            "other level" => Ghost("Level2VQM"),
            "far away, rehashed" => FarAway(),
            _ => [],
        };
        var e = Assert.Throws<InvalidDataException>(() => GhostFile.Decode(bytes, new GhostTrack(1), "Level1VQM"));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>A sample beyond any level, with a hash made for it: only the range check can catch it.</summary>
    private static byte[] FarAway()
    {
        var track = new GhostTrack(2);
        track.Set(0, Vector2.Zero, 0);
        track.Set(1, new Vector2(float.PositiveInfinity, 0), 0);
        return GhostFile.Encode("Level1VQM", track);
    }
}
