/*
 * Tests the cipher used for script packages and code modules, with the keys and constants of the
 * current packaging settings. A message is padded to whole four-byte words and gets one more word
 * holding its length, which decryption uses to cut the padding and to detect damage. DllHelper
 * puts a tag in front of a message encrypted under a different key. The last test covers the
 * settings themselves.
 */
using Morva.Host.Launcher;
using Morva.Packaging;

namespace Morva.Tests.Launcher;

public sealed class PackageCipherTests
{
    private static PackageCipher Deployment() => new(PackagingSettings.Current.LuaKey, PackagingSettings.Current.Cipher);

    /// <summary>
    /// The encrypted size is the length rounded up to a multiple of 4, plus 4: 5 bytes become 8 + 4
    /// = 12. Empty input is the exception and stays empty, without a length word.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 8)]
    [InlineData(3, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(8, 12)]
    [InlineData(1000, 1004)]
    public void Messages_round_trip_with_a_length_word(int length, int cipherLength)
    {
        // A repeatable pattern that wraps at 256: index 36 gives 253 and index 37 gives 4.
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 1)).ToArray();
        var cipher = Deployment();
        var sealedBytes = cipher.Encrypt(plain);
        Assert.Equal(cipherLength, sealedBytes.Length);
        // Shorter messages are left out because the slice needs four bytes.
        if (length >= 4) Assert.NotEqual(plain[..4], sealedBytes[..4]);
        Assert.Equal(plain, cipher.Decrypt(sealedBytes));
    }

    [Fact]
    public void Damaged_messages_are_refused()
    {
        var cipher = Deployment();
        var sealedBytes = cipher.Encrypt("hello world"u8);
        Assert.Throws<InvalidDataException>(() => cipher.Decrypt(new byte[4]));
        // "hello world" has 11 bytes and encrypts to 16. Cutting one leaves 15, which is no whole
        // number of words. The range makes a copy, so the full message is still there for the
        // flipped bit.
        Assert.Throws<InvalidDataException>(() => cipher.Decrypt(sealedBytes[..^1]));
        // A flipped bit scrambles the length word far beyond the data in practice.
        sealedBytes[^1] ^= 0x80;
        Assert.Throws<InvalidDataException>(() => cipher.Decrypt(sealedBytes));
    }

    [Fact]
    public void Another_key_or_other_constants_give_other_bytes()
    {
        var settings = PackagingSettings.Current;
        var plain = "local x = 1"u8.ToArray();
        var ours = Deployment().Encrypt(plain);
        // Here only the key differs, and in the next check only one constant, so each is shown to
        // affect the output by itself.
        Assert.NotEqual(ours, new PackageCipher(settings.DllKey, settings.Cipher).Encrypt(plain));
        Assert.NotEqual(ours, new PackageCipher(settings.LuaKey, settings.Cipher with { KeySelectShift = 2 }).Encrypt(plain));
    }

    [Fact]
    public void Code_module_files_carry_the_tag_and_refuse_short_files()
    {
        var module = "MZ fake module body"u8.ToArray();
        var file = DllHelper.EncryptDll(module);
        Assert.Equal("VXDLL"u8.ToArray(), file[..5]);
        Assert.Equal(module, DllHelper.DecryptDll(file));
        // Under the script key the length word comes out as garbage.
        Assert.Throws<InvalidDataException>(() => new PackageCipher(PackagingSettings.Current.LuaKey, PackagingSettings.Current.Cipher).Decrypt(file[5..]));
        // Four bytes are fewer than the five of the tag, so the file must be refused before
        // anything is decrypted.
        Assert.Throws<InvalidDataException>(() => DllHelper.DecryptDll(new byte[4]));
        Assert.True(DllHelper.IsProjectDll("Morva.Host"));
        // The name check is case-sensitive, and the "Morva." prefix alone is not enough, as the
        // next check shows.
        Assert.False(DllHelper.IsProjectDll("morva.host"));
        Assert.False(DllHelper.IsProjectDll("Morva.Platform"));
    }

    [Fact]
    public void Settings_hide_the_keys()
    {
        var settings = PackagingSettings.Current;
        // Settings may be printed in logs or messages, so their text form must not contain either
        // key.
        Assert.DoesNotContain(settings.LuaKey, settings.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(settings.DllKey, settings.ToString(), StringComparison.Ordinal);
        var dir = Directory.CreateTempSubdirectory("morva-pack-");
        try
        {
            var bad = Path.Combine(dir.FullName, "p.json");
            // The JSON is well formed, so the refusal comes from checking the values: the
            // 24-character luaKey fails on loading and not at first use.
            File.WriteAllText(bad, """{"luaKey":"this key is far too long","dllKey":"k","cipher":{"zRightShift":5,"yLeftShift":2,"yRightShift":3,"zLeftShift":4,"keySelectShift":2}}""");
            Assert.Throws<InvalidOperationException>(() => PackagingSettings.Load(bad));
        }
        finally { dir.Delete(true); }
    }
}
