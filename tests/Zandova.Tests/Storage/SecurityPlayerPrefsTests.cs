/*
 * Checks how SecurityPlayerPrefs turns a key and value into a stored entry, reads it back, and
 * returns the caller's default when it cannot. The entry name is an MD5 digest of the key and a
 * derived salt text; the value is Base64 of AES-CBC over the text followed by its own 32-character
 * MD5 tag. Tests that store values create a TestHost first and use its Prefs.Entries to inspect or
 * alter the stored text directly. The rest call Derive, Encrypt, Decrypt, MakeHash and the
 * settings methods without a host.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zandova.Scripts;
using Zandova.Tests.Fakes;

namespace Zandova.Tests.Storage;

public class SecurityPlayerPrefsTests
{
    /// <summary>
    /// Mixes characters of one, two, three and four UTF-8 bytes, so counting characters instead of
    /// bytes would show.
    /// </summary>
    private const string NON_ASCII = "Grüße, Zandova ✓ 日本語 🎰";

    /// <summary>The one entry the store holds after a single write.</summary>
    private static KeyValuePair<string, string> OnlyEntry(TestHost t) => Assert.Single(t.Prefs.Entries);

    /// <summary>
    /// The first item picks the branch in the test below, and the boxed value must have exactly
    /// that type: unboxing an int as a long throws, hence 0L next to 0.
    /// </summary>
    public static TheoryData<string, object> RoundTrips => new()
    {
        { "int", 0 }, { "int", -1 }, { "int", int.MinValue }, { "int", int.MaxValue },
        { "long", 0L }, { "long", long.MinValue }, { "long", long.MaxValue }, { "long", 5_000_000_000L },
        { "float", 0f }, { "float", -0.1f }, { "float", 3.25f }, { "float", float.MaxValue },
        { "string", "x" }, { "string", "0|25|13" }, { "string", NON_ASCII }, { "string", new string('q', 1000) },
        // Values shorter than the tag, and values that look like a tag themselves.
        { "string", "01234567890123456789012345678901" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Values_read_back_unchanged(string type, object value)
    {
        using var t = new TestHost();
        // The defaults passed here, 7 and "default", are not among the test values, so a failed
        // read cannot pass for a good one.
        switch (type)
        {
            case "int":
                SecurityPlayerPrefs.SetInt("k", (int)value);
                Assert.Equal((int)value, SecurityPlayerPrefs.GetInt("k", 7));
                break;
            case "long":
                SecurityPlayerPrefs.SetLong("k", (long)value);
                Assert.Equal((long)value, SecurityPlayerPrefs.GetLong("k", 7));
                break;
            case "float":
                SecurityPlayerPrefs.SetFloat("k", (float)value);
                Assert.Equal((float)value, SecurityPlayerPrefs.GetFloat("k", 7));
                break;
            default:
                SecurityPlayerPrefs.SetString("k", (string)value);
                Assert.Equal((string)value, SecurityPlayerPrefs.GetString("k", "default"));
                break;
        }
    }

    [Fact]
    public void Numbers_are_written_without_culture()
    {
        // The culture belongs to the thread, so it is put back in the finally block before another
        // test can run under it.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A culture with a non-ASCII minus and group separators must not leak into integer texts.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
            using var t = new TestHost();
            SecurityPlayerPrefs.SetLong("k", -1234567);
            // SetLong stores plain decimal text, so GetString can read it back and show the exact
            // characters.
            Assert.Equal("-1234567", SecurityPlayerPrefs.GetString("k", ""));
            // The text has an ASCII minus, which must parse although the current culture writes a
            // different sign.
            SecurityPlayerPrefs.SetString("k", "-42");
            Assert.Equal(-42, SecurityPlayerPrefs.GetInt("k", 0));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Missing_and_empty_values_read_as_the_default()
    {
        using var t = new TestHost();
        Assert.Equal("d", SecurityPlayerPrefs.GetString("never", "d"));
        Assert.Equal(9, SecurityPlayerPrefs.GetInt("never", 9));
        // An empty text can be stored, but reading it is the same as reading a missing key: the
        // caller's default comes back.
        SecurityPlayerPrefs.SetString("empty", "");
        Assert.Equal("d", SecurityPlayerPrefs.GetString("empty", "d"));
        Assert.Equal(9, SecurityPlayerPrefs.GetInt("empty", 9));
    }

    [Fact]
    public void Integer_widths_cross_as_the_saved_keys_need()
    {
        using var t = new TestHost();
        SecurityPlayerPrefs.SetInt("Credit", -500);
        // The stored text "-500" carries no width, so a value written as an int reads back as a
        // long.
        Assert.Equal(-500L, SecurityPlayerPrefs.GetLong("Credit", 1));
        // 2147483648 is one past the int range. GetInt must return the default 3 and not wrap
        // round to int.MinValue.
        SecurityPlayerPrefs.SetLong("WinAll", int.MaxValue + 1L);
        Assert.Equal(3, SecurityPlayerPrefs.GetInt("WinAll", 3));
        // The same at the other end: -2147483649 would wrap to int.MaxValue.
        SecurityPlayerPrefs.SetLong("WinAll", int.MinValue - 1L);
        Assert.Equal(3, SecurityPlayerPrefs.GetInt("WinAll", 3));
        SecurityPlayerPrefs.SetLong("WinAll", 123);
        // What counts is whether the value fits, not which setter wrote it.
        Assert.Equal(123, SecurityPlayerPrefs.GetInt("WinAll", 3));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("12.5")]
    [InlineData("1,000")]
    [InlineData("0x10")]
    [InlineData("99999999999999999999")]
    public void Texts_that_are_no_integer_read_as_the_default(string stored)
    {
        using var t = new TestHost();
        // The entry decrypts and its tag matches; it is the number parsing that turns it down.
        // Fractions, group separators and hex are refused, and the last case is beyond the range
        // of a long.
        SecurityPlayerPrefs.SetString("k", stored);
        Assert.Equal(-1, SecurityPlayerPrefs.GetInt("k", -1));
        Assert.Equal(-1L, SecurityPlayerPrefs.GetLong("k", -1));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("1e39")]
    [InlineData("-1e39")]
    public void Texts_that_are_no_float_read_as_the_default(string stored)
    {
        using var t = new TestHost();
        // 1e39 is past float.MaxValue, about 3.4e38. Parsing such a text gives infinity instead of
        // failing, so an infinite result has to be turned down as well.
        SecurityPlayerPrefs.SetString("k", stored);
        Assert.Equal(0.5f, SecurityPlayerPrefs.GetFloat("k", 0.5f));
    }

    [Fact]
    public void Changing_any_one_character_of_a_stored_value_reads_as_the_default()
    {
        using var t = new TestHost();
        // 3 + 32 bytes of plain text make three blocks, 64 Base64 characters and no padding, so every
        // character carries ciphertext bits.
        SecurityPlayerPrefs.SetString("k", "500");
        var (name, stored) = OnlyEntry(t);
        Assert.Equal(64, stored.Length);
        for (var i = 0; i < stored.Length; i++)
        {
            // Starts from the untouched text each round, so exactly one character differs.
            var chars = stored.ToCharArray();
            // The substitute always differs from what was there: A becomes B, anything else
            // becomes A.
            chars[i] = chars[i] == 'A' ? 'B' : 'A';
            t.Prefs.Entries[name] = new string(chars);
            Assert.Equal("gone", SecurityPlayerPrefs.GetString("k", "gone"));
        }
    }

    [Theory]
    [InlineData("not base64!")]
    [InlineData("QUJD")] // valid Base64, 3 bytes: no whole block
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")] // one block of zeros: bad padding or too short
    public void Entries_that_are_no_ciphertext_read_as_the_default(string stored)
    {
        using var t = new TestHost();
        // Writes a sound value first so that an entry exists under the digest name and can then be
        // overwritten.
        SecurityPlayerPrefs.SetInt("k", 5);
        var (name, _) = OnlyEntry(t);
        t.Prefs.Entries[name] = stored;
        Assert.Equal(-1, SecurityPlayerPrefs.GetInt("k", -1));
        // A rejected entry stays as it is until the key is written again.
        Assert.Equal(stored, t.Prefs.Entries[name]);
    }

    [Fact]
    public void Every_truncation_of_a_stored_value_reads_as_the_default()
    {
        using var t = new TestHost();
        SecurityPlayerPrefs.SetString("k", "hello");
        var (name, stored) = OnlyEntry(t);
        var cipher = Convert.FromBase64String(stored);
        // "hello" and its tag are 37 bytes, padded to 48. Cuts to 16 and 32 bytes still leave
        // whole blocks, so there the padding or the tag has to give the damage away; a cut to 0
        // leaves an empty entry.
        for (var n = 0; n < cipher.Length; n++)
        {
            t.Prefs.Entries[name] = Convert.ToBase64String(cipher, 0, n);
            Assert.Equal("gone", SecurityPlayerPrefs.GetString("k", "gone"));
        }
        // Cuts the Base64 text itself, which is often no longer valid Base64. It starts at 1
        // because the loop above already covered the empty text.
        for (var n = 1; n < stored.Length; n++)
        {
            t.Prefs.Entries[name] = stored[..n];
            Assert.Equal("gone", SecurityPlayerPrefs.GetString("k", "gone"));
        }
    }

    [Fact]
    public void Entry_names_are_digests_and_values_depend_on_the_value_only()
    {
        using var t = new TestHost();
        SecurityPlayerPrefs.SetString("Credit", "same");
        SecurityPlayerPrefs.SetString("WinAll", "same");
        Assert.Equal(2, t.Prefs.Entries.Count);
        // An MD5 digest is 16 bytes, hence 32 lower-case hex digits whatever the key's length.
        foreach (var name in t.Prefs.Entries.Keys) Assert.Matches("^[0-9a-f]{32}$", name);
        var values = t.Prefs.Entries.Values.ToArray();
        // Neither the key's name nor anything random goes into the value, so equal texts give
        // equal entries.
        Assert.Equal(values[0], values[1]);

        // The tag covers the value alone, so a value copied under another key's name is accepted.
        SecurityPlayerPrefs.SetString("Payline", "other");
        // The first two entries share one value, so the only entry that differs is the one just
        // written for Payline.
        var payline = t.Prefs.Entries.Single(e => e.Value != values[0]).Key;
        var credit = t.Prefs.Entries.First(e => e.Key != payline).Key;
        t.Prefs.Entries[payline] = t.Prefs.Entries[credit];
        Assert.Equal("same", SecurityPlayerPrefs.GetString("Payline", "d"));
    }

    [Theory]
    [InlineData(0, 'x')]
    [InlineData(1, 'x')]
    [InlineData(15, 'x')]
    [InlineData(16, 'x')]
    [InlineData(17, 'x')]
    [InlineData(31, 'x')]
    [InlineData(48, 'x')]
    [InlineData(10, 'é')] // two UTF-8 bytes each: n counts bytes, not characters
    [InlineData(7, '日')]
    public void Ciphertext_length_follows_the_padded_plain_text(int count, char c)
    {
        using var t = new TestHost();
        var value = new string(c, count);
        SecurityPlayerPrefs.SetString("k", value);
        // Ten é are 20 bytes and seven 日 are 21, so both come to 64 bytes of ciphertext with the
        // tag and padding.
        var n = Encoding.UTF8.GetByteCount(value);
        var cipher = Convert.FromBase64String(OnlyEntry(t).Value);
        // The tag adds 32 bytes and PKCS7 padding adds 1 to 16, so a text already on a block
        // boundary gains a whole block. 15 bytes make 47 and pad to 48; 16 make 48 and pad to 64.
        Assert.Equal(16 * ((n + 32) / 16 + 1), cipher.Length);
    }

    [Fact]
    public void Delete_key_removes_one_entry_and_delete_all_removes_every_entry()
    {
        using var t = new TestHost();
        SecurityPlayerPrefs.SetInt("a", 1);
        SecurityPlayerPrefs.SetInt("b", 2);
        // This name is no digest, so SecurityPlayerPrefs did not write it; DeleteAll below must
        // clear it all the same.
        t.Prefs.Entries["written-directly"] = "x";

        // Deleting an unknown key does nothing and does not throw, so all three entries remain.
        SecurityPlayerPrefs.DeleteKey("never-written");
        Assert.Equal(3, t.Prefs.Entries.Count);
        SecurityPlayerPrefs.DeleteKey("a");
        Assert.Equal(0, SecurityPlayerPrefs.GetInt("a", 0));
        Assert.Equal(2, SecurityPlayerPrefs.GetInt("b", 0));

        SecurityPlayerPrefs.DeleteAll();
        Assert.Empty(t.Prefs.Entries);
    }

    [Fact]
    public void Entries_match_an_independent_computation_of_the_format()
    {
        using var t = new TestHost();
        // Takes the settings from the environment instead of assuming the built-in ones. System
        // has to be written out because this class has a method called Environment.
        var (keyPhrase, cipherPhrase, salt) = SecurityPlayerPrefs.ResolveSettings(System.Environment.GetEnvironmentVariable);
        // These 16 bytes are used as Base64 text, not as raw bytes, when they are appended to the
        // key name below.
        var saltForKey = Convert.ToBase64String(
            Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(keyPhrase), salt, 1000, HashAlgorithmName.SHA1, 16));
        // A single 48-byte derivation supplies both parts: the first 32 bytes are the AES key and
        // the last 16 the initialisation vector. Two separate derivations would not give the same
        // vector.
        var stream = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(cipherPhrase), salt, 1000, HashAlgorithmName.SHA1, 48);
        using var aes = Aes.Create();
        aes.Key = stream[..32];

        const string value = "Grüße|0|25";
        SecurityPlayerPrefs.SetString("Reel", value);

        // The key name comes first and the salt text after it; the other order would give
        // different entry names.
        var expectedName = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("Reel" + saltForKey)));
        var tag = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(value)));
        // The tag is joined to the value as hex text before encryption, so it is encrypted along
        // with it.
        var expectedValue = Convert.ToBase64String(
            aes.EncryptCbc(Encoding.UTF8.GetBytes(value + tag), stream[32..], PaddingMode.PKCS7));
        var (name, stored) = OnlyEntry(t);
        Assert.Equal(expectedName, name);
        Assert.Equal(expectedValue, stored);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(48)]
    [InlineData(1000)]
    public void The_cipher_agrees_with_the_systems_own_aes_on_good_and_damaged_ciphertext(int length)
    {
        var (keyPhrase, cipherPhrase, salt) = SecurityPlayerPrefs.ResolveSettings(System.Environment.GetEnvironmentVariable);
        var (_, keys, iv) = SecurityPlayerPrefs.Derive(keyPhrase, cipherPhrase, salt);
        using var aes = Aes.Create();
        aes.Key = keys;
        // The system's AES throws on a partial block or bad padding, while Decrypt answers with an
        // empty array; this brings both to the same form. An empty array is also the right answer
        // for an empty plain text.
        byte[] SystemDecrypt(byte[] c)
        {
            try { return aes.DecryptCbc(c, iv, PaddingMode.PKCS7); }
            catch (CryptographicException) { return []; }
        }
        // A repeatable byte pattern: the cast keeps the low eight bits, so i = 7 gives 270, which
        // becomes 14.
        var plain = Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 11)).ToArray();

        var cipher = SecurityPlayerPrefs.Encrypt(plain);
        Assert.Equal(aes.EncryptCbc(plain, iv, PaddingMode.PKCS7), cipher);
        Assert.Equal(plain, SecurityPlayerPrefs.Decrypt(cipher));
        // A partial block, a flipped last byte (its padding), and a flipped first byte.
        foreach (var damaged in new[] { cipher[..^1], Flip(cipher, cipher.Length - 1), Flip(cipher, 0) })
            Assert.Equal(SystemDecrypt(damaged), SecurityPlayerPrefs.Decrypt(damaged));

        // Works on a copy so the next case starts from intact ciphertext. With 48 bytes of plain
        // text, a flipped first byte leaves the padding whole, so both sides must return the same
        // 48 garbled bytes and not an empty array; it is the tag check in the reading methods that
        // catches such damage.
        static byte[] Flip(byte[] b, int at)
        {
            var copy = (byte[])b.Clone();
            copy[at] ^= 0x5A;
            return copy;
        }
    }

    [Fact]
    public void Built_in_settings_derive_the_pinned_keys()
    {
        // Computed outside .NET (Python hashlib.pbkdf2_hmac). A change here makes every saved game unreadable.
        var (saltForKey, keys, iv) = SecurityPlayerPrefs.Derive(SecurityPlayerPrefs.DEFAULT_KEY_PHRASE,
            SecurityPlayerPrefs.DEFAULT_CIPHER_PHRASE, Convert.FromHexString(SecurityPlayerPrefs.DEFAULT_SALT_HEX));
        Assert.Equal("Wj5/dhwV8JXL9wFHplAdXw==", saltForKey);
        Assert.Equal("20a2040a19855472a85ec5ab63b5dd75630a4920ea1b593095783fe42b7235ce", Convert.ToHexStringLower(keys));
        Assert.Equal("3a77d2e4fff0d4ee4ebca74e93eca85d", Convert.ToHexStringLower(iv));
    }

    [Fact]
    public void Md5_digest_is_lower_case_hex_of_utf8()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", SecurityPlayerPrefs.MakeHash(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", SecurityPlayerPrefs.MakeHash("abc"));
        // Multi-byte text would hash differently in another encoding, so this pins UTF-8.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(NON_ASCII))),
            SecurityPlayerPrefs.MakeHash(NON_ASCII));
    }

    /// <summary>
    /// Two different phrases that meet the settings rules, so a case can break one rule at a time.
    /// </summary>
    private const string PHRASE_A = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa1";
    private const string PHRASE_B = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb2";

    [Theory]
    // key phrase, cipher phrase, salt variable; expected key, cipher, salt (null = built-in)
    [InlineData(null, null, null, null, null, null)]
    [InlineData(PHRASE_A, PHRASE_B, "00112233AABBccdd", PHRASE_A, PHRASE_B, "00112233aabbccdd")]
    [InlineData(PHRASE_A, null, null, PHRASE_A, null, null)]
    public void Settings_come_from_the_environment_with_built_in_defaults_when_unset(string? keyVar, string? cipherVar,
        string? saltVar, string? key, string? cipher, string? salt)
    {
        var resolved = SecurityPlayerPrefs.ResolveSettings(Environment(keyVar, cipherVar, saltVar));
        // A null expectation stands for the built-in value. Each setting falls back by itself: in
        // the last row only the key phrase is replaced.
        Assert.Equal(key ?? SecurityPlayerPrefs.DEFAULT_KEY_PHRASE, resolved.KeyPhrase);
        Assert.Equal(cipher ?? SecurityPlayerPrefs.DEFAULT_CIPHER_PHRASE, resolved.CipherPhrase);
        // Compares the decoded bytes as lower-case hex, since the variable may use either case:
        // AABBccdd comes out as aabbccdd.
        Assert.Equal(salt ?? SecurityPlayerPrefs.DEFAULT_SALT_HEX, Convert.ToHexStringLower(resolved.Salt));
        Assert.Null(SecurityPlayerPrefs.SettingsProblem(Environment(keyVar, cipherVar, saltVar)));
    }

    [Theory]
    // A setting that is present but invalid never falls back: the defaults would overwrite the real save.
    [InlineData("short", PHRASE_B, null, SecurityPlayerPrefs.KEY_PHRASE_VARIABLE)]
    [InlineData("", null, null, SecurityPlayerPrefs.KEY_PHRASE_VARIABLE)]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA1", null, null, SecurityPlayerPrefs.KEY_PHRASE_VARIABLE)]
    [InlineData(null, "75zno5ogkl4w7mqlyqkv8q4g6xcbelqq!", null, SecurityPlayerPrefs.CIPHER_PHRASE_VARIABLE)]
    [InlineData(PHRASE_A, PHRASE_A, null, SecurityPlayerPrefs.CIPHER_PHRASE_VARIABLE)]
    [InlineData(null, null, "00112233aabbccd", SecurityPlayerPrefs.SALT_VARIABLE)]
    [InlineData(null, null, "00112233aabbccdg", SecurityPlayerPrefs.SALT_VARIABLE)]
    [InlineData(null, null, "", SecurityPlayerPrefs.SALT_VARIABLE)]
    public void Invalid_settings_are_one_line_naming_the_variable_never_a_fallback(string? keyVar, string? cipherVar,
        string? saltVar, string variable)
    {
        // The rows cover phrases that are too short, empty, in upper case or ending in "!", the
        // same phrase used twice, and salts with 15 digits, a non-hex digit or nothing. For the
        // repeated phrase, the cipher variable is the one named.
        var env = Environment(keyVar, cipherVar, saltVar);
        var problem = SecurityPlayerPrefs.SettingsProblem(env);
        Assert.NotNull(problem);
        Assert.Contains(variable, problem);
        Assert.DoesNotContain("\n", problem);
        // The message may name the variable but must not repeat its value. This also binds its
        // wording: the first row's value is "short", so a message containing that word would fail.
        // Empty values are skipped because every text contains them.
        foreach (var secret in new[] { keyVar, cipherVar, saltVar })
            if (!string.IsNullOrEmpty(secret)) Assert.DoesNotContain(secret, problem);
        // The same settings must stop the caller with an exception, so code that skipped
        // SettingsProblem cannot carry on with defaults.
        Assert.Throws<InvalidOperationException>(() => SecurityPlayerPrefs.ResolveSettings(env));
    }

    /// <summary>
    /// Stands in for the process environment, so no real variable is changed. A null argument looks
    /// like an unset variable, while an empty text counts as set and is therefore invalid.
    /// </summary>
    private static Func<string, string?> Environment(string? keyVar, string? cipherVar, string? saltVar)
    {
        var env = new Dictionary<string, string?>
        {
            [SecurityPlayerPrefs.KEY_PHRASE_VARIABLE] = keyVar,
            [SecurityPlayerPrefs.CIPHER_PHRASE_VARIABLE] = cipherVar,
            [SecurityPlayerPrefs.SALT_VARIABLE] = saltVar,
        };
        return name => env.GetValueOrDefault(name);
    }
}
