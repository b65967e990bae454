using Pathora.Rules;

/// <summary>
/// A solved level's best run shown again in the game screen: one move per step, at the player's pace or played
/// through at <see cref="PlaySeconds"/> a move. It changes no record.
/// </summary>
public sealed class WatchRun
{
    /// <summary>Time between two moves while playing through.</summary>
    public const float PlaySeconds = 0.22f;

    public readonly Move[] moves;
    public int next;
    public bool playing;
    public bool solved;
    float _wait;

    public WatchRun(Move[] moves) => this.moves = moves;

    public bool IsOver => solved || next >= moves.Length;

    public void Play()
    {
        if (IsOver) return;
        playing = !playing;
        _wait = 0;
    }

    internal void Rewind()
    {
        next = 0;
        solved = false;
        playing = false;
    }

    internal void Solved()
    {
        solved = true;
        playing = false;
    }

    internal void Update(float dt)
    {
        if (!playing) return;
        if (IsOver)
        {
            playing = false;
            return;
        }
        _wait -= dt;
        if (_wait > 0) return;
        _wait = PlaySeconds;
        GameController.instance?.WatchStep();
    }
}
