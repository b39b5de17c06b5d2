using System.Security.Cryptography;
using Cleave.Game.Replay;

namespace Cleave.Game.Tests.Replay;

/// <summary>The managed hash gives the runtime's values, so content hashes in replays made before it still match.</summary>
public class Sha256Tests
{
    [Fact]
    public void Known_answers()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(Sha256.Hash("abc"u8)));
        Assert.Equal("e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855", Convert.ToHexStringLower(Sha256.Hash(ReadOnlySpan<byte>.Empty)));
    }

    // Lengths around the padding's edges (55/56 bytes fit one block or spill into two) and pieces that cross blocks.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(55, 55)]
    [InlineData(56, 56)]
    [InlineData(63, 7)]
    [InlineData(64, 64)]
    [InlineData(65, 13)]
    [InlineData(119, 60)]
    [InlineData(120, 1)]
    [InlineData(1000, 333)]
    [InlineData(100_000, 4096)]
    public void Same_as_the_runtime_hash_whole_or_in_pieces(int length, int piece)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var expected = SHA256.HashData(data);
        Assert.Equal(expected, Sha256.Hash(data));
        var s = new Sha256();
        for (var i = 0; i < length; i += piece) s.Append(data.AsSpan(i, Math.Min(piece, length - i)));
        Assert.Equal(expected, s.HashAndReset());
        // Starts over after giving its hash.
        s.Append(data);
        Assert.Equal(expected, s.HashAndReset());
    }
}
