using Pathora.EndToEnd.Support;

namespace Pathora.EndToEnd;

/// <summary>The game speaks the desktop's language, draws it in its own font, and the player's choice wins.</summary>
public class LanguageEndToEndTests
{
    static (string log, Png shot) Title(XServer x, string lang, string? storedChoice = null)
    {
        var data = Directory.CreateTempSubdirectory("pathora-lang-").FullName;
        // A player who has answered the usage question (else it stands over the title), with a language chosen or not.
        var store = "{\"" + Tolvo.Services.Analytics.AskedKey + "\": 1" + (storedChoice != null ? ", \"Language\": \"" + storedChoice + "\"" : "") + "}";
        File.WriteAllText(Path.Combine(data, "prefs.json"), store);
        var shot = Path.Combine(data, "title.png");
        var env = GameProcess.Env(x.Display);
        env["LANG"] = lang;
        var (code, stdout, stderr) = Tools.Run("dotnet", [GameProcess.Dll, "--data-dir", data, "--screenshot", shot, "--frames", "150"], env, 90_000);
        Assert.True(code == 0, "exit " + code + "\n" + stdout + stderr);
        return (File.ReadAllText(Path.Combine(data, "Pathora.log")), Png.Read(shot));
    }

    // The daily button's words, between the play button and the round buttons.
    static int Differing(Png a, Png b)
    {
        int differ = 0;
        for (int py = (int)(a.height * 0.62); py < a.height * 0.67; py++)
            for (int px = (int)(a.width * 0.35); px < a.width * 0.65; px++)
                if (a.At(px, py) != b.At(px, py)) differ++;
        return differ;
    }

    [SkippableFact]
    public void The_desktop_s_language_shows_and_the_player_s_choice_overrides_it()
    {
        var x = XServer.Get(out var why);
        Skip.If(x == null, why);
        var english = Title(x!, "C.UTF-8");
        Assert.Contains("Texts in English (en)", english.log);
        var german = Title(x!, "de_DE.UTF-8");
        Assert.Contains("Texts in German (de)", german.log);
        var japanese = Title(x!, "ja_JP.UTF-8");
        Assert.Contains("Texts in Japanese (ja)", japanese.log);
        Assert.DoesNotContain("not found", japanese.log); // its font was there
        Assert.True(Differing(english.shot, german.shot) > 50, "the German title shows the English words");
        Assert.True(Differing(english.shot, japanese.shot) > 50, "the Japanese title shows the English words");
        var chosen = Title(x!, "ja_JP.UTF-8", storedChoice: "fr");
        Assert.Contains("Texts in French (fr, the player's choice)", chosen.log);
    }
}
