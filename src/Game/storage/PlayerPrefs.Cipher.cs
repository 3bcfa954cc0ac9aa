using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Utilities;

// The cipher of the enciphered file and its key.
public static partial class PlayerPrefs
{
    /// <summary>Environment variable that overrides <see cref="KeyPrefix"/>.</summary>
    public const string KeyPrefixEnvironment = "JEWEL_LATTICE_PREFS_KEY_PREFIX";

    /// <summary>Prefix used when neither the environment nor the host sets one.</summary>
    public const string DefaultKeyPrefix = "Jl7q";

    static string keyPrefix = InitialKeyPrefix();

    /// <summary>
    /// The fixed 4-character half of the cipher key; the other half comes from the device id.
    /// An enciphered file can only be read back with the prefix it was written with.
    /// </summary>
    public static string KeyPrefix
    {
        get => keyPrefix;
        set
        {
            if (!IsValidPrefix(value)) throw new ArgumentException("The key prefix must be 4 ASCII characters.", nameof(value));
            keyPrefix = value;
            bytes = null;
        }
    }
    /// <summary>Base64 of the DES-CBC (PKCS#7) ciphertext of the UTF-8 text; key and IV are the same 8 bytes.</summary>
    public static string Encrypt(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        using var des = DES.Create();
        var key = Key();
        des.Key = key;
        return Convert.ToBase64String(des.EncryptCbc(Encoding.UTF8.GetBytes(text), key, PaddingMode.PKCS7));
    }

    public static string Decrypt(string text) => Decrypt(text, Encoding.UTF8);

    static string Decrypt(string text, Encoding encoding)
    {
        if (string.IsNullOrEmpty(text)) return "";
        using var des = DES.Create();
        var key = Key();
        des.Key = key;
        return encoding.GetString(des.DecryptCbc(Convert.FromBase64String(text), key, PaddingMode.PKCS7));
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>Like <see cref="Decrypt(string)"/>, but bytes that are not UTF-8 throw instead of reading as replacement characters.</summary>
    static string DecryptTable(string text) => Decrypt(text, StrictUtf8);

    /// <summary>
    /// What can still be read of a damaged enciphered file: the Base64 read past stray characters,
    /// every whole 8-byte block deciphered on its own terms (no padding demanded of a cut file), and
    /// of the text only the records that came out whole, with no byte that is not text. A flipped
    /// byte costs the records of its block and the next; a cut costs the records past it.
    /// </summary>
    static string DecryptWhatReads(string text, out int records)
    {
        records = 0;
        if (string.IsNullOrEmpty(text)) return "";
        byte[] plain;
        try
        {
            var cipher = LenientBase64(text);
            int whole = cipher.Length - cipher.Length % 8;
            if (whole == 0) return "";
            using var des = DES.Create();
            var key = Key();
            des.Key = key;
            plain = des.DecryptCbc(cipher.AsSpan(0, whole), key, PaddingMode.None);
        }
        catch (Exception) { return ""; }
        int length = plain.Length;
        int pad = plain[^1];
        if (pad is >= 1 and <= 8 && plain.AsSpan(length - pad).IndexOfAnyExcept((byte)pad) < 0) length -= pad;
        var all = Encoding.UTF8.GetString(plain, 0, length);
        var kept = new StringBuilder(all.Length);
        foreach (var record in all.Split(RecordSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IsCleanText(record)) continue;
            var fields = record.Split(FieldSeparator);
            if (fields.Length < 3 || !IsKnownTag(fields[2].TrimEnd('\r', '\n'))) continue;
            if (kept.Length > 0) kept.Append(RecordSeparator);
            kept.Append(record);
            records++;
        }
        return kept.ToString();
    }

    // Replacement characters stand for bytes that were no UTF-8; control characters are what a
    // garbled block that happens to be UTF-8 mostly holds. The store never writes either.
    static bool IsCleanText(string record)
    {
        foreach (var c in record)
            if (c == '\uFFFD' || (c < 0x20 && c is not ('\r' or '\n' or '\t'))) return false;
        return true;
    }

    /// <summary>Base64 with white space skipped and any other stray character read as a zero digit, so the blocks after it keep their place.</summary>
    static byte[] LenientBase64(string text)
    {
        var digits = new char[text.Length];
        int n = 0;
        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c)) continue;
            if (c == '=') break;
            digits[n++] = c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '+' or '/' ? c : 'A';
        }
        // A cut file may have lost its padding: two or three digits left over still make bytes.
        if (n % 4 == 1) n--;
        while (n % 4 != 0) digits[n++] = '=';
        return Convert.FromBase64CharArray(digits, 0, n);
    }

    /// <summary>The 8 key bytes: ASCII of <see cref="KeyPrefix"/> followed by the first 4 characters of the device id.</summary>
    public static byte[] KeyBytes() => (byte[])Key().Clone();

    static byte[] Key()
    {
        if (bytes != null) return bytes;
        var device = Platform.DeviceUniqueIdentifier ?? "";
        if (device.Length < 4) device = device.PadRight(4, '0');
        return bytes = Encoding.ASCII.GetBytes(keyPrefix + device[..4]);
    }

    static string InitialKeyPrefix()
    {
        var env = Environment.GetEnvironmentVariable(KeyPrefixEnvironment);
        if (string.IsNullOrEmpty(env)) return DefaultKeyPrefix;
        if (IsValidPrefix(env)) return env;
        Log.Warning(KeyPrefixEnvironment + " must be 4 ASCII characters; using the built-in prefix");
        return DefaultKeyPrefix;
    }

    static bool IsValidPrefix(string? prefix)
    {
        if (prefix == null || prefix.Length != 4) return false;
        foreach (var c in prefix) if (c < 0x20 || c > 0x7e) return false;
        return true;
    }
}
