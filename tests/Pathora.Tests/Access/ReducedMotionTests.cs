/*
 * Steps a headless scene frame by frame and checks what reduced motion removes and what it must
 * keep. Motion settles the setting from the stored choice and the desktop's wish, and the other
 * tests set it with Motion.Choose before the effect starts.
 */
using Pathora.Tests.Puzzle;
using Pathora.Tests.Support;

namespace Pathora.Tests.Access;

/// <summary>With reduced motion nothing shakes, bursts or flickers, pop-ins fade instead, and every meaning stays.</summary>
public class ReducedMotionTests
{
    [Theory]
    [InlineData(-1, false, false)]
    [InlineData(-1, true, true)] // the desktop asks for it
    [InlineData(0, true, false)] // the player's choice beats the desktop's
    [InlineData(1, false, true)]
    public void The_player_s_choice_wins_over_the_desktop_s_wish(int stored, bool desktop, bool reduced)
    {
        using var w = new TestWorld();
        Motion.DesktopSays(desktop);
        // -1 stands for no stored choice: the key stays unset, and the desktop's wish decides.
        if (stored >= 0) PlayerPrefs.SetInt(Motion.Key, stored);
        Assert.Equal(reduced, Motion.Reduced);
    }

    [Fact]
    public void A_refused_step_flashes_red_without_shaking_and_a_solve_has_no_confetti()
    {
        using var w = new PuzzleWorld();
        Motion.Choose(true);
        w.Play(PuzzleWorld.Level("S L F", ". K ."));
        var cell = w.Cell(1, 1);
        var home = cell.transform.anchoredPosition;
        w.Drag((1, 0), (1, 1));
        // Shows that the refusal reached the feedback; otherwise the cell would stay still simply
        // because nothing had happened.
        Assert.Same(cell, w.gb.GetComponent<MoveFeedback>()!.ShakenCell);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(home, cell.transform.anchoredPosition);
            w.world.Step();
        }
        Assert.Contains(SoundsConstant.Sounds.RefusedMove, w.sounds);

        w.Play(PuzzleWorld.Level("S . F"));
        w.Drag((0, 0), (0, 1), (0, 2));
        Assert.Contains(SoundsConstant.Sounds.CompleteLevel, w.sounds);
        // The sound checked just before proves the level was solved, so zero plays means the
        // confetti was held back.
        Assert.Equal(0, w.confetti.plays);
    }

    [Fact]
    public void A_pop_in_fades_in_at_its_full_size()
    {
        using var w = new TestWorld();
        Motion.Choose(true);
        var o = new GameObject(w.scene, "Button", w.Canvas());
        o.SetActive(false);
        var appear = o.AddComponent<AppearScaleUI>();
        o.SetActive(true);
        w.Step();
        // The test adds no CanvasGroup itself, so finding one shows that the fade has replaced the
        // scaling.
        var group = o.GetComponent<CanvasGroup>();
        Assert.NotNull(group);
        Assert.Equal(Vector3.One, o.transform.localScale);
        Assert.InRange(group!.alpha, 0f, 0.5f);
        // Sixty steps make a second, so a fade of 0.5 s would get 30 steps and 2 spare.
        w.Step((int)(Motion.FadeSeconds * 60) + 2);
        Assert.Equal(1f, group.alpha);
        Assert.True(appear.canHide);
        Assert.Equal(Vector3.One, o.transform.localScale);
    }
}
