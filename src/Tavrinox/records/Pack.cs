using System.Buffers;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Tavrinox.Records;

/// <summary>
/// Small routines shared by the file format, the report templates, the sign-in file and the analysis upload:
/// the one-line compressed text form, the character scrambler, the dated file lister and the ZIP builder.
/// </summary>
/// <remarks>
/// Implementation note: the compressed form is a 4-byte little-endian length followed by a gzip member without its
/// last byte, in Base64. Stored files and built-in texts depend on that cut, so <see cref="UnZip(string)"/> returns the text
/// one character short and every caller allows for it.
/// </remarks>
public static class Pack
{
    private const int LengthPrefix = 4;

    /// <summary>Compresses <paramref name="text"/> into the one-line Base64 form.</summary>
    public static string Zip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Zip("", text, "");
    }

    /// <summary>
    /// <paramref name="prefix"/> followed by the one-line Base64 form of <paramref name="text"/> + <paramref name="suffix"/>,
    /// made as one string: a packed field is written without a copy of the text or of the form.
    /// </summary>
    internal static string Zip(string prefix, ReadOnlySpan<char> text, string suffix)
    {
        using MemoryStream packed = Compress(text, suffix);
        int member = (int)packed.Length - 1;
        return string.Create(prefix.Length + Base64.GetMaxEncodedToUtf8Length(member), (prefix, packed, member), static (span, state) =>
        {
            state.prefix.CopyTo(span);
            Convert.TryToBase64Chars(state.packed.GetBuffer().AsSpan(0, state.member), span[state.prefix.Length..], out _);
        });
    }

    /// <summary>
    /// <paramref name="prefix"/> (ASCII) followed by the one-line Base64 form of the UTF-8 text <paramref name="utf8"/>,
    /// as UTF-8 bytes: the bytes of a stored file, made without a string of the whole form.
    /// </summary>
    internal static byte[] ZipToUtf8(string prefix, ReadOnlySpan<byte> utf8)
    {
        using MemoryStream packed = Compress(utf8);
        return Utf8Form(prefix, packed);
    }

    /// <summary>
    /// <paramref name="prefix"/> (ASCII) followed by the one-line Base64 form of <paramref name="text"/> +
    /// <paramref name="suffix"/>, as UTF-8 bytes: a packed field as it stands in the file.
    /// </summary>
    internal static byte[] ZipToUtf8(string prefix, ReadOnlySpan<char> text, string suffix)
    {
        using MemoryStream packed = Compress(text, suffix);
        return Utf8Form(prefix, packed);
    }

    private static byte[] Utf8Form(string prefix, MemoryStream packed)
    {
        int member = (int)packed.Length - 1;
        var bytes = new byte[Encoding.UTF8.GetByteCount(prefix) + Base64.GetMaxEncodedToUtf8Length(member)];
        int head = Encoding.UTF8.GetBytes(prefix, bytes);
        Base64.EncodeToUtf8(packed.GetBuffer().AsSpan(0, member), bytes.AsSpan(head), out _, out int written);
        return head + written == bytes.Length ? bytes : bytes[..(head + written)];
    }

    // The 4-byte length and the whole gzip member of the UTF-8 form of text + suffix.
    private static MemoryStream Compress(ReadOnlySpan<char> text, string suffix)
    {
        byte[] raw = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length + suffix.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(text, raw);
            length += Encoding.UTF8.GetBytes(suffix, raw.AsSpan(length));
            return Compress(raw.AsSpan(0, length));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
        }
    }

    private static MemoryStream Compress(ReadOnlySpan<byte> utf8)
    {
        var packed = new MemoryStream(LengthPrefix + utf8.Length / 3 + 64);
        packed.Write(stackalloc byte[LengthPrefix]);
        GzipMember.Compress(utf8, packed);
        BinaryPrimitives.WriteInt32LittleEndian(packed.GetBuffer(), utf8.Length);
        return packed;
    }

    /// <summary>
    /// Expands the Base64 form and returns the text that was compressed without its last character. Throws on text
    /// that is not Base64, on damaged data, on a stored length of 0 and on a stored length the data cannot hold.
    /// </summary>
    public static string UnZip(string compressedText)
    {
        ArgumentNullException.ThrowIfNull(compressedText);
        return UnZip(compressedText.AsSpan());
    }

    internal static string UnZip(ReadOnlySpan<char> compressedText)
    {
        byte[] text = UnZipToUtf8(compressedText, 0, out int length);
        try
        {
            return Encoding.UTF8.GetString(text, 0, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(text);
        }
    }

    /// <summary>
    /// As <see cref="UnZip(string)"/>, but the text is left as UTF-8 in the first <paramref name="length"/> bytes of a
    /// buffer from the shared pool, with at least <paramref name="spare"/> bytes free after it; the caller returns it.
    /// </summary>
    internal static byte[] UnZipToUtf8(ReadOnlySpan<char> compressedText, int spare, out int length)
    {
        byte[] packed = ArrayPool<byte>.Shared.Rent(compressedText.Length / 4 * 3 + 3);
        try
        {
            if (!Convert.TryFromBase64Chars(compressedText, packed, out int count))
            {
                throw new FormatException("The compressed text is not Base64.");
            }
            if (count < LengthPrefix)
            {
                throw new InvalidDataException("The compressed text is shorter than its length field.");
            }

            int stated = BinaryPrimitives.ReadInt32LittleEndian(packed);
            if (stated <= 0)
            {
                throw new InvalidDataException($"The compressed text states a length of {stated}, which cannot be expanded.");
            }

            GzipMember.CheckStatedLength(stated, count - LengthPrefix);
            byte[] raw = ArrayPool<byte>.Shared.Rent(stated + spare);
            try
            {
                GzipMember.Inflate(packed, LengthPrefix, count - LengthPrefix, raw.AsSpan(0, stated));
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(raw);
                throw;
            }
            length = CompleteCharacters(raw, stated - 1);
            return raw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(packed);
        }
    }

    /// <summary>Whether a compressed form states the length 0, the form of the empty text, which cannot be expanded.</summary>
    internal static bool StatesEmptyText(ReadOnlySpan<char> compressedText) => StatedLength(compressedText) == 0;

    /// <summary>The length of the text that a compressed form states, or null where it states none.</summary>
    internal static int? StatedLength(ReadOnlySpan<char> compressedText)
    {
        Span<byte> head = stackalloc byte[6];
        ReadOnlySpan<char> start = compressedText[..Math.Min(8, compressedText.Length)];
        return Convert.TryFromBase64Chars(start, head, out int written) && written >= LengthPrefix
            ? BinaryPrimitives.ReadInt32LittleEndian(head)
            : null;
    }

    /// <summary>XORs every UTF-16 code unit with the low 16 bits of the key; applying it twice restores the text.</summary>
    public static string EncryptDecrypt(string szPlainText, int szEncryptionKey)
    {
        ArgumentNullException.ThrowIfNull(szPlainText);
        char key = unchecked((char)szEncryptionKey);
        return string.Create(szPlainText.Length, (szPlainText, key), static (span, state) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                span[i] = (char)(state.szPlainText[i] ^ state.key);
            }
        });
    }

    /// <summary>
    /// Lists the files directly in <paramref name="folderPath"/> whose name ends in <paramref name="extension"/> (with
    /// its point) and whose creation time, local, lies between the two bounds, both included.
    /// </summary>
    public static bool GetFilesByExtensionAndDate(ref string folderPath, string extension, DateTime startDate, DateTime endDate,
        out List<string> OutputList)
    {
        try
        {
            Trace.WriteLine("Sdate=" + startDate);
            Trace.WriteLine("Edate=" + endDate);
            var kept = new List<string>();
            foreach (string path in Directory.EnumerateFiles(folderPath, "*" + extension, SearchOption.TopDirectoryOnly))
            {
                DateTime created = File.GetCreationTime(path);
                if (created >= startDate && created <= endDate)
                {
                    kept.Add(path);
                }
            }
            foreach (string path in kept)
            {
                Trace.WriteLine("F: " + Path.GetFileName(path));
            }
            OutputList = kept;
            return true;
        }
        catch (Exception ex)
        {
            Trace.WriteLine("XL GFBEAD: " + ex.Message);
            OutputList = [];
            return false;
        }
    }

    /// <summary>
    /// Builds a new ZIP archive <paramref name="zipFileName"/> in <paramref name="outputFolder"/> with one entry per file,
    /// named by the file's name without folder. Returns the archive's path, or "" after an error.
    /// </summary>
    public static string CompressFilesToZip(ref List<string> files, ref string outputFolder, ref string zipFileName)
    {
        string path = "";
        bool created = false;
        try
        {
            path = Path.Combine(outputFolder, zipFileName);
            using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            {
                created = true;
                using var archive = new ZipArchive(stream, ZipArchiveMode.Create);
                foreach (string file in files)
                {
                    archive.CreateEntryFromFile(file, Path.GetFileName(file));
                }
            }
            return path;
        }
        catch (Exception ex)
        {
            Trace.WriteLine("XL CFTZ: " + ex.Message);
            if (created)
            {
                // A half-built archive must not be mistaken for a whole one by a later step.
                TryDelete(path);
            }
            return "";
        }
    }

    // The cut may fall inside a multi-byte character; an incomplete sequence at the end is dropped, not replaced.
    internal static int CompleteCharacters(byte[] utf8, int count)
    {
        for (int back = 1; back <= Math.Min(4, count); back++)
        {
            byte b = utf8[count - back];
            if ((b & 0xC0) != 0x80)
            {
                int needed = b < 0x80 ? 1 : b >= 0xF0 ? 4 : b >= 0xE0 ? 3 : b >= 0xC0 ? 2 : 1;
                return needed > back ? count - back : count;
            }
        }
        return count;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
