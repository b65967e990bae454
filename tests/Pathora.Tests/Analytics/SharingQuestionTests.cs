/*
 * Drives the usage-statistics question through a simulated menu and checks two effects of the
 * answer: the stored preferences and the events that reach the engine's outbox. A test builds a
 * MenuWorld, steps it until the question shows, answers by tap, key or direct call, then sends
 * level starts and counts what was written. Stepping comes first because the question appears only
 * after a delay and while no other popup is open. Two PlayerPrefs keys carry the state: one says
 * the player was asked, the other holds the answer.
 */
using Pathora.Platform.Sdk;
using Pathora.Tests.Menus;
using static Pathora.Tests.Support.AnalyticsProbe;

namespace Pathora.Tests.Analytics;

/// <summary>Usage statistics are recorded only after the player said so, asked once at the first start.</summary>
public class SharingQuestionTests
{
    static GameObject Question(MenuWorld w) => w.menu.sharingQuestion!;

    /// <summary>
    /// The step limit counts 60 steps per second of delay, plus 60 more as slack for the question
    /// to appear.
    /// </summary>
    static void UntilAsked(MenuWorld w) => w.world.StepUntil(() => Question(w).activeSelf, (int)(SharingQuestion.DelaySeconds * 60) + 60);

    /// <summary>
    /// Flushes the pipeline before reading, so an event still queued is counted and a result of 0
    /// means nothing was recorded. An outbox file that does not exist also counts as 0.
    /// </summary>
    static int Written(string backEnd, string name)
    {
        EventPipeline.Current?.Flush(TimeSpan.FromSeconds(10));
        return File.Exists(OutboxFile(backEnd)) ? Events(backEnd, name).Count : 0;
    }

    [Fact]
    public void A_first_start_asks_once_records_nothing_before_the_answer_and_records_after_Share()
    {
        using (var w = new MenuWorld(askSharing: true))
        {
            Assert.False(Tolvo.Services.Analytics.isSharing);
            // Level 1 is sent before the question shows and level 2 while it is open. Only level
            // 3, sent after Share, may be in the outbox at the end, so events are dropped rather
            // than held back for the answer.
            Tolvo.Services.Analytics.SendLevelStart(1);
            UntilAsked(w);
            Assert.Equal("Usage statistics", w.Find(Question(w), "Panel/Heading").GetComponent<StyledLabel>()!.text);
            var body = w.Find(Question(w), "Panel/Body").GetComponent<StyledLabel>()!.text;
            Assert.Contains("levels started and solved", body);
            Assert.Contains("Nothing leaves this computer unless an upload address is set", body);
            Assert.Contains("Settings", body);
            Tolvo.Services.Analytics.SendLevelStart(2);
            Assert.Equal(0, Written(EventPipeline.Engine, "level_start"));
            w.world.Step(40); // popped in

            w.Tap(w.Find(Question(w), "Panel/Share"));
            Assert.False(Question(w).activeSelf);
            Assert.Equal((1, 1), (PlayerPrefs.GetInt(Tolvo.Services.Analytics.AskedKey), PlayerPrefs.GetInt(Constant.shareUsageStatistics)));
            Tolvo.Services.Analytics.SendLevelStart(3);
            Assert.Equal(3, Assert.Single(Events(EventPipeline.Engine, "level_start")).GetProperty("params").GetProperty("level").GetInt32());
        }
        // The next start, answered: no question.
        using var again = new MenuWorld(() => PlayerPrefs.SetInt(Tolvo.Services.Analytics.AskedKey, 1), askSharing: true);
        // Runs as many steps as UntilAsked allows, so a question that was still going to be asked
        // would be visible by now.
        again.world.Step((int)(SharingQuestion.DelaySeconds * 60) + 60);
        Assert.False(Question(again).activeSelf);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("enter")]
    [InlineData("dont")]
    public void Dismissing_the_question_or_declining_answers_Dont_share(string how)
    {
        using var w = new MenuWorld(askSharing: true);
        UntilAsked(w);
        w.world.Step(30);
        switch (how)
        {
            case "escape": w.world.PressKey(KeyCode.Escape); break;
            case "enter": w.world.PressKey(KeyCode.Return); break;
            default: w.Tap(w.Find(Question(w), "Panel/DontShare")); break;
        }
        Assert.False(Question(w).activeSelf);
        // The fallback of 1 makes a missing key fail the test: declining has to store an explicit
        // 0.
        Assert.Equal((1, 0), (PlayerPrefs.GetInt(Tolvo.Services.Analytics.AskedKey), PlayerPrefs.GetInt(Constant.shareUsageStatistics, 1)));
        Assert.False(Tolvo.Services.Analytics.isSharing);
        Tolvo.Services.Analytics.SendLevelStart(4);
        Assert.Equal(0, Written(EventPipeline.Engine, "level_start"));
        Assert.Contains(w.world.InfoLines, l => l == "Usage statistics: not shared (the player's answer)");
    }

    [Fact]
    public void A_store_from_before_the_question_is_asked_once_even_with_sharing_stored_on()
    {
        // Sharing is stored as on but the asked key is absent, and the stored 1 alone must not
        // turn recording on.
        using var w = new MenuWorld(() => PlayerPrefs.SetInt(Constant.shareUsageStatistics, 1), askSharing: true);
        Assert.False(Tolvo.Services.Analytics.isSharing); // nothing recorded until it is answered again
        UntilAsked(w);
        // The settings switch shows the answer still to come as Off, and changes it like the question would.
        Question(w).GetComponent<SharingQuestion>()!.Answer(true);
        w.Tap(w.Find(w.game.title, "SettingsButton"));
        var sw = w.Find(w.game.popups.Find("Settings")!, "Panel/SharingButton");
        Assert.True(sw.GetComponent<OnOffSwitch>()!.isOn);
        w.Tap(sw);
        Assert.Equal(0, PlayerPrefs.GetInt(Constant.shareUsageStatistics, 1));
    }

    [Fact]
    public void The_question_waits_for_another_popup_to_close()
    {
        using var w = new MenuWorld();
        PlayerPrefs.DeleteKey(Tolvo.Services.Analytics.AskedKey); // a player not asked yet, the settings open
        w.Tap(w.Find(w.game.title, "SettingsButton"));
        // The coroutine is started by hand once the settings are open, so the popup blocks the
        // question from the first step of its wait.
        w.menu.StartCoroutine(SharingQuestion.AskWhenFree(w.menu, Question(w)));
        w.world.Step((int)(SharingQuestion.DelaySeconds * 60) + 60);
        Assert.False(Question(w).activeSelf);
        w.world.PressKey(KeyCode.Escape); // the settings close
        UntilAsked(w);
    }
}
