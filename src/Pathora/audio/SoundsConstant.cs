/// <summary>Sound and music ids; each value indexes the holder's arrays.</summary>
public static class SoundsConstant
{
    public enum Sounds
    {
        activatePart = 0,
        CompleteLevel = 1,
        ClickSound = 2,
        CompleteLevelOpenPopup = 3,
        BeginnerLevel = 4,
        EasyLevel = 5,
        NormLevel = 6,
        HardLevel = 7,
        ProLevel = 8,
        LightBlink = 9,
        RefusedMove = 10,
    }

    public enum Music
    {
        Back = 0,
    }
}
