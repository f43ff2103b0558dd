using System.Text;
using Tavrinox.Records;

namespace Tavrinox.Tests.Records;

/// <summary>Helpers that look inside stored files the way another program would, without the store's own reader.</summary>
internal static class StoredFiles
{
    internal static string XmlOf(string path)
    {
        string text = File.ReadAllText(path, Encoding.UTF8);
        Assert.StartsWith(StorageHandler.FileInsert, text, StringComparison.Ordinal);
        return Pack.UnZip(text[StorageHandler.FileInsert.Length..]) + ">";
    }

    /// <summary>Writes XML text in the file wrapper, as any writer that follows the layout would.</summary>
    internal static string Write(string folder, string fileName, string xml, string? header = null)
    {
        string path = Path.Combine(folder, fileName);
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes((header ?? StorageHandler.FileInsert) + Pack.Zip(xml)));
        return path;
    }

    internal static string Save(string folder, DataFormat record, string name = "1_20240305", string ending = "avif")
    {
        StorageHandler.SavePrepare(record, ref folder, out _, name, ending);
        return Path.Combine(folder, name + "." + ending);
    }

    internal static DataFormat? Load(string folder, string fileName)
    {
        DataFormat? record = new();
        StorageHandler.Load(ref folder, ref record, fileName, "avif");
        return record;
    }
}
