/*
 * Checks that recorded draw lists can tell an unchanged screen from a changed one. One list stands
 * for the frame on show and the other for the new frame; both are filled by drawing the same UI,
 * then compared and copied.
 */
using System.Numerics;
using Zento.Hosts;
using Zento.Rendering;
using Zento.Text;
using Zento.UI;

namespace Zento.Tests.Hosts;

public class DrawListTests
{
    [Fact]
    public void Two_frames_of_an_unchanged_screen_record_the_same_calls_and_a_change_shows()
    {
        var host = new HeadlessHost(measurer: new ApproximateTextMeasurer());
        var status = Controls.Text(host.Scene, null, "Status", new Rect(0, 0, 1000, 100), "Ready");
        Controls.Button(host.Scene, null, "Start", new Rect(0, 200, 600, 300), "Start");
        var list = new DrawList(host.Renderer.Text);
        var shown = new DrawList(host.Renderer.Text);
        host.Step();

        // Clearing first matters: otherwise the commands of the previous frame would stay in front
        // of the new ones.
        void Record(DrawList target)
        {
            target.Clear();
            host.Scene.Ui.Draw(target);
        }

        Record(shown);
        Record(list);
        Assert.NotEmpty(list.Commands);
        Assert.True(list.SameAs(shown));

        status.text = "Measuring";
        Record(list);
        Assert.False(list.SameAs(shown));
        Assert.Contains(list.Commands, c => c.Kind == DrawCommandKind.DrawText && c.Text == "Measuring");

        shown.CopyFrom(list);
        Assert.True(shown.SameAs(list));
        // A command added to the source after CopyFrom must not appear in the copy.
        list.FillCircle(Vector2.Zero, 1, Color.Black);
        Assert.False(shown.SameAs(list));
    }
}
