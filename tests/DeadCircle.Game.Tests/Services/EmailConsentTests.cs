// The consent pop-up's e-mail line: only a valid address is kept as "PlayerGPS", only on "Yes", it reaches the
// newsletter request when an endpoint is set, and it never shows in the log.
using DeadCircle.Engine.Diagnostics;
using DeadCircle.Engine.Input;
using DeadCircle.Game.Frontend;
using DeadCircle.Game.Services;
using DeadCircle.Game.Tests.Frontend;
using DeadCircle.Game.Tests.Gameplay;

namespace DeadCircle.Game.Tests.Services;

/// <summary>
/// Shares its collection with the other tests that touch the game log, so they do not run side by
/// side with the log capture below.
/// </summary>
[Collection(GameplayLogCollection.Name)]
public sealed class EmailConsentTests
{
    /// <summary>
    /// The refused rows each break one rule: no "@" or more than one, nothing before it, a domain
    /// without a dot, with an empty part or with a dot at the end, a display name, a list of two,
    /// and a line break that would start a further mail header.
    /// </summary>
    [Theory]
    [InlineData("a+b@example.org", true)]
    [InlineData("first.last@mail.example.co.uk", true)]
    [InlineData("", false)]
    [InlineData("no-at-sign.example.org", false)]
    [InlineData("two@@example.org", false)]
    [InlineData("a@b@example.org", false)]
    [InlineData("@example.org", false)]
    [InlineData("someone@localhost", false)]
    [InlineData("someone@example..org", false)]
    [InlineData("someone@example.org.", false)]
    [InlineData("Some One <someone@example.org>", false)]
    [InlineData("a@example.org,b@example.org", false)]
    [InlineData("a@example.org\r\nBcc: c@example.org", false)]
    public void Only_one_plain_address_passes(string text, bool valid) => Assert.Equal(valid, EmailAddress.IsValid(text));

    [Fact]
    public void The_address_is_typed_mended_and_kept_only_when_valid_on_yes()
    {
        using var run = new MenuRun();
        var popup = run.Boot.Engine.Scenes.Active.FindComponent<PolicyPopUp>()!.Opened!;
        var field = popup.email!;
        // The button says what it does.
        Assert.Equal("Yes", ((Engine.UI.UIText)popup.YesButton!.Find("Label")!).Text);
        Assert.Equal(EmailField.Placeholder, ((Engine.UI.UIText)field.Box!.Find("Text")!).Text);

        // Typed through the keyboard once the line is clicked.
        field.Box.Click();
        // The text waits in the input until the next Step hands it to the line that has focus,
        // which the click above gave to this one.
        run.Boot.Engine.Input.AddText("me@example");
        run.Host.Step();
        Assert.Equal("me@example", field.Text);

        // "me@example" has no dot in its domain, so "Yes" is refused as a whole: the pop-up stays
        // open with the message, and neither the address nor the consent is stored.
        popup.YesButton!.Click();
        Assert.NotNull(popup.screen);
        Assert.Equal(GenericPopUp.InvalidEmailMessage, ((Engine.UI.UIText)popup.screen!.Find("Card/Message")!).Text);
        Assert.False(run.Store.HasKey(StoredKeys.PlayerGPS));
        Assert.Equal(0f, run.Store.GetFloat(StoredKeys.PolicyAgreed));

        field.Type(".org");
        popup.YesButton!.Click();
        Assert.Null(popup.screen);
        Assert.Equal("me@example.org", run.Store.GetString(StoredKeys.PlayerGPS));
        Assert.Equal(1f, run.Store.GetFloat(StoredKeys.PolicyAgreed));
    }

    /// <summary>
    /// The first row types a valid address, so only "No" can be what keeps it out of the store. The
    /// second shows that an empty line, though not a valid address, does not block "Yes".
    /// </summary>
    [Theory]
    [InlineData("No", "me@example.org")]
    [InlineData("Yes", "")]
    public void No_keeps_no_address_and_an_empty_line_gives_consent_alone(string button, string typed)
    {
        using var run = new MenuRun();
        var popup = run.Boot.Engine.Scenes.Active.FindComponent<PolicyPopUp>()!.Opened!;
        popup.email!.Type(typed);
        (button == "No" ? popup.NoButton : popup.YesButton)!.Click();
        Assert.Null(popup.screen);
        Assert.False(run.Store.HasKey(StoredKeys.PlayerGPS));
        Assert.Equal(button == "Yes" ? 1f : 0f, run.Store.GetFloat(StoredKeys.PolicyAgreed));
    }

