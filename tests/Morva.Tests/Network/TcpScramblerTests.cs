/*
 * Pins down the XOR scrambling of payloads, in place with XorData and copying with ApplyTo, and
 * the handling of its key. Which bytes change, and how, depends on position, payload length and
 * key but not on the data, so applying it twice gives the original back. Fixed vectors come first;
 * then Reference, a slow form of the rule, is compared with the real code over many lengths and
 * keys. The rest covers key texts, switching scrambling off and on, and loading the settings that
 * supply the constants.
 */
using Morva.Host.Network;

namespace Morva.Tests.Network;

public class TcpScramblerTests : NetworkTest
{
    /// <summary>
    /// With zeros as input the output shows the XOR bytes themselves. For six bytes the period is 6
    /// % 4 + 1 = 3, so positions 0 and 3 stay; for seven it is 4, so 0 and 4 stay. Position 1 gets
    /// 02, the second lowest byte of the key.
    /// </summary>
    [Theory]
    [InlineData("00 00 00 00 00 00", "00 02 03 00 05 06")]        // mask position 3 is a skipped one
    [InlineData("00 00 00 00 00 00 00", "00 02 AA 04 00 06 07")]  // mask at position 2
    [InlineData("41 42", "41 E8")]
    [InlineData("7F", "7F")]                                      // one byte: position 0 is never changed
    [InlineData("11 22 33 44", "11 22 33 44")]                   // length multiple of the skip modulus
    public void Golden_vectors_of_the_fixture_constants(string plain, string scrambled)
    {
        var s = NetworkFixtures.NewScrambler();
        var data = NetworkFixtures.Hex(plain);
        s.XorData(data, 0, data.Length);
        Assert.Equal(NetworkFixtures.Hex(scrambled), data);
    }

