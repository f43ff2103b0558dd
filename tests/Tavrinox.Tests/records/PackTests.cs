/*
 * Tests Pack: the compressed text form, the scrambling of characters, the search for files by date
 * and the making of zip archives. The packed form is Base64 over a four-byte little-endian length
 * followed by a gzip member that lacks its last byte. Gzip and Wrap build such forms by hand, so
 * tests can state a wrong length or damage a member before giving it to Pack.UnZip;
 * MutatedFileTests uses them as well. The file tests work in temporary folders and expect failures
 * as a return value and a trace line, not as an exception.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

public class PackTests
{
    /// <summary>
    /// What comes back is one byte short in UTF-8, less any character this breaks. That is why
    /// callers end a text with a character they can lose, such as a comma or a blank.
    /// </summary>
    public static TheoryData<string, string> RoundTrips => new()
    {
        { "abc", "ab" },
        { "x,", "x" },
        { "<root>a</root>", "<root>a</root" },
        { "Ann Lee ", "Ann Lee" },
        { "Čebelica Žana ", "Čebelica Žana" },
        { "1.00,2.00,", "1.00,2.00" },
        // The cut falls inside the two-byte é: the broken half is dropped, not shown as a replacement character.
        { "caf\u00e9", "caf" },
        // A four-byte character at the end loses all four bytes.
        { "a\U0001F600", "a" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void UnZip_gives_the_text_one_character_short(string text, string expected)
    {
        Assert.Equal(expected, Pack.UnZip(Pack.Zip(text)));
    }

    [Fact]
    public void Zip_writes_the_length_and_the_gzip_member_without_its_last_byte()
    {
        // Gives 3390 bytes: 10 values of 5, 90 of 6 and 400 of 7. Packed, it is still long enough
        // that Base64 with line breaks would contain some.
        string text = string.Concat(Enumerable.Range(0, 500).Select(i => i + ".00,"));
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        byte[] packed = Convert.FromBase64String(Pack.Zip(text));

        // The length counts the UTF-8 bytes before compression, not characters and not the
        // compressed size.
        Assert.Equal(utf8.Length, BinaryPrimitives.ReadInt32LittleEndian(packed));
        byte[] full = Gzip(utf8);
        // Comparing byte for byte ties Pack.Zip to the same compression as the Gzip helper;
        // changing the level in one of them can make this fail.
        Assert.Equal(full[..^1], packed[4..]);
        Assert.DoesNotContain('\n', Pack.Zip(text));
    }

    [Fact]
    public void A_member_with_its_full_trailer_reads_the_same_way()
    {
        const string text = "12.50,13.75,14.00,";
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        byte[] member = Gzip(utf8);
        // A gzip member ends with the size of its data, low byte first, here 18. The byte the
        // packed form leaves out is the highest of the four, which is zero for data under 16 MiB.
        Assert.Equal((uint)utf8.Length, BinaryPrimitives.ReadUInt32LittleEndian(member.AsSpan(member.Length - 4)));

        Assert.Equal("12.50,13.75,14.00", Pack.UnZip(Wrap(utf8.Length, member)));
    }

    [Fact]
    public void The_empty_text_is_packed_as_a_whole_member_with_length_0_and_cannot_be_expanded()
    {
        byte[] packed = Convert.FromBase64String(Pack.Zip(""));

        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(packed));
        Assert.Equal(new byte[] { 0x1F, 0x8B, 0x08 }, packed[4..7]);
        // 23 bytes in total: 4 for the length and 19 of gzip data.
        Assert.Equal(4 + 19, packed.Length);
        // UnZip throws for this form and does not return an empty text, so code that reads a field
        // has to handle it itself.
        Assert.Throws<InvalidDataException>(() => Pack.UnZip(Pack.Zip("")));
    }

    public static TheoryData<string, string> DamagedForms()
    {
        // The text has 46 bytes, so the cases with a wrong length state 56 and 36.
        const string text = "0.00,1.25,2.50,3.75,5.00,6.25,7.50,8.75,10.00,";
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        byte[] cut = Gzip(utf8)[..^1];

        // A copy, because cut is still used undamaged in the cases with a wrong length.
        byte[] flipped = (byte[])cut.Clone();
        // The middle of the member lies past the ten-byte gzip header, so the flip hits compressed
        // data and not the header.
        flipped[cut.Length / 2] ^= 0x04;

        return new TheoryData<string, string>
        {
            { "not base64 at all!", "not Base64" },
            { Convert.ToBase64String([1, 0]), "shorter than its length field" },
            { Wrap(int.MaxValue, cut), "stated length much longer than the data" },
            { Wrap(-5, cut), "negative length" },
            { Wrap(utf8.Length + 10, cut), "stated length longer than the data" },
            { Wrap(utf8.Length - 10, cut), "stated length shorter than the data" },
            { Wrap(utf8.Length, cut[..(cut.Length / 2)]), "truncated member" },
            { Wrap(utf8.Length, flipped), "one bit flipped" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedForms))]
    public void UnZip_refuses_a_damaged_form(string compressed, string why)
    {
        // Record.Exception returns null when nothing is thrown. The assertion then fails and names
        // the case through why, as it does for an exception of another type.
        Exception error = Record.Exception(() => Pack.UnZip(compressed));
        Assert.True(error is FormatException or InvalidDataException, why + ": " + error);
    }

    [Fact]
    public void A_flipped_digit_that_still_inflates_is_caught_by_the_checksum()
    {
        const string text = "12.50,13.75,";
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        // A stored (uncompressed) block keeps the digits as they are, so the flip leaves valid deflate data.
        byte[] member = Gzip(utf8, CompressionLevel.NoCompression)[..^1];
        // The first "3" is in 13.75, as 12.50 has none. Turning it into "8" gives 18.75 with the
        // same length, so only the checksum can show the change.
        int digit = member.AsSpan().IndexOf((byte)'3');
        // Shows first that the member reads well undamaged, so the exception below can only come
        // from the changed digit.
        Assert.Equal("12.50,13.75", Pack.UnZip(Wrap(utf8.Length, member)));

        member[digit] = (byte)'8';

        Assert.Throws<InvalidDataException>(() => Pack.UnZip(Wrap(utf8.Length, member)));
    }

    [Fact]
    public void A_huge_stated_length_is_refused_before_any_memory_is_taken()
    {
        // The counter covers this thread only, so tests running in parallel don't disturb it. The
        // bound of 1,000,000 bytes leaves room for the exception and small buffers, but not for
        // 2,000,000,000.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => Pack.UnZip(Wrap(2_000_000_000, Gzip(new byte[100])[..^1])));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000);
    }

    [Fact]
    public void EncryptDecrypt_keeps_high_bytes_and_restores_the_text()
    {
        // Has characters with a high byte of 00, 01, 4E and FF, to show that only the low byte
        // changes. "A", 0x41, becomes 0x1B, and U+0107 becomes U+015D.
        const string text = "Ab\u0107\u4E2D\uFFFF";
        string scrambled = Pack.EncryptDecrypt(text, 0x5A);

        Assert.Equal(text.Length, scrambled.Length);
        for (int i = 0; i < text.Length; i++)
        {
            Assert.Equal(text[i] & 0xFF00, scrambled[i] & 0xFF00);
            Assert.Equal((text[i] ^ 0x5A) & 0xFF, scrambled[i] & 0xFF);
        }
        // XOR with the same key twice gives back the start value, so one method serves both
        // directions.
        Assert.Equal(text, Pack.EncryptDecrypt(scrambled, 0x5A));
        // Only the low byte of the key counts: 0x1005A works like 0x5A.
        Assert.Equal(Pack.EncryptDecrypt(text, 0x5A), Pack.EncryptDecrypt(text, 0x1_005A));
    }

    [Fact]
    public void GetFilesByExtensionAndDate_keeps_files_created_inside_both_bounds()
    {
        using var folder = new TempFolder();
        string avif = folder.File("1_20240305.avif", "a");
        folder.File("notes.txt", "t");
        folder.File("sub/2_20240305.avif", "b");
        string path = folder.Path;
        // Read back from the file and not taken from the clock, because the next call needs a
        // lower bound exactly equal to the creation time.
        DateTime created = File.GetCreationTime(avif);

        Assert.True(Pack.GetFilesByExtensionAndDate(ref path, ".avif", created, created.AddDays(1), out List<string> atStart));
        // A file created exactly at the lower bound is included. The .avif in the subfolder is not
        // listed, so the search stays in the given folder.
        Assert.Equal([avif], atStart);

        // The range ends one second before the file was created, so the list must be empty while
        // the call still succeeds.
        Assert.True(Pack.GetFilesByExtensionAndDate(ref path, ".avif", created.AddDays(-1), created.AddSeconds(-1), out List<string> before));
        Assert.Empty(before);
    }

    [Fact]
    public void GetFilesByExtensionAndDate_of_a_missing_folder_is_false_with_an_empty_list()
    {
        using var trace = new TraceCapture();
        string path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), Guid.NewGuid().ToString());

        Assert.False(Pack.GetFilesByExtensionAndDate(ref path, ".avif", DateTime.MinValue, DateTime.MaxValue, out List<string> found));
        Assert.Empty(found);
        // The failure leaves a trace line with this tag, so changing the tag in Pack breaks the
        // test.
        Assert.True(trace.Contains("XL GFBEAD: "));
    }

    [Fact]
    public void CompressFilesToZip_names_entries_by_file_name_in_list_order()
    {
        using var folder = new TempFolder();
        var files = new List<string> { folder.File("a/x.avif", "one"), folder.File("b/x.avif", "two"), folder.File("y.heif", "three") };
        string output = folder.Path;
        string name = "Ann_Lee_20240305.zip";

        string archivePath = Pack.CompressFilesToZip(ref files, ref output, ref name);

        Assert.Equal(System.IO.Path.Combine(folder.Path, name), archivePath);
        using ZipArchive archive = ZipFile.OpenRead(archivePath);
        // The folder is not part of the entry name, so two files called x.avif give two entries of
        // the same name, and neither replaces the other.
        Assert.Equal(["x.avif", "x.avif", "y.heif"], archive.Entries.Select(e => e.FullName));
        // Picked by index, since the name alone would not tell the two x.avif entries apart.
        using var reader = new StreamReader(archive.Entries[1].Open());
        Assert.Equal("two", reader.ReadToEnd());
    }

    [Fact]
    public void CompressFilesToZip_refuses_an_existing_archive_and_leaves_it_alone()
    {
        using var folder = new TempFolder();
        using var trace = new TraceCapture();
        string existing = folder.File("old.zip", "keep me");
        var files = new List<string> { folder.File("x.avif", "one") };
        string output = folder.Path;
        string name = "old.zip";

        // An empty path is the sign of failure here; callers have to test for it, as nothing is
        // thrown.
        Assert.Equal("", Pack.CompressFilesToZip(ref files, ref output, ref name));
        Assert.True(trace.Contains("XL CFTZ: "));
        Assert.Equal("keep me", File.ReadAllText(existing));
    }

    [Fact]
    public void CompressFilesToZip_with_a_missing_file_returns_empty_and_leaves_no_half_archive()
    {
        using var folder = new TempFolder();
        // The missing file comes second, so the archive may already hold an entry when the failure
        // happens and has to be removed again.
        var files = new List<string> { folder.File("x.avif", "one"), System.IO.Path.Combine(folder.Path, "gone.avif") };
        string output = folder.Path;
        string name = "half.zip";

        Assert.Equal("", Pack.CompressFilesToZip(ref files, ref output, ref name));
        Assert.False(File.Exists(System.IO.Path.Combine(folder.Path, name)));
    }

    internal static byte[] Gzip(byte[] data, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var output = new MemoryStream();
        // The gzip trailer is written only when the stream is disposed, so this block must end
        // before the bytes are taken.
        using (var gzip = new GZipStream(output, level, leaveOpen: true))
        {
            gzip.Write(data);
        }
        return output.ToArray();
    }

    internal static string Wrap(int statedLength, byte[] member)
    {
        var packed = new byte[4 + member.Length];
        // The length is written as given and not checked against member, which lets tests state a
        // false one.
        BinaryPrimitives.WriteInt32LittleEndian(packed, statedLength);
        member.CopyTo(packed, 4);
        return Convert.ToBase64String(packed);
    }
}