    [Fact]
    public void Backspace_erases_while_the_line_has_focus_and_typing_elsewhere_goes_nowhere()
    {
        using var run = new MenuRun();
        var field = run.Boot.Engine.Scenes.Active.FindComponent<PolicyPopUp>()!.Opened!.email!;
        var input = run.Boot.Engine.Input;
        // Text that arrives while no line has focus is used up by that Step and not saved for
        // later; otherwise it would turn up in front of "abc" after the click.
        input.AddText("ignored");
        run.Host.Step();
        Assert.Equal("", field.Text);

        field.Box!.Click();
        // The space is left out, so "ab c" becomes "abc".
        input.AddText("ab c");
        run.Host.Step();
        Assert.Equal("abc", field.Text);
        // Held down for a single Step, the key erases a single character. The Step after its
        // release must erase nothing more.
        input.SetKey(Key.Backspace, true);
        run.Host.Step();
        input.SetKey(Key.Backspace, false);
        run.Host.Step();
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void The_address_from_the_pop_up_goes_to_the_newsletter_and_never_into_the_log()
    {
        using var server = new LoopbackServer();
        var log = new StringWriter();
        // Capturing starts before the menu is built, so everything logged from its start to the
        // end of the subscription is checked.
        using var capture = GameLog.CaptureFlow(log);
        using var run = new MenuRun(s =>
        {
            // No slash at the end here, while the theory in ConsentAndWebTests gives one; both
            // must lead to the same request path.
            s.SetString(ServiceKeys.SubscriptionEndpoint, server.Base);
            s.SetString(StoredKeys.Country, "DE");
        });
        var popup = run.Boot.Engine.Scenes.Active.FindComponent<PolicyPopUp>()!.Opened!;
        popup.email!.Type("player.one@example.org");
        popup.YesButton!.Click();

        // The next start of the menu sends the subscription with the address.
        run.Boot.Engine.Scenes.Load(Scenes.MainMenuScene.Name);
        var form = run.Boot.Engine.Scenes.Active.FindComponent<WWWFormScore>()!;
        var until = DateTime.UtcNow.AddSeconds(20);
        do { run.Host.Step(); Thread.Sleep(5); } while (!form.SubscriptionDone && DateTime.UtcNow < until);
        // Contains and not Single, because the first start of the menu already ran with this
        // endpoint and may have sent a request without an address.
        lock (server.requests) Assert.Contains("/xee/subscribe.php?name=Account0&email=player.one%40example.org&city=DE", server.requests);
        Assert.Equal("Success", form.SubscriptionResult);
        // Looks for the part before the "@" only, so the address is found whether it was logged
        // plain or escaped. The "Success" check that follows proves the capture was working and
        // the log not merely empty.
        Assert.DoesNotContain("player.one", log.ToString(), StringComparison.Ordinal);
        Assert.Contains("Success", log.ToString(), StringComparison.Ordinal);
    }
}

[Collection(GameplayLogCollection.Name)]
public sealed class AchievementIdTests
{
    [Fact]
    public void Every_achievement_id_comes_from_its_own_setting()
    {
        var store = new Engine.Storage.MemoryStoredSettings();
        // Every setting gets a value made from its own name, so two ids swapped by mistake would
        // show up in the last loop.
        foreach (var name in LeaderBoardHandler.AchievementNames) store.SetString(ServiceKeys.Achievement(name), "id-" + name);
        using var run = GameplayRun.Start(store: store);
        var board = run.Ui.leaderBoardHandler!;
        // GetFields without arguments returns public fields only. Each public string field of
        // LeaderBoardHandler therefore counts as an achievement id, and adding one means adding
        // its name to AchievementNames too.
        var fields = typeof(LeaderBoardHandler).GetFields().Where(f => f.FieldType == typeof(string)).ToArray();
        Assert.Equal(27, LeaderBoardHandler.AchievementNames.Distinct().Count());
        // Both sides are sorted, so the order of declaration does not matter, but a name missing
        // or extra on either side does.
        Assert.Equal(fields.Select(f => f.Name).Order(), LeaderBoardHandler.AchievementNames.Order());
        foreach (var f in fields) Assert.Equal("id-" + f.Name, f.GetValue(board));
    }

    [Fact]
    public void Without_settings_the_ids_stay_empty()
    {
        using var run = GameplayRun.Start();
        var board = run.Ui.leaderBoardHandler!;
        Assert.All(typeof(LeaderBoardHandler).GetFields().Where(f => f.FieldType == typeof(string)), f => Assert.Equal("", f.GetValue(board)));
    }
}
