/*
 * Damages a stored file in several ways and checks that LoadData, Load and ValidateDataFormatFile
 * each give an orderly answer. FsCheck supplies the numbers, Mutate turns them into one of six
 * kinds of damage to a shared original, and ReadersHold writes the bytes to disk and runs the
 * three readers on them. A separate test gives the readers a file that expands past the size
 * limit.
 */
using System.Buffers.Binary;
using System.Text;
using FsCheck.Xunit;
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

/// <summary>Outside files are untrusted: whatever their bytes, the readers answer null or an error code and never throw.</summary>
public sealed class MutatedFileTests : IDisposable
{
    /// <summary>
    /// Built once and shared by the runs of the property, so nothing may write to this array;
    /// Mutate works on a clone.
    /// </summary>
    private static readonly Lazy<byte[]> Original = new(() =>
    {
        using var folder = new TempFolder();
        return File.ReadAllBytes(StoredFiles.Save(folder.Path, RecordSamples.Full(samples: 300)));
    });

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Property(MaxTest = 400)]
    public bool A_mutated_file_never_makes_a_reader_throw(int kind, int position, byte mask, int statedLength)
    {
        // Taking the remainder first keeps kind within -5 to 5, so its Abs can't overflow. Setting
        // the lowest bit of the mask makes it non-zero, so the XOR always changes the byte.
        byte[] mutated = Mutate(Original.Value, Math.Abs(kind % 6), Math.Abs(position), (byte)(mask | 1), statedLength);
        return ReadersHold(mutated);
    }

    [Fact]
    public void A_decompression_bomb_with_an_honest_length_is_refused()
    {
        // One byte over the limit, with a stated length that matches the data, so the refusal
        // can't come from a mismatch between the two.
        byte[] zeros = new byte[GzipMember.MaxInflatedLength + 1];
        byte[] member = PackTests.Gzip(zeros)[..^1];
        byte[] file = Encoding.UTF8.GetBytes(StorageHandler.FileInsert + PackTests.Wrap(zeros.Length, member));

        Assert.True(ReadersHold(file));
        string store = _folder.Path;
        File.WriteAllBytes(Path.Combine(store, "bomb.avif"), file);
        Assert.Null(StorageHandler.LoadData(ref store, "bomb.avif", "avif"));
    }

    private bool ReadersHold(byte[] bytes)
    {
        string store = _folder.Path;
        // A new name for each run keeps a file from being mistaken for that of another run in the
        // same folder.
        string fileName = Guid.NewGuid().ToString("N") + ".avif";
        string path = Path.Combine(store, fileName);
        File.WriteAllBytes(path, bytes);

        object? loaded = StorageHandler.LoadData(ref store, fileName, "avif");
        DataFormat? record = new();
        StorageHandler.Load(ref store, ref record, fileName, "avif");
        bool valid = DataFormat.ValidateDataFormatFile(path, ".avif", out int code, out string message, out _, false);
        File.Delete(path);

        // A record that loads is whole: no field is left packed.
        bool unpacked = record is null || !StorageHandler.HasPackedField(record);
        // The check must be consistent too: valid goes only with code 1, invalid only with a
        // negative code and a message that is not empty.
        return unpacked && (loaded is null or DataFormat) && (valid ? code == 1 : code < 0 && message.Length > 0);
    }

    private static byte[] Mutate(byte[] original, int kind, int position, byte mask, int statedLength)
    {
        byte[] copy = (byte[])original.Clone();
        // A character count used as a byte offset, which holds as long as FileInsert encodes to
        // one byte per character.
        int header = StorageHandler.FileInsert.Length;
        switch (kind)
        {
            case 0:
                // Gives 0 to Length - 1 bytes, so the file is always shorter than the original and
                // may be empty.
                return copy[..(position % copy.Length)];
            case 1:
                copy[position % copy.Length] ^= mask;
                return copy;
            case 2:
                copy[position % header] ^= mask;
                return copy;
            case 3:
                return WithStatedLength(copy, header, statedLength);
            case 4:
                return WithDamagedXml(copy, header, position, mask);
            default:
                // Seeding with position makes a failing case repeatable from the numbers FsCheck
                // reports. The length runs up to 4999 bytes.
                var random = new Random(position);
                var garbage = new byte[position % 5000];
                random.NextBytes(garbage);
                return Encoding.UTF8.GetBytes(StorageHandler.FileInsert).Concat(garbage).ToArray();
        }
    }

    private static byte[] WithStatedLength(byte[] file, int header, int statedLength)
    {
        byte[] packed = Convert.FromBase64String(Encoding.UTF8.GetString(file, header, file.Length - header));
        // Overwrites only the four length bytes at the front; the compressed data behind them
        // stays whole.
        BinaryPrimitives.WriteInt32LittleEndian(packed, statedLength);
        return Encoding.UTF8.GetBytes(StorageHandler.FileInsert + Convert.ToBase64String(packed));
    }

    // Valid compression around broken XML reaches the parser and the field unpacking.
    private static byte[] WithDamagedXml(byte[] file, int header, int position, byte mask)
    {
        // UnZip drops the last character, which is the ">" of the end tag, so it is put back
        // before the damage is done.
        string xml = Pack.UnZip(Encoding.UTF8.GetString(file, header, file.Length - header)) + ">";
        byte[] utf8 = Encoding.UTF8.GetBytes(xml);
        // The flip can break a UTF-8 sequence; GetString then puts in a replacement character, so
        // the parser still gets text.
        utf8[position % utf8.Length] ^= mask;
        return Encoding.UTF8.GetBytes(StorageHandler.FileInsert + Pack.Zip(Encoding.UTF8.GetString(utf8)));
    }
}
