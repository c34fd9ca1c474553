using System.Security.Cryptography;
using Driftlink.Core;

namespace Driftlink.Tests.Core;

public sealed class Sha256Tests
{
    [Fact]
    public void MatchesTheSystemsHashAcrossBlockEdges()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(Sha256.Hash("abc"u8)));
        var random = new Random(7);
        // From 56 bytes on the length no longer fits in the tail's block; the same again a block later.
        for (int length = 0; length <= 200; length++)
        {
            var message = new byte[length];
            random.NextBytes(message);
            Assert.True(SHA256.HashData(message).AsSpan().SequenceEqual(Sha256.Hash(message)), length + " bytes");
        }
    }
}
