using System.Numerics;
using Zento.Hosts.Raylib;

namespace Zento.Tests.Hosts;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)] // the default window: the canvas at half size, no bars
    [InlineData(1000, 960, 0.5f, 230f, 0f)] // wider: bars left and right
    [InlineData(540, 1200, 0.5f, 0f, 120f)] // taller: bars above and below
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    public void The_canvas_keeps_its_proportions_centred_in_any_window(int width, int height, float scale, float left, float top)
    {
        using var window = new RaylibRenderer(null);
        window.Resize(width, height);
        Assert.Equal(scale, window.Scale, 4);
        Assert.Equal(new Vector2(left, top), window.Offset);
        Assert.Equal(new Vector2(540, 960), window.ToCanvas(new Vector2(left + 540 * scale, top + 960 * scale)));
        Assert.True(window.ToCanvas(new Vector2(left - 1, top)).X < 0, "a point on a bar lies outside the canvas");
    }
}
