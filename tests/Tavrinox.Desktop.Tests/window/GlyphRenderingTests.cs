/*
 * Puts six lines of text in different scripts into one scene, runs the window host until a
 * component has saved a screenshot and quit, then counts dark pixels where each line was placed.
 * The rectangles collected while building the scene are reused for the count, so placement and
 * check can't drift apart. The image is read only after the host's run has returned.
 */
using Zento.Hosts.Raylib;
using Zento.Rendering;
using Zento.Scene;
using Zento.Services;
using Zento.Text;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>Latin, Greek, Cyrillic and CJK lines drawn by the window host itself; the screenshot is kept for people to look at.</summary>
[Collection(WindowCollection.Name)]
public sealed class GlyphRenderingTests(XvfbDisplay display)
{
    private static readonly string[] Lines =
    [
        "Latin: Začni merjenje — Ärger, façade",
        "Ελληνικά: Έναρξη μέτρησης",
        "Русский: Начать измерение",
        "日本語: 測定を開始します",
        "中文: 开始测量",
        "한국어: 측정 시작",
    ];

    private sealed class ShootAndQuit(string path) : Behaviour
    {
        protected override void Update()
        {
            // The capture is asked for in frame 3 and the quit one frame later, so the request
            // precedes the end of the loop.
            if (scene.FrameCount == 3)
                ScreenCapture.CaptureScreenshot(path);
            if (scene.FrameCount >= 4)
                Application.Quit();
        }
    }

    [Fact]
    public void Every_script_is_drawn_with_real_glyphs_on_its_line()
    {
        var shot = Path.Combine(Uroflow.ScreenshotFolder, "scripts.png");
        Directory.CreateDirectory(Uroflow.ScreenshotFolder);
        File.Delete(shot);
        display.UseInThisProcess();
        var scene = new Scene(TimeProvider.System);
        var rects = new List<Rect>();
        for (var i = 0; i < Lines.Length; i++)
        {
            // A pitch of 150 against a height of 120 keeps neighbours' ink out of the count; the
            // last rectangle spans 830 to 950.
            var rect = new Rect(40, 80 + i * 150, 1000, 120);
            rects.Add(rect);
            Controls.Text(scene, null, $"Line{i}", rect, Lines[i], 60f, TextAnchor.MiddleLeft,
                i % 2 == 0 ? FontStyle.Regular : FontStyle.Bold, Theme.TextDark);
        }
        scene.CreateObject("Shooter").AddComponent(new ShootAndQuit(shot));
        using (var host = new RaylibHost(scene))
            host.Run();

        var image = PngImage.Read(shot);
        foreach (var (rect, line) in rects.Zip(Lines))
        {
            var inked = 0;
            // Halving turns canvas units into image pixels: the first line's 80 to 200 becomes
            // rows 40 to 99.
            for (var y = (int)(rect.Y / 2); y < (int)(rect.Bottom / 2); y++)
            {
                for (var x = (int)(rect.X / 2); x < (int)(rect.Right / 2); x++)
                {
                    var (r, g, b) = image[x, y];
                    if (r + g + b < 300)
                        inked++;
                }
            }
            Assert.True(inked > 400, $"\"{line}\" left only {inked} dark pixels");
        }
    }
}
