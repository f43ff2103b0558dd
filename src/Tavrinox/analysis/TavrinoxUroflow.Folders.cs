using System.Diagnostics;

namespace Tavrinox.Analysis;

public static partial class TavrinoxUroflow
{
    /// <summary>Creates the folder when it is missing; errors are traced and passed on.</summary>
    public static void CreateFolderIfNotExists(string path)
    {
        try
        {
            if (!Directory.Exists(path))
            {
                Directory.CreateDirectory(path);
            }
            Trace.WriteLine(Directory.Exists(path) ? "Doc OK" : "Doc FAIL");
        }
        catch (Exception ex)
        {
            Trace.WriteLine("XL CDINE: " + ex.Message);
            throw;
        }
    }
}
