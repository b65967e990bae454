using Pathora.Art;

namespace ArtSheet;

/// <summary>Sheets of the menus, the logo and the particle images.</summary>
static class Sheets
{
    static Color Bg(Theme t) => ArtPalette.background[(int)t];

    public static Sheet UiSheet(ArtBook book, Theme t)
    {
        const int pad = 20;
        var sheet = new Sheet(1800, 1240, Bg(t));
        sheet.Draw(book.Background(t), 0, 0, sheet.width, sheet.height);
        // Row 1: every glyph on a round button.
        var icons = Enum.GetValues<Icon>();
        for (int i = 0; i < icons.Length; i++)
        {
            float x = pad + i * 116;
            sheet.Draw(book.OtherCircle(t), x, pad, 108, 108);
            sheet.Draw(book.Icon(icons[i], t), x + 14, pad + 14, 80, 80);
            sheet.Draw(book.Icon(icons[i], t), x + 30, pad + 130, 48, 48);
        }
        // Row 2: play ring with the play button, the gameplay buttons, the badge, popups, the level-complete icon.
        float y = 210;
        sheet.Draw(book.PlayCircle(t), pad, y, 300, 300);
        sheet.Draw(book.PlayButton(t), pad + 40, y + 40, 220, 220);
        sheet.Draw(book.IconButton(Icon.pause, t), 340, y, 120, 120);
        sheet.Draw(book.IconButton(Icon.hint, t), 470, y, 120, 120);
        sheet.Draw(book.HintCountHolder(t), 550, y + 80, 48, 48);
        sheet.DrawSliced(book.PopupBack(t), 620, y, 560, 320);
        sheet.Draw(book.Icon(Icon.accept, t), 700, y + 200, 90, 90);
        sheet.Draw(book.OtherCircle(t), 990, y + 200, 90, 90);
        sheet.Draw(book.Icon(Icon.decline, t), 1000, y + 210, 70, 70);
        sheet.DrawSliced(book.PopupBack(t), 1200, y, 240, 160);
        sheet.Draw(book.LevelCompleteIcon(t), 1460, y, 320, 320);
        // Row 3: level buttons, solved per difficulty, page dots.
        y = 560;
        var states = new[] { LevelButtonState.current, LevelButtonState.complete, LevelButtonState.locked };
        for (int i = 0; i < 3; i++) sheet.Draw(book.LevelButton(states[i], t), pad + i * 130, y, 120, 120);
        for (int d = 0; d < 6; d++) sheet.Draw(book.SolvedLevel((Dificulty)d), pad + (3 + d) * 130, y, 120, 120);
        for (int i = 0; i < 5; i++) sheet.Draw(book.PageDot(i == 1, t), pad + 1200 + i * 40, y + 40, 36, 36);
        // Row 4: difficulty buttons (back and front) and the lines between them.
        y = 710;
        for (int d = 0; d < 6; d++)
        {
            sheet.Draw(book.DifficultyBack((Dificulty)d, t), pad + d * 200, y, 190, 190);
            sheet.Draw(book.DifficultyFront((Dificulty)d, t), pad + d * 200, y, 190, 190);
        }
        float lx = pad;
        for (int i = 0; i < 5; i++)
        {
            var size = UiArt.LineSizes[i];
            float k = 0.55f;
            sheet.Draw(book.DifficultyLine(i, t), lx, 920, size.X * k, size.Y * k);
            lx += size.X * k + 20;
        }
        sheet.Draw(book.DifficultyLine(0, t, mirrored: true), 1500, 920, 300 * 0.55f, 230 * 0.55f);
        return sheet;
    }

