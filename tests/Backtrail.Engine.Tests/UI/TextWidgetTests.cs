/*
 * Checks that text given to a TextWidget as a string or as a span reads back the same both ways,
 * and that its version tells real changes from repeats. A second test measures the thread's heap
 * allocations while characters are rewritten into reserved room.
 */
using Backtrail.Engine.UI;

namespace Backtrail.Engine.Tests.UI;

public class TextWidgetTests
{
    [Fact]
    public void Characters_set_without_a_string_read_back_as_the_text_and_move_the_version_only_on_a_change()
    {
        using var t = new TestEngine();
        var widget = t.Scene.CreateObject("label").AddComponent<TextWidget>();
        widget.Text = "TIME 0:00.00";
        // The starting number doesn't matter; later checks count from it.
        int version = widget.Version;

        widget.SetText("TIME 0:00.00");
        Assert.Equal(version, widget.Version);
        widget.SetText("TIME 0:41.44".AsSpan());
        Assert.Equal(version + 1, widget.Version);
        Assert.Equal("TIME 0:41.44", widget.Chars.ToString());
        Assert.Equal("TIME 0:41.44", widget.Text);
        widget.Text = "TIME 0:41.44";
        Assert.Equal(version + 1, widget.Version);
        widget.SetText("");
        Assert.True(widget.Chars.IsEmpty && widget.Text.Length == 0);
        widget.Text = "BEST 1:05.42";
        Assert.Equal("BEST 1:05.42", widget.Chars.ToString());
        // Three real changes since the snapshot: the 0:41.44 text, the empty text and the BEST
        // text. The two repeats added nothing.
        Assert.Equal(version + 3, widget.Version);
    }

    [Fact]
    public void Characters_set_into_reserved_room_make_no_garbage()
    {
        using var t = new TestEngine();
        var widget = t.Scene.CreateObject("label").AddComponent<TextWidget>();
        widget.Text = "TIME 0:00.00";
        widget.ReserveChars(16);
        Assert.Equal("TIME 0:00.00", widget.Text); // reserving keeps the text shown
        Span<char> text = stackalloc char[16];
        "TIME 0:4".CopyTo(text);
        // One call before measuring keeps first-use costs out of the count. It ends in 4 and the
        // loop starts at 0, so no pass repeats the text before it.
        widget.SetText(text[..8]);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            text[7] = (char)('0' + i % 10);
            widget.SetText(text[..8]);
        }

        // Read before the asserts, since ToString and the interpolated message allocate too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("TIME 0:9", widget.Chars.ToString());
        Assert.True(allocated == 0, $"100 texts allocated {allocated} bytes");
    }
}
