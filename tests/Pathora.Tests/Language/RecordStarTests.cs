using Pathora.Tests.Menus;
using Pathora.Tests.Support;

namespace Pathora.Tests.Language;

/// <summary>The star of a solve without hints sits just before the record's text in every script, never on it and never far from it.</summary>
public class RecordStarTests
{
    public static TheoryData<string> Codes() => new() { "en", "ru", "ja", "ko", "zh-Hans", "de" };

    [Theory]
    [MemberData(nameof(Codes))]
    public void The_star_sits_just_before_the_text_drawn_in_the_language_s_font(string code)
    {
        using var w = new MenuWorld(() =>
        {
            PlayerLanguage.Choose(Languages.ByCode(code));
            MenuWorld.SeenEveryCard();
        }, catalogueAds: false);
        w.PlayFromTheList("Beginner", 1, 1);
        w.SolveByPointer();
        w.world.Step(20);
        var feedback = MoveFeedback.OfGrid()!;
        Assert.True(feedback.SolvedRecordStar);
        var (star, text) = feedback.SolvedRecordParts!.Value;
        var font = code switch { "ja" => GameFonts.Japanese, "ko" => GameFonts.Hangul, "zh-Hans" => GameFonts.SimplifiedChinese, _ => GameFonts.Latin };
        Assert.Equal(font, text.font);
        Assert.Equal(PlayerLanguage.Texts.Format("record.solvedIn", ("time", LevelHistory.FormatTime(PlayerPrefs.GetInt("BeginnerLevel_11.BestTime", -1)))), text.text);

        // Where the text's first letter starts on the screen, measured from the font file as the renderer lays it out.
        var box = TestWorld.ScreenRect(text.gameObject);
        float scale = (box.Max.X - box.Min.X) / text.rectTransform.sizeDelta.X;
        var fit = TextLayout.Fit(text.text, text.fontSize * text.font.scale, text.rectTransform.sizeDelta.X, text.rectTransform.sizeDelta.Y, text.lineSpacing, TextFitTests.Metrics(text.font).Width);
        Assert.Single(fit.lines);
        float textLeft = (box.Min.X + box.Max.X) / 2 - fit.widest * scale / 2;
        var starBox = TestWorld.ScreenRect(star.gameObject);
        float gap = (textLeft - starBox.Max.X) / scale;
        Assert.True(gap is >= 4 and <= 20, code + ": the star's edge is " + gap + " units from the text \"" + text.text + "\"");
    }
}
