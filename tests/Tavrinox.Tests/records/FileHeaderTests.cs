/*
 * Saves and reloads a large record under a header containing accented, Chinese and emoji
 * characters, by swapping AppSettings.Current for the length of the test.
 */
using Tavrinox.Platform;
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

// Changes the process-wide settings, so it runs apart from the other tests.
[Collection(SharedStaticsCollection.Name)]
public class FileHeaderTests
{
    [Fact]
    public void A_header_setting_with_characters_beyond_ASCII_writes_a_whole_file_that_reads_back()
    {
        AppSettings before = AppSettings.Current;
        // Such characters take more bytes in UTF-8 than they count as characters, so mixing up the
        // two lengths would cut the file or misplace the packed part.
        AppSettings.Current = before with { FileInsert = "www.tavrinox.com (¿Por qué espías este archivo? 为什么要窥探这个文件? 😀)" };
        try
        {
            using var folder = new TempFolder();
            DataFormat written = RecordSamples.Full(600);
            string path = StoredFiles.Save(folder.Path, written);

            DataFormat? read = StoredFiles.Load(folder.Path, Path.GetFileName(path));
            Assert.Equal(written.LCrtTime.TrimEnd(','), read?.LCrtTime);
            Assert.Equal(written.Name, read?.Name);
        }
        finally
        {
            // Restored even when an assertion fails, because later tests read the same static
            // settings.
            AppSettings.Current = before;
        }
    }
}
