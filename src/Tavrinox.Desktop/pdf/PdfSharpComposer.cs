using System.Text;
using PdfSharp.Drawing;
using PdfSharp.Pdf;
using Tavrinox.Report.Platform;

namespace Tavrinox.Desktop.Pdf;

/// <summary>
/// The PDF composer on the desktop, written with PDFsharp. A page is A4, <see cref="PageWidthUnits"/> units wide
/// with the origin at the top left, so the report's layout (pictures up to 742 units across and 980 down) fits it
/// with margins. Texts are drawn in the fontconfig chain, so a name in any script prints.
/// </summary>
public sealed class PdfSharpComposer : IPdfComposer
{
    public const double PageWidthUnits = 792;
    public const double FontSizeUnits = 14;

    // Found on first use: the composer is made when the app starts, and fontconfig is asked only when a PDF is made.
    private readonly Lazy<FontconfigFontResolver> _fonts = new(FontconfigFontResolver.Install);
    private readonly Dictionary<(int Face, double Size), XFont> _fontCache = [];
    private PdfDocument? _document;
    private XGraphics? _graphics;

    public PdfSharpComposer(string documentDirectory) => DocumentDirectory = documentDirectory;

    public Action<string>? StatusReceiver { get; set; }

    public string DocumentDirectory { get; }

    public void StartDocument()
    {
        _graphics?.Dispose();
        _graphics = null;
        _ = _fonts.Value;
        _document = new PdfDocument();
        _document.Info.Title = "Uroflowmetry report";
        StatusReceiver?.Invoke("started");
    }

    public void AddPage()
    {
        var document = _document ?? throw new InvalidOperationException("No document started.");
        _graphics?.Dispose();
        var page = document.AddPage();
        page.Size = PdfSharp.PageSize.A4;
        _graphics = XGraphics.FromPdfPage(page);
        var scale = page.Width.Point / PageWidthUnits;
        _graphics.ScaleTransform(scale);
    }

    public void DrawText(string text, int left, int top) => DrawText(text, left, top, int.MaxValue);

    public void DrawText(string text, int left, int top, int maxWidth)
    {
        var g = Graphics;
        var runs = Runs(text).ToList();
        var width = runs.Sum(r => g.MeasureString(r.Run, Font(r.Face, FontSizeUnits)).Width);
        var size = width > maxWidth ? Math.Max(FontSizeUnits * 0.6, FontSizeUnits * maxWidth / width) : FontSizeUnits;
        double x = left;
        foreach (var (run, face) in runs)
        {
            var font = Font(face, size);
            g.DrawString(run, font, XBrushes.Black, new XPoint(x, top), XStringFormats.TopLeft);
            x += g.MeasureString(run, font).Width;
        }
    }

    public void DrawImage(string imagePath, int left, int top, int width, int height)
    {
        using var image = XImage.FromFile(imagePath);
        Graphics.DrawImage(image, left, top, width, height);
    }

    public void EndPage()
    {
        _graphics?.Dispose();
        _graphics = null;
    }

    public void WriteDocument(string folder, string fileName)
    {
        var document = _document ?? throw new InvalidOperationException("No document started.");
        EndPage();
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, fileName);
            var temporary = path + ".part";
            document.Save(temporary);
            File.Move(temporary, path, overwrite: true);
            StatusReceiver?.Invoke("written " + path);
        }
        catch (Exception e)
        {
            StatusReceiver?.Invoke("failed " + e.Message);
            throw;
        }
        finally
        {
            document.Dispose();
            _document = null;
        }
    }

    private XGraphics Graphics => _graphics ?? throw new InvalidOperationException("No page added.");

    private XFont Font(int face, double size)
    {
        if (!_fontCache.TryGetValue((face, size), out var font))
        {
            font = new XFont(FontconfigFontResolver.Family(face), size, XFontStyleEx.Regular, new XPdfFontOptions(PdfFontEncoding.Unicode));
            _fontCache[(face, size)] = font;
        }
        return font;
    }

    /// <summary>The text cut where the face that has its characters changes.</summary>
    private IEnumerable<(string Run, int Face)> Runs(string text)
    {
        var run = new StringBuilder();
        var runFace = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            var face = _fonts.Value.FaceFor(rune.Value);
            if (face != runFace && run.Length > 0)
            {
                yield return (run.ToString(), runFace);
                run.Clear();
            }
            runFace = face;
            run.Append(rune.ToString());
        }
        if (run.Length > 0)
            yield return (run.ToString(), runFace);
    }
}
