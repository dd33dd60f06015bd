// A text shown from a buffer: what it shows, the string it gives when asked, and no garbage as it changes.
using DeadCircle.Engine.UI;

namespace DeadCircle.Engine.Tests.UI;

public class UITextBufferTests
{
    [Fact]
    public void Buffer_text_shows_and_reads_like_a_string_and_a_string_set_after_it_wins()
    {
        var t = new UIText("code", "old");
        char[] typed = "0123456789".ToCharArray();
        for (int n = 1; n <= typed.Length; n++)
        {
            t.SetText(typed.AsSpan(0, n));
            Assert.Equal(new string(typed, 0, n), t.Shown.ToString());
            Assert.Equal(new string(typed, 0, n), t.Text);
        }
        // The caller's buffer may change afterwards: the text keeps its own copy.
        typed[0] = 'x';
        Assert.Equal("0123456789", t.Shown.ToString());

        t.Text = "set";
        Assert.Equal("set", t.Shown.ToString());
        t.SetText("");
        Assert.Equal("", t.Text);
        Assert.Equal(0, t.Shown.Length);
        // Longer than any room reserved: it grows and still shows all of it.
        t.SetText(new string('7', 70));
        Assert.Equal(new string('7', 70), t.Text);
    }

    [Fact]
    public void Typing_into_reserved_room_allocates_nothing()
    {
        var t = new UIText("code");
        t.ReserveChars(16);
        var typed = new char[16];
        // The first pass compiles the calls; the second is measured.
        for (int pass = 0; pass < 2; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int n = 0; n < typed.Length; n++)
            {
                typed[n] = (char)('0' + n % 10);
                t.SetText(typed.AsSpan(0, n + 1));
                if (t.Shown.Length != n + 1) Assert.Fail($"shows {t.Shown.Length} characters after {n + 1}");
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (pass == 1) Assert.Equal(0, bytes);
        }
    }
}