    public static Sheet LogoSheet(ArtBook book, Theme t)
    {
        var sheet = new Sheet(2000, 560, Bg(t));
        sheet.Draw(book.Background(t), 0, 0, sheet.width, sheet.height);
        float w = LogoArt.Width, h = LogoArt.Height;
        // Left: the base logo; right: with the lit I and the three glows laid over it.
        sheet.Draw(book.Logo(t), 20, 50, w, h);
        float ox = 1020 + w / 2, oy = 50 + h / 2;
        sheet.Draw(book.Logo(t), 1020, 50, w, h);
        foreach (var part in Enum.GetValues<LogoPart>())
        {
            var layer = book.Logo(part, t);
            sheet.Draw(layer.sprite, ox + layer.centre.X - layer.size.X / 2, oy - layer.centre.Y - layer.size.Y / 2, layer.size.X, layer.size.Y);
        }
        return sheet;
    }

    /// <summary>The particle images, then the confetti burst and the loading ring at a few moments, run headless.</summary>
    public static Sheet ParticleSheet(ArtBook book)
    {
        var sheet = new Sheet(2000, 900, ArtPalette.background[(int)Theme.Neon]);
        sheet.Draw(book.Background(Theme.Neon), 0, 0, sheet.width, sheet.height);
        sheet.Draw(book.Confetti, 20, 40, 64, 40, ArtPalette.DifficultyColor(Dificulty.Pro, Theme.Neon));
        sheet.Draw(book.SoftDot, 120, 30, 64, 64, ArtPalette.DifficultyColor(Dificulty.Beginner, Theme.Neon));
        sheet.Draw(book.Sparkle, 220, 30, 64, 64, ArtPalette.DifficultyColor(Dificulty.Norm, Theme.Neon));
        var scene = Scene.Open();
        var canvas = new GameObject(scene, "Canvas");
        canvas.AddComponent<Canvas>();
        var confetti = new GameObject(scene, "Confetti", canvas).AddComponent<ParticleSystem>();
        ParticlePresets.Confetti(confetti, Theme.Neon);
        confetti.Seed(4);
        confetti.Emit(120);
        var loading = new GameObject(scene, "Loading", canvas).AddComponent<ParticleSystem>();
        ParticlePresets.Loading(loading, Theme.Neon);
        loading.Play();
        // Confetti at 0.1, 0.4, 0.9 and 1.6 s, a quarter of the canvas each; the loader beside it.
        float[] moments = [0.1f, 0.4f, 0.9f, 1.6f];
        float now = 0;
        for (int m = 0; m < moments.Length; m++)
        {
            while (now < moments[m] - 1e-4f)
            {
                scene.Step(1f / 60);
                now += 1f / 60;
            }
            float ox = 250 + m * 440, oy = 820;
            DrawSystem(sheet, confetti, ox, oy, 0.4f);
            DrawSystem(sheet, loading, ox, 220, 1f);
        }
        return sheet;
    }

    /// <summary>Draws the live particles of a system at (ox, oy) on the sheet, scaled, like the window would.</summary>
    static void DrawSystem(Sheet sheet, ParticleSystem ps, float ox, float oy, float k)
    {
        foreach (var img in ps.GetComponentsInChildren<Image>())
        {
            if (!img.enabled || img.sprite == null) continue;
            var rt = img.rectTransform;
            // The sheet has no rotation: approximate the turn and flutter by the bounding size.
            float w = rt.sizeDelta.X * MathF.Abs(rt.localScale.X) * k, h = rt.sizeDelta.Y * rt.localScale.Y * k;
            float a = rt.localEulerAngles.Z * MathF.PI / 180f;
            float bw = MathF.Abs(w * MathF.Cos(a)) + MathF.Abs(h * MathF.Sin(a)), bh = MathF.Abs(w * MathF.Sin(a)) + MathF.Abs(h * MathF.Cos(a));
            float x = ox + rt.anchoredPosition.X * k, y = oy - rt.anchoredPosition.Y * k;
            sheet.Draw(img.sprite, x - bw / 2, y - bh / 2, MathF.Max(bw, 2), MathF.Max(bh, 2), img.color);
        }
    }
}
