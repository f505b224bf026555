using System.Globalization;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Digests;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Generators;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;
using Zandova.Engine;
using Zandova.Platform;

namespace Zandova.Scripts;

/// <summary>
/// Every saved value goes through here: entries are filed under a digest of the key, encrypted, and tagged
/// so that an edited or damaged entry reads back as the caller's default. Failures never throw or log; only
/// settings that are present but invalid do, since no entry can then be read or written safely. The digest,
/// cipher and derivation are BouncyCastle's managed ones: the system's would load and set up all of OpenSSL
/// (about 4 MB resident) for these few calls.
/// </summary>
public static class SecurityPlayerPrefs
{
    // Changing any default makes every saved game unreadable (all reads fall back to defaults).
    internal const string DEFAULT_KEY_PHRASE = "gsxgbktt4ihsiphbab122kcdgqvz8wa44";
    internal const string DEFAULT_CIPHER_PHRASE = "75zno5ogkl4w7mqlyqkv8q4g6xcbelqqx";
    internal const string DEFAULT_SALT_HEX = "5d269901e8957e29";

    internal const string KEY_PHRASE_VARIABLE = "ZANDOVA_PREFS_KEY_PHRASE";
    internal const string CIPHER_PHRASE_VARIABLE = "ZANDOVA_PREFS_CIPHER_PHRASE";
    internal const string SALT_VARIABLE = "ZANDOVA_PREFS_SALT";

    private const int PHRASE_LENGTH = 33;
    private const int ITERATIONS = 1000;

#pragma warning disable IDE1006 // the names the game has always given them
    private static readonly int keySize = 256;
    private static readonly int blockSize = 128;
    private static readonly int _hashLen = 32;
#pragma warning restore IDE1006

    // Derived once per process, on first use; the derivation is deliberately slow.
    private static readonly Lazy<(string SaltForKey, byte[] Keys, byte[] Iv)> SETUP = new(SetUp);

    private static string _saltForKey => SETUP.Value.SaltForKey;
    private static byte[] _keys => SETUP.Value.Keys;
    private static byte[] _iv => SETUP.Value.Iv;

    private static IPreferenceStore Store => EngineContext.Host.Services.Preferences;

    public static void SetInt(string key, int value) =>
        SetSecurityValue(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetLong(string key, long value) =>
        SetSecurityValue(key, value.ToString(CultureInfo.InvariantCulture));

    public static void SetFloat(string key, float value) =>
        SetSecurityValue(key, value.ToString(CultureInfo.CurrentCulture));

    public static void SetString(string key, string value) => SetSecurityValue(key, value);

    public static int GetInt(string key, int defaultValue)
    {
        var s = GetSecurityValue(key);
        return s.Length != 0 && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : defaultValue;
    }

    public static long GetLong(string key, long defaultValue)
    {
        var s = GetSecurityValue(key);
        return s.Length != 0 && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : defaultValue;
    }

    /// <summary>A count or amount the game never stores below zero: a negative one reads as the default.</summary>
    public static long GetCount(string key, long defaultValue)
    {
        long v = GetLong(key, defaultValue);
        return v < 0 ? defaultValue : v;
    }

    /// <inheritdoc cref="GetCount(string, long)"/>
    public static int GetCount(string key, int defaultValue)
    {
        int v = GetInt(key, defaultValue);
        return v < 0 ? defaultValue : v;
    }

    public static float GetFloat(string key, float defaultValue)
    {
        var s = GetSecurityValue(key);
        if (s.Length == 0) return defaultValue;
        var culture = CultureInfo.CurrentCulture;
        if (!float.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, culture, out var v)) return defaultValue;
        // The parser rounds an out-of-range number to infinity; only a written infinity may read as one.
        if (float.IsInfinity(v) && s != culture.NumberFormat.PositiveInfinitySymbol
            && s != culture.NumberFormat.NegativeInfinitySymbol) return defaultValue;
        return v;
    }

    public static string GetString(string key, string defaultValue)
    {
        var s = GetSecurityValue(key);
        return s.Length == 0 ? defaultValue : s;
    }

    public static void DeleteKey(string key) => Store.DeleteKey(MakeHash(key + _saltForKey));

    public static void DeleteAll() => Store.DeleteAll();

    public static void Save() => Store.Save();

