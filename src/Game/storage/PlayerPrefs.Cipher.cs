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
