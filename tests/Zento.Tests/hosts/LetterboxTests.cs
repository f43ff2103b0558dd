using System.Numerics;
using Zento.Hosts.Raylib;

namespace Zento.Tests.Hosts;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 1080f, 1920f)] // the default window: the reference canvas at half size
    [InlineData(1280, 800, 800f / 1920f, 3072f, 1920f)] // a laptop: 1920 units down, the width follows
    [InlineData(540, 1200, 0.5f, 1080f, 2400f)] // taller: 1080 units across, the height follows
    [InlineData(270, 480, 0.25f, 1080f, 1920f)] // the smallest window
    public void The_canvas_takes_the_window_shape_with_its_short_side_at_the_reference_size(int width, int height, float scale,
        float canvasWidth, float canvasHeight)
    {
        using var window = new RaylibRenderer(null);
        window.Resize(width, height);
        Assert.Equal(scale, window.Scale, 4);
        Assert.Equal(canvasWidth, window.CanvasSize.X, 1);
        Assert.Equal(canvasHeight, window.CanvasSize.Y, 1);
        Assert.Equal(Vector2.Zero, window.Offset);
        Assert.Equal(new Vector2(width, height) / 2 / scale, window.ToCanvas(new Vector2(width / 2f, height / 2f)));
    }
}
