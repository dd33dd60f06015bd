// A storage problem reaches the player once, as one plain sentence in a box cut to it, and the log once.
using System.Text.RegularExpressions;
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Storage;
using DeadCircle.Game.Gameplay.Hud;

namespace DeadCircle.Game.Tests.Gameplay;

public sealed class HudNoticeTests
{
    [Fact]
    public void A_damaged_settings_file_is_one_plain_sentence_on_screen_and_one_line_in_the_log()
    {
        var folder = Path.Combine(Path.GetTempPath(), "deadcircle-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "settings.json"), "{ \"Dollars\": [unterminated");
            var log = new StringWriter();
            using (GameLog.CaptureFlow(log))
            {
                var store = FileStoredSettings.Open(folder);
                using var run = GameplayRun.Start(store: store);
                run.Host.Step();

                string shown = run.Ui.noticeText!.Text;
                Assert.Matches(@"^settings\.json was damaged; kept as settings\.json\.damaged-\d{8}T\d{6}Z; starting with defaults$", shown);
                Assert.True(run.Ui.noticeParent!.ActiveSelf);
                // one line, and the box is as wide as the sentence needs, not a fixed strip it runs out of
                var box = run.Ui.noticeParent.SizeOffset;
                Assert.Equal(HudNotice.LineHeight + HudNotice.Padding, box.Y);
                Assert.Equal(HudNotice.BoxFor(shown), box);
                Assert.InRange(box.X, 300f, HudNotice.MaxWidth);
            }
            var lines = log.ToString().Split('\n');
            Assert.Single(lines, l => l.Contains("was damaged"));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(40, 1)]
    [InlineData(100, 1)]
    [InlineData(200, 2)]
    [InlineData(400, 4)]
    public void The_box_grows_a_line_at_a_time_once_the_sentence_outruns_the_screen(int chars, int lines)
    {
        var box = HudNotice.BoxFor(new string('x', chars));
        Assert.Equal(lines * HudNotice.LineHeight + HudNotice.Padding, box.Y);
        Assert.True(box.X <= HudNotice.MaxWidth);
        // the text never runs past the box: what it needs fits in the lines given
        Assert.True(chars * HudNotice.FontSize * 0.5f <= lines * (box.X - 2 * HudNotice.Padding));
    }
}