    public static string MakeHash(string input)
    {
        var md5 = new MD5Digest();
        var bytes = Encoding.UTF8.GetBytes(input);
        md5.BlockUpdate(bytes, 0, bytes.Length);
        var digest = new byte[md5.GetDigestSize()];
        md5.DoFinal(digest, 0);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>AES-256-CBC with PKCS #7 padding; an empty result when the input cannot be processed.</summary>
    public static byte[] Encrypt(byte[] bytesToBeEncrypted) => RunCipher(true, bytesToBeEncrypted);

    /// <summary>The inverse of <see cref="Encrypt(byte[])"/>; an empty result for a partial block or bad padding.</summary>
    public static byte[] Decrypt(byte[] bytesToBeDecrypted) => RunCipher(false, bytesToBeDecrypted);

    private static byte[] RunCipher(bool encrypt, byte[] input)
    {
        try
        {
            var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new AesEngine()), new Pkcs7Padding());
            cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(_keys), _iv));
            return cipher.DoFinal(input);
        }
        catch (CryptoException)
        {
            // A partial block (DataLengthException) or bad padding.
            return [];
        }
    }

    public static string Encrypt(string input) => Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(input)));

    /// <summary>Base64-decodes, decrypts and decodes as UTF-8 (bad sequences become replacement characters).</summary>
    public static string Decrypt(string input)
    {
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(input);
        }
        catch (FormatException)
        {
            return "";
        }
        return Encoding.UTF8.GetString(Decrypt(cipher));
    }

    private static void SetSecurityValue(string key, string value)
    {
        var name = MakeHash(key + _saltForKey);
        Store.SetString(name, Encrypt(value + MakeHash(value)));
    }

    private static string GetSecurityValue(string key)
    {
        var stored = Store.GetString(MakeHash(key + _saltForKey));
        if (string.IsNullOrEmpty(stored)) return "";
        var plain = Decrypt(stored);
        if (plain.Length < _hashLen) return "";
        var value = plain[..^_hashLen];
        var tag = plain[^_hashLen..];
        return string.Equals(MakeHash(value), tag, StringComparison.Ordinal) ? value : "";
    }

    private static (string, byte[], byte[]) SetUp()
    {
        var settings = ResolveSettings(Environment.GetEnvironmentVariable);
        return Derive(settings.KeyPhrase, settings.CipherPhrase, settings.Salt);
    }

    /// <summary>The two derivations: the key-name salt, then one 48-byte stream split into key and IV.</summary>
    internal static (string SaltForKey, byte[] Keys, byte[] Iv) Derive(string keyPhrase, string cipherPhrase, byte[] salt)
    {
        var saltForKey = Pbkdf2Sha1(keyPhrase, salt, blockSize / 8);
        var stream = Pbkdf2Sha1(cipherPhrase, salt, keySize / 8 + blockSize / 8);
        return (Convert.ToBase64String(saltForKey), stream[..(keySize / 8)], stream[(keySize / 8)..]);
    }

    private static byte[] Pbkdf2Sha1(string phrase, byte[] salt, int bytes)
    {
        var pbkdf2 = new Pkcs5S2ParametersGenerator(new Sha1Digest());
        pbkdf2.Init(Encoding.UTF8.GetBytes(phrase), salt, ITERATIONS);
        return ((KeyParameter)pbkdf2.GenerateDerivedMacParameters(bytes * 8)).GetKey();
    }

    /// <summary>
    /// What is wrong with the store's settings in the process environment, in one line naming the variable
    /// (never its value); null when they can be used. Callers stop before reading or writing anything.
    /// </summary>
    public static string? SettingsProblem() => SettingsProblem(Environment.GetEnvironmentVariable);

    internal static string? SettingsProblem(Func<string, string?> environment)
    {
        try
        {
            ResolveSettings(environment);
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Pass phrases and salt from the environment; only an unset variable means the built-in default. A value
    /// that is set but invalid throws InvalidOperationException naming the variable (never its value): falling
    /// back would file entries under other names or keys and overwrite the real save with unreadable values.
    /// </summary>
    internal static (string KeyPhrase, string CipherPhrase, byte[] Salt) ResolveSettings(Func<string, string?> environment)
    {
        var keyPhrase = ReadPhrase(environment, KEY_PHRASE_VARIABLE, DEFAULT_KEY_PHRASE);
        var cipherPhrase = ReadPhrase(environment, CIPHER_PHRASE_VARIABLE, DEFAULT_CIPHER_PHRASE);
        if (keyPhrase == cipherPhrase)
            throw new InvalidOperationException($"{KEY_PHRASE_VARIABLE} and {CIPHER_PHRASE_VARIABLE} must differ.");

        var salt = Convert.FromHexString(DEFAULT_SALT_HEX);
        var saltText = environment(SALT_VARIABLE);
        if (saltText is not null)
        {
            if (saltText.Length != 16 || !IsHex(saltText))
                throw new InvalidOperationException($"{SALT_VARIABLE} must be 16 hexadecimal digits (unset it for the built-in salt).");
            salt = Convert.FromHexString(saltText);
        }
        return (keyPhrase, cipherPhrase, salt);
    }

    private static string ReadPhrase(Func<string, string?> environment, string variable, string fallback)
    {
        var text = environment(variable);
        if (text is null) return fallback;
        if (IsPhrase(text)) return text;
        throw new InvalidOperationException(
            $"{variable} must be {PHRASE_LENGTH} lower-case letters and digits (unset it for the built-in phrase).");
    }

    private static bool IsPhrase(string text)
    {
        if (text.Length != PHRASE_LENGTH) return false;
        foreach (var c in text)
            if (!char.IsAsciiLetterLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static bool IsHex(string text)
    {
        foreach (var c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
