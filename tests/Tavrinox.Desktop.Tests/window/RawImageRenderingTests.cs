/*
 * Runs the window host inside the test process on the virtual display and checks the colours a
 * RawImage leaves on the screen. The scene holds the image and a Script that, by frame number,
 * captures the first picture, swaps the halves, captures again and quits. The test blocks in the
 * host's Run until then, and afterwards reads both captures through PngImage.
 */
using Zento.Hosts.Raylib;
using Zento.Rendering;
using Zento.Scene;
using Zento.Services;
using Zento.UI;

namespace Tavrinox.Desktop.Tests.Window;

/// <summary>Pictures made outside the engine drawn by the window host: uploaded as a texture, stretched over their
/// rectangle, and a new picture of the same size replacing the old in the next frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class RawImageRenderingTests(XvfbDisplay display)
{
    /// <summary>
    /// Builds an opaque 40 x 20 RGBA picture, columns 0 to 19 in one colour and 20 to 39 in the
    /// other, so a swap of the two is visible at a single pixel on either side.
    /// </summary>
    private static PixelFrame Halves(Color left, Color right)
    {
        const int w = 40, h = 20;
        var pixels = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = x < w / 2 ? left : right;
                var i = (y * w + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (c.R, c.G, c.B, 255);
            }
        }
        return new PixelFrame(w, h, pixels);
    }

    private sealed class Script(RawImage image, string first, string second) : Behaviour
    {
        protected override void Update()
        {
            // The gaps between the cases leave frames for a picture to be drawn before its capture
            // and for the capture to happen before the next change. Quitting ends the Run the test
            // is waiting in.
            switch (scene.FrameCount)
            {
                case 3:
                    ScreenCapture.CaptureScreenshot(first);
                    break;
                case 5:
                    image.frame = Halves(new Color(0, 0, 255), new Color(255, 0, 0));
                    break;
                case 7:
                    ScreenCapture.CaptureScreenshot(second);
                    break;
                case >= 8:
                    Application.Quit();
                    break;
            }
        }
    }

    [Fact]
    public void A_picture_is_stretched_over_its_rectangle_and_the_next_one_replaces_it()
    {
        Directory.CreateDirectory(Uroflow.ScreenshotFolder);
        var first = Path.Combine(Uroflow.ScreenshotFolder, "rawimage-1.png");
        var second = Path.Combine(Uroflow.ScreenshotFolder, "rawimage-2.png");
        // Captures left by an earlier run would otherwise be read as this run's result.
        File.Delete(first);
        File.Delete(second);
        display.UseInThisProcess();
        var scene = new Scene(TimeProvider.System);
        var image = scene.CreateObject("Picture").AddComponent<RawImage>();
        image.rect = new Rect(100, 200, 800, 400);
        image.frame = Halves(new Color(255, 0, 0), new Color(0, 0, 255));
        scene.CreateObject("Script").AddComponent(new Script(image, first, second));
        using (var host = new RaylibHost(scene))
            host.Run();

        // The default window shows the canvas at half size: the picture covers (50, 100) to (450, 300).
        var before = PngImage.Read(first);
        // The picture's middle lies at x = 250 in the window, so 120 falls in the left half and
        // 380 in the right, both well away from the blended seam. The point at x = 30 is left of
        // the picture and shows the background.
        Assert.Equal((255, 0, 0), Rgb(before[120, 200]));
        Assert.Equal((0, 0, 255), Rgb(before[380, 200]));
        Assert.Equal((255, 255, 255), Rgb(before[30, 200]));
        var after = PngImage.Read(second);
        Assert.Equal((0, 0, 255), Rgb(after[120, 200]));
        Assert.Equal((255, 0, 0), Rgb(after[380, 200]));
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B) p) => (p.R, p.G, p.B);
}
