using Pathora.Art;

/// <summary>Keeps the logo's letter layers as visible as the logo: faded in with it, emptied with it.</summary>
public sealed class FollowLogo : Component
{
    public Image? logo;
    CanvasGroup? _group;

    public override void Awake() => _group = GetComponent<CanvasGroup>();

    public override void LateUpdate()
    {
        if (logo == null || _group == null) return;
        _group.alpha = logo.color.a * (logo.type == ImageType.Filled ? logo.fillAmount : 1f);
    }
}

/// <summary>A particle system as the menu plays it: a burst of confetti, or the loading effect running until stopped.</summary>
public sealed class ParticleEffect(ParticleSystem system, int burst) : IParticleEffect
{
    public ParticleSystem system { get; } = system;

    public bool isPlaying => system.isPlaying || system.aliveCount > 0;

    public void Play()
    {
        if (!system.gameObject.activeInHierarchy) return;
        if (burst > 0) system.Emit(burst);
        else system.Play();
    }

    public void Stop()
    {
        system.Stop();
        if (burst == 0) system.Clear();
    }
}

/// <summary>Keeps a second canvas at the main canvas's scale (the popups sit on their own canvas, on top).</summary>
public sealed class FollowScaler : Component
{
    public CanvasScaler? source;

    public override void LateUpdate()
    {
        var own = GetComponent<CanvasScaler>();
        if (source == null || own == null) return;
        own.referenceResolution = source.referenceResolution;
        own.matchWidthOrHeight = source.matchWidthOrHeight;
    }
}
