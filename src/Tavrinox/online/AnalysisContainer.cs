using System.Security.Cryptography;
using System.Text;
using Tavrinox.Records;

namespace Tavrinox.Online;

/// <summary>
/// The encrypted container the analysis server reads: a fresh AES-256 key (32 bytes) and vector (16 bytes), the
/// user's e-mail address and name each behind a one-byte length, then the archive in AES-256-CBC with PKCS#7 padding.
/// </summary>
/// <remarks>
/// Implementation note: the key travels in the clear in front of the ciphertext, because that is the layout the
/// server decrypts. The encryption therefore only hides the archive from something that sees the ciphertext without
/// its header; anyone holding the whole file can read it. Secrecy on the way comes from HTTPS, and on this machine
/// from the owner-only folder the container is written to.
/// </remarks>
public static class AnalysisContainer
{
    public const int KeyLength = 32;
    public const int VectorLength = 16;
    public const int HeaderLength = KeyLength + VectorLength;

    /// <summary>The most bytes a one-byte length field can announce.</summary>
    public const int MaxFieldBytes = byte.MaxValue;

    /// <summary>The container of <paramref name="archive"/> under a freshly generated key and vector.</summary>
    public static byte[] Build(ReadOnlySpan<byte> archive, string email, string name)
    {
        using var aes = Aes.Create();
        aes.KeySize = KeyLength * 8;
        aes.Key = RandomNumberGenerator.GetBytes(KeyLength);
        byte[] vector = RandomNumberGenerator.GetBytes(VectorLength);
        byte[] cipher = aes.EncryptCbc(archive, vector, PaddingMode.PKCS7);

        byte[] emailBytes = FieldBytes(email);
        byte[] nameBytes = FieldBytes(name);
        var container = new byte[HeaderLength + 1 + emailBytes.Length + 1 + nameBytes.Length + cipher.Length];
        var writer = container.AsSpan();
        aes.Key.CopyTo(writer);
        vector.CopyTo(writer[KeyLength..]);
        int at = HeaderLength;
        at = WriteField(writer, at, emailBytes);
        at = WriteField(writer, at, nameBytes);
        cipher.CopyTo(writer[at..]);
        return container;
    }

    /// <summary>
    /// Writes the container of the archive at <paramref name="filePath"/> to <paramref name="filePath"/> + ".enc",
    /// readable by the owner only, and returns its path; "" after an error, which is logged as "X EF: ".
    /// </summary>
    public static string EncryptFile(string filePath, string email, string name)
    {
        try
        {
            byte[] container = Build(File.ReadAllBytes(filePath), email, name);
            string path = filePath + ".enc";
            using var stream = new FileStream(path, OwnerOnly.CreateFile());
            stream.Write(container);
            return path;
        }
        catch (Exception ex)
        {
            dd.LogError("X EF: " + ex.Message);
            return "";
        }
    }

    /// <summary>
    /// The UTF-8 bytes of a text for a one-byte length field: a longer text is cut after its last whole character
    /// that fits, so the length always tells the truth and the ciphertext never shifts.
    /// </summary>
    public static byte[] FieldBytes(string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        if (utf8.Length <= MaxFieldBytes)
            return utf8;
        return utf8[..Pack.CompleteCharacters(utf8, MaxFieldBytes)];
    }

    private static int WriteField(Span<byte> container, int at, byte[] field)
    {
        container[at] = (byte)field.Length;
        field.CopyTo(container[(at + 1)..]);
        return at + 1 + field.Length;
    }
}
