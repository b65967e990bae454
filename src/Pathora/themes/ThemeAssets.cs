/*
 * Builds the ThemeController that the game's screens read their sprites and colours from. Build
 * draws on the shared ArtBook through small local helpers: T asks for one sprite per theme, D for
 * such a set per difficulty, and Glyph, Mark and Piece fix which drawing is meant. The object
 * initializer fills the controller's fields, and SetAll then derives the themes arrays that
 * ThemeController.Pick indexes. ThemeController.Default calls Build lazily and hands the one
 * result to all its readers, so the asset must not be altered to suit a single screen.
 */
using Pathora.Art;

/// <summary>Fills the theme asset with the game's art: every themed record, per theme and per difficulty.</summary>
public static class ThemeAssets
{
    /// <summary>
    /// Each call makes a fresh controller; ThemeController.Default wraps it in a Lazy that runs it
    /// once under a lock. An exception thrown here would be kept by that Lazy and thrown again at
    /// each later read of Default.
    /// </summary>
    public static ThemeController Build()
    {
        var a = ArtBook.Shared;
        Themes T(Func<Theme, Sprite> make) => ArtBook.Themed(make);
        Themes[] D(Func<Dificulty, Theme, Sprite> make) => ArtBook.PerDifficulty(make);
        Themes Glyph(Icon i) => T(t => a.Icon(i, t));
        Themes[] Mark(CellMark m) => D((d, t) => a.Mark(m, d, t));
        // The empty flag chooses between two drawings of one shape: down and downEmpty both use
        // LinePiece.down and differ only in it.
        Themes[] Piece(LinePiece p, bool empty) => D((d, t) => a.Piece(p, empty, d, t));

        // The controller declares many Themes[] fields as null!, so they hold nothing until set
        // here. A new one left out stays null without a warning, because SetAll passes over null
        // arrays; it would first fail where a reader indexes it.
        var tc = new ThemeController
        {
            dificultyButtons = [.. Enumerable.Range(0, 6).Select(d => a.SolvedLevel((Dificulty)d))],
            themeColors = ArtPalette.themeColors,
            backArrow = Glyph(Icon.backArrow),
            acceptIcon = Glyph(Icon.accept),
            declineIcon = Glyph(Icon.decline),
            defaultPopupBack = T(a.PopupBack),
            logo = T(a.Logo),
            playCircle = T(a.PlayCircle),
            otherCircle = T(a.OtherCircle),
            playButton = T(a.PlayButton),
            soundsOn = Glyph(Icon.soundsOn),
            soundsOff = Glyph(Icon.soundsOff),
            levels = Glyph(Icon.levels),
            moreGames = Glyph(Icon.moreGames),
            rateUs = Glyph(Icon.rateUs),
            levelCompleteIcon = T(a.LevelCompleteIcon),
            homeIcon = Glyph(Icon.home),
            levelIcon = Glyph(Icon.levels),
            arrowIcon = Glyph(Icon.next),
            themeColorBlur = ArtPalette.themeColorBlur,
            buttonsBack = D(a.DifficultyBack),
            buttonsFront = D(a.DifficultyFront),
            // Straight lines run back leftwards in the snake of buttons.
            lines = [.. Enumerable.Range(0, 5).Select(i => T(t => a.DifficultyLine(i, t, mirrored: i % 2 == 1)))],
            currentLevel = T(t => a.LevelButton(LevelButtonState.current, t)),
            completeLevel = T(t => a.LevelButton(LevelButtonState.complete, t)),
            unCompleteLevel = T(t => a.LevelButton(LevelButtonState.locked, t)),
            gift = Glyph(Icon.gift),
            dotCurrent = T(t => a.PageDot(true, t)),
            dotOther = T(t => a.PageDot(false, t)),
            pauseButton = T(t => a.IconButton(Icon.pause, t)),
            hintButton = T(t => a.IconButton(Icon.hint, t)),
            hintCountHolder = T(a.HintCountHolder),
            gridPart = T(a.GridPart),
            start = Mark(CellMark.start),
            finish = Mark(CellMark.finish),
            emptyImage = a.EmptyImage,
            teleportImage = Mark(CellMark.teleportImage),
            activateBySideLineImage = Mark(CellMark.activateBySideLineImage),
            sideLineDown = Mark(CellMark.sideLineDown),
            sideLineRight = Mark(CellMark.sideLineRight),
            sideLineUp = Mark(CellMark.sideLineUp),
            sideLineLeft = Mark(CellMark.sideLineLeft),
            twoTimesImage = Mark(CellMark.twoTimesImage),
            lockImage = Mark(CellMark.lockImage),
            unLockImage = Mark(CellMark.unLockImage),
            keyImage = Mark(CellMark.keyImage),
            LeftRightImage = Mark(CellMark.LeftRightImage),
            UpDownImage = Mark(CellMark.UpDownImage),
            circle = Piece(LinePiece.circle, false),
            down = Piece(LinePiece.down, false),
            up = Piece(LinePiece.up, false),
            left = Piece(LinePiece.left, false),
            right = Piece(LinePiece.right, false),
            leftRightLine = Piece(LinePiece.leftRightLine, false),
            upDownLine = Piece(LinePiece.upDownLine, false),
            downRight = Piece(LinePiece.downRight, false),
            UpLeft = Piece(LinePiece.UpLeft, false),
            downLeft = Piece(LinePiece.downLeft, false),
            upRight = Piece(LinePiece.upRight, false),
            downEmpty = Piece(LinePiece.down, true),
            upEmpty = Piece(LinePiece.up, true),
            leftEmpty = Piece(LinePiece.left, true),
            rightEmpty = Piece(LinePiece.right, true),
            leftRightLineEmpty = Piece(LinePiece.leftRightLine, true),
            upDownLineEmpty = Piece(LinePiece.upDownLine, true),
            downRightEmpty = Piece(LinePiece.downRight, true),
            UpLeftEmpty = Piece(LinePiece.UpLeft, true),
            downLeftEmpty = Piece(LinePiece.downLeft, true),
            upRightEmpty = Piece(LinePiece.upRight, true),
            glow = a.Glows(),
        };
        // Must follow the initializer: each themes array is copied from the dark, light and neon
        // sprites as they stand now, with dark used where neon is null. Changing a sprite field
        // afterwards has no effect on Pick until SetSprites runs for that record again.
        tc.SetAll();
        return tc;
    }
}
