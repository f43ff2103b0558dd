using System.Diagnostics;
using Tavrinox.Platform;
using Tavrinox.Records;

namespace Tavrinox.Report;

/// <summary>
/// The report page templates: the main page, read once from the program's scrambled resource, and two small
/// fragments stored compressed. The fields are texts only; filling them is <see cref="PageFilling"/>'s work.
/// </summary>
public static class Pejdz
{
    public const string ResourceName = "Tavrinox_Library.Resources.Stran.txt";

    // Compressed with a character beyond the text, because expanding drops the last one.
    public const string Insert3tableZip =
        "LwEAAB+LCAAAAAAAAgOzKSmysylJsYv2SC3OLAkuKYq10QdyEUJ+pblQIX2gUl4uG5iGEEODktSKEiT1QJE8nKpNMVSb4lYdlFiSGhhUjOIaiBg+LZn5IYEYekCC+DW5hDiGYNEGEkbXyAUAtKJLey8BAA==";

    public const string BodyEnd_MobileZip = "KQAAAB+LCAAAAAAAAgOzScpPqbTj5bLJMLSLDi3KT8vJL89NLSmqVChKLcgvKom10QfK8HJxAQC4L/qkKQAA";

    public static readonly string SitePejdzZip;
    public static readonly string SitePejdz;
    public static readonly string Insert3table;
    public static readonly string BodyEnd_Mobile;

    static Pejdz()
    {
        Insert3table = Pack.UnZip(Insert3tableZip);
        BodyEnd_Mobile = Pack.UnZip(BodyEnd_MobileZip);
        using var stream = typeof(Pejdz).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("Resource '" + ResourceName + "' not found.");
        using var reader = new StreamReader(stream);
        SitePejdzZip = reader.ReadToEnd();
        // The program's own key, not a configured one: the resource was scrambled with it at build time.
        SitePejdz = Pack.EncryptDecrypt(SitePejdzZip, new AppSettings().ScrambleKey);
        Debug.WriteLine("Pejdz DONE!");
    }
}
