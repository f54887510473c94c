/*
 * Pins down the form encryption in HTTPManager: fixed answers, padding length, and empty or null
 * input. The helpers are static, so the tests call them directly and start no server. The last
 * test closes the loop by giving the game's hex to the server's PayloadCipher.
 */
using Pelagrin.Game.net;
using Pelagrin.Game.shell;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Game.Tests.Net;

public class CipherTests
{
    private const string Phrase = "Pelagrin!Known#Answer%Pass*Phrase@2026^";

    [Theory]
    [InlineData("rid=1001&gameId=7", "14B5F0BDE3A4FC2DDA9A17CC3156708D2CA9F7443D7A1DDDE2BA5E09AAC9DABA")]
    [InlineData("mailAccount=a@b.c", "7346A75208A1DB58CC458B963B7BA618BE615820F8D74CB4AE620D693184FFE9")]
    [InlineData("0123456789abcdef", "6BCC5F4EF2A87F66B62F3968638A276908F742BCF82F435F26FF298B628EF838")]
    public void Known_answers_for_a_fixed_pass_phrase(string payload, string hex)
    {
        Assert.Equal(hex, HTTPManager.AesEncrypt(payload, Phrase));
        Assert.Equal(hex, HTTPManager.AesEncrypt(payload, Phrase)); // ECB: same input, same output
    }

    /// <summary>
    /// Padding always adds at least one byte, so n bytes give (n / 16 + 1) * 32 hex digits: 15
    /// bytes fit one block (32), while 16 need a second (64).
    /// </summary>
    [Theory]
    [InlineData(1, 32)]
    [InlineData(15, 32)]
    [InlineData(16, 64)]
    [InlineData(17, 64)]
    [InlineData(32, 96)]
    public void Cipher_text_is_whole_blocks_of_padding(int bytes, int hexDigits)
    {
        var hex = HTTPManager.AesEncrypt(new string('x', bytes), Phrase)!;
        Assert.Equal(hexDigits, hex.Length);
        Assert.Matches("^[0-9A-F]+$", hex);
    }

    [Fact]
    public void Empty_and_absent_give_nothing_and_the_server_reads_what_the_game_writes()
    {
        Assert.Null(HTTPManager.AesEncrypt("", Phrase));
        Assert.Null(HTTPManager.AesEncrypt(null, Phrase));
        Assert.Equal("", HTTPManager.byteToHexStr(null));
        Assert.Equal("00FF0A", HTTPManager.byteToHexStr([0x00, 0xFF, 0x0A]));
        using var server = new PayloadCipher(Phrase);
        Assert.Equal("päyload=ü&x=1", server.TryDecryptHex(HTTPManager.AesEncrypt("päyload=ü&x=1", Phrase)!));
        // The phrase already has 39 characters, so a key cut to its first 32 bytes would make
        // these two equal.
        Assert.NotEqual(HTTPManager.AesEncrypt("a", Phrase), HTTPManager.AesEncrypt("a", Phrase + "!"));
    }
}
