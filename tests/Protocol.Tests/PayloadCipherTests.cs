/*
 * Pins PayloadCipher to a known ciphertext, which catches a change that a mere round trip would
 * miss, and checks that undecryptable input gives null.
 */
namespace Pelagrin.Protocol.Tests;

public class PayloadCipherTests
{
    private const string Phrase = "Pelagrin!Known#Answer%Pass*Phrase@2026^";

    [Fact]
    public void Known_answer_round_trip_and_refusals()
    {
        using var cipher = new PayloadCipher(Phrase);
        const string hex = "14B5F0BDE3A4FC2DDA9A17CC3156708D2CA9F7443D7A1DDDE2BA5E09AAC9DABA";
        Assert.Equal(hex, cipher.EncryptToHex("rid=1001&gameId=7"));
        Assert.Equal("rid=1001&gameId=7", cipher.TryDecryptHex(hex.ToLowerInvariant()));
        Assert.Null(cipher.TryDecryptHex(""));
        // 30 hex digits make 15 bytes, one short of a 16-byte block.
        Assert.Null(cipher.TryDecryptHex(hex[..30]));
        Assert.Null(cipher.TryDecryptHex(new string('Z', 32)));
        using var other = new PayloadCipher(Phrase + "!");
        Assert.Null(other.TryDecryptHex(hex));
    }
}