    /// <summary>
    /// Covers keys with and without the 0x prefix and both extremes; with key 0 just the mask
    /// position can change a byte.
    /// </summary>
    public static TheoryData<string> Keys => new() { NetworkFixtures.FixtureKey, "0", "FFFFFFFFFFFFFFFF", "0x5a5a00ff13370001" };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_length_matches_the_position_rule_and_is_its_own_inverse(string key)
    {
        var s = NetworkFixtures.NewScrambler();
        s.SetXorKey(key);
        // The fixed seed gives the same data on each run, so a failure can be repeated.
        var random = new Random(key.Length);
        foreach (int n in Enumerable.Range(0, 301).Concat([1023, 1024, 1025, 1031, 4099, 65535]))
        {
            var original = new byte[n];
            random.NextBytes(original);
            var data = (byte[])original.Clone();
            // Payload placed at an odd offset, as inside a frame buffer.
            var framed = new byte[n + 3];
            original.CopyTo(framed, 2);

            s.XorData(data, 0, n);
            // The third argument is the end index, not a count, and positions are counted from the
            // start index, so the result must equal the unframed one.
            s.XorData(framed, 2, n + 2);
            Assert.Equal(Reference(original, s.XOR_KEY), data);
            Assert.Equal(data, framed.AsSpan(2, n).ToArray());
            if (n > 0) Assert.Equal(original[0], data[0]);
            // A length divisible by 4 gives a period of 1, which skips the whole payload.
            if (n % 4 == 0) Assert.Equal(original, data);

            s.XorData(data, 0, n);
            Assert.Equal(original, data);
        }
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Copying_apply_matches_the_rule_and_leaves_source_and_the_rest_alone(string key)
    {
        var s = NetworkFixtures.NewScrambler();
        s.SetXorKey(key);
        var random = new Random(key.Length + 7);
        foreach (int n in Enumerable.Range(0, 301).Concat([1024, 1025, 4099]))
        {
            var source = new byte[n + 5];
            random.NextBytes(source);
            var original = (byte[])source.Clone();
            // A pooled destination is longer than the payload; its tail is not the payload's.
            var destination = Enumerable.Repeat((byte)0xC3, n + 40).ToArray();

            // Source and destination start at different offsets, 1 and 3, so mixing up the two
            // indexes would show.
            s.ApplyTo(source.AsSpan(1, n), destination.AsSpan(3));

            Assert.Equal(original, source);
            Assert.Equal(Reference(original.AsSpan(1, n).ToArray(), s.XOR_KEY), destination.AsSpan(3, n).ToArray());
            // The filler around the payload must survive: ApplyTo writes as many bytes as the
            // source has, not as many as the destination could take.
            Assert.All(destination.Take(3).Concat(destination.Skip(n + 3)), b => Assert.Equal(0xC3, b));
        }
        // A destination even one byte too short is refused with an exception.
        Assert.Throws<ArgumentException>(() => s.ApplyTo(new byte[5], new byte[4]));
    }

    // The rule written out byte by byte, to check the word-wise implementation.
    private static byte[] Reference(byte[] payload, ulong key)
    {
        int n = payload.Length;
        // For 7 bytes this is 7 % 5 = 2, for 6 bytes 6 / 2 = 3. It can also fall on a skipped
        // position, as with 5 bytes, where it is 0; then no byte gets the mask.
        int maskPos = n % 2 == 1 ? n % 5 : n / 2;
        int period = n % 4 + 1;
        var output = (byte[])payload.Clone();
        for (int i = 0; i < n; i++)
        {
            // The skip test comes first, so it wins over the mask.
            if (i % period == 0) continue;
            // The key is used from its lowest byte up and repeats after eight positions, so
            // position 9 takes the same key byte as position 1.
            output[i] ^= i == maskPos ? (byte)0xAA : (byte)(key >> (8 * (i % 8)));
        }
        return output;
    }

    [Theory]
    [InlineData("", false, 0x0807060504030201UL)]          // off, key kept
    [InlineData("0x0807060504030201", true, 0x0807060504030201UL)]
    [InlineData("ABC", true, 0xABCUL)]
    [InlineData("0Xabc", true, 0xABCUL)]
    [InlineData(null, true, 0UL)]                          // a missing text parses as 0
    public void SetXorKey_sets_flag_and_key(string? text, bool on, ulong key)
    {
        var s = NetworkFixtures.NewScrambler();
        s.SetXorKey(text);
        Assert.Equal(on, s.isEncrypt);
        Assert.Equal(key, s.XOR_KEY);
        if (on)
            for (int k = 0; k < 8; k++) Assert.Equal((byte)(key >> (8 * k)), s.ModXorKey(k));
    }

    [Theory]
    [InlineData("zz")]
    [InlineData("0x")]
    [InlineData("12345678901234567")] // 65 bits
    [InlineData("-1")]
    [InlineData(" 12")]
    public void An_invalid_key_changes_nothing(string text)
    {
        // Tried once with scrambling off and once with it on, since the text has to be accepted
        // before flag or key is touched. Code that switched the flag on first would fail just the
        // first half.
        var s = NetworkFixtures.NewScrambler();
        s.SetXorKey("");
        Assert.Throws<FormatException>(() => s.SetXorKey(text));
        Assert.False(s.isEncrypt);
        Assert.Equal(0x0807060504030201UL, s.XOR_KEY);

        s.SetXorKey("1122");
        Assert.Throws<FormatException>(() => s.SetXorKey(text));
        Assert.True(s.isEncrypt);
        Assert.Equal(0x1122UL, s.XOR_KEY);
    }

    [Fact]
    public void Off_leaves_payloads_plain_and_a_new_key_turns_it_back_on()
    {
        var s = NetworkFixtures.NewScrambler();
        s.SetXorKey("");
        var data = new byte[7];
        s.XorData(data, 0, 7);
        Assert.Equal(new byte[7], data);
        // The data is still all zeros here, so the seven-byte vector from the first test applies
        // again.
        s.SetXorKey(NetworkFixtures.FixtureKey);
        s.XorData(data, 0, 7);
        Assert.Equal(NetworkFixtures.Hex("00 02 AA 04 00 06 07"), data);
    }

    [Fact]
    public void Deployment_settings_load_and_hide_the_key()
    {
        // Reads the settings at the default path, so a changed file can fail this test. ToString
        // is checked on both levels because printing the outer settings may print the inner ones
        // too, key included.
        var settings = NetworkSettings.Load(NetworkSettings.DefaultPath);
        var scrambler = new TcpScrambler(settings.Scrambler);
        Assert.True(scrambler.isEncrypt);
        Assert.DoesNotContain(settings.Scrambler.DefaultKey, settings.ToString());
        Assert.DoesNotContain(settings.Scrambler.DefaultKey, settings.Scrambler.ToString());
    }

    [Fact]
    public void A_broken_settings_file_is_a_clear_error()
    {
        var dir = Directory.CreateTempSubdirectory("morva-net-");
        try
        {
            var path = Path.Combine(dir.FullName, "network.json");
            // The JSON is well formed, so the refusal has to come from checking the values: no
            // remainder can be taken with a modulus of 0.
            File.WriteAllText(path, """{ "scrambler": { "defaultKey": "0x1", "mask": 1, "oddModulus": 0, "evenDivisor": 1, "skipModulus": 1 } }""");
            Assert.Contains("scrambler constants", Assert.Throws<InvalidOperationException>(() => NetworkSettings.Load(path)).Message);
            // A missing file gives the same exception type, so a caller can handle both cases in
            // one place.
            Assert.Throws<InvalidOperationException>(() => NetworkSettings.Load(Path.Combine(dir.FullName, "missing.json")));
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
