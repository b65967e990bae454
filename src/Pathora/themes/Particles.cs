namespace Pathora.Art;

/// <summary>
/// A small particle system drawn through the UI: a pool of child images, one per particle, made once when the
/// component is created. Positions are canvas units from this object's centre. Bursts with <see cref="Emit"/>,
/// a steady stream with <see cref="Play"/>; stepped every frame by the frame time, without allocating.
/// </summary>
public sealed class ParticleSystem : Component
{
    struct Particle
    {
        public Vector2 position, velocity;
        public float rotation, spin, age, lifetime, startScale, flipPhase, flipSpeed;
        public Color color;
        public bool alive;
    }

    public int capacity = 160;
    public Sprite? sprite;
    /// <summary>Size of one particle image at scale 1, in canvas units.</summary>
    public Vector2 particleSize = new(24, 14);
    public Vector2 gravity;
    /// <summary>Velocity lost per second, as a rate: v *= exp(-drag * dt).</summary>
    public float drag;
    public float lifetimeMin = 1f, lifetimeMax = 1f;
    public float speedMin, speedMax;
    /// <summary>Direction of launch in degrees (0 right, 90 up) and the spread around it.</summary>
    public float angle = 90f, spread = 360f;
    /// <summary>Particles start anywhere within this radius of the spawn point.</summary>
    public float spawnRadius;
    public float startScaleMin = 1f, startScaleMax = 1f;
    /// <summary>Scale at the end of life, as a fraction of the start scale.</summary>
    public float endScale = 1f;
    /// <summary>Spin in degrees per second.</summary>
    public float spinMin, spinMax;
    /// <summary>Turning about the particle's own vertical axis (confetti flutter), radians per second; 0 for none.</summary>
    public float flipSpeedMin, flipSpeedMax;
    /// <summary>Fraction of the lifetime after which the particle fades out.</summary>
    public float fadeStart = 0.7f;
    public Color[] colors = [Color.white];
    /// <summary>Particles per second while playing.</summary>
    public float emissionRate;
    /// <summary>While playing, the spawn point circles the centre at this radius and speed (degrees per second).</summary>
    public float orbitRadius, orbitSpeed;
    public bool useUnscaledTime;
    /// <summary>When set, each burst says once its pieces have been on screen for a frame how many there are ("Confetti: 120 pieces on screen").</summary>
    public string? announce;

    Particle[] _particles = [];
    Image[] _images = [];
    Random _random = new(1);
    float _emitDebt, _orbitAngle;
    int _alive;
    // The burst under way: pieces launched and frames stepped since its first, for the announcement.
    int _shown, _steppedOut;

    public bool isPlaying { get; private set; }
    public int aliveCount => _alive;

    /// <summary>Reseeds the random numbers, so a run can be repeated exactly.</summary>
    public void Seed(int seed) => _random = new Random(seed);

    public override void Awake() => Build();

    /// <summary>Makes the pool for the current capacity (again after the capacity changed).</summary>
    public void Build()
    {
        if (_images.Length == capacity) return;
        foreach (var img in _images) if (img != null) GameObject.DestroyImmediate(img.gameObject);
        _particles = new Particle[capacity];
        _images = new Image[capacity];
        for (int i = 0; i < capacity; i++)
        {
            var o = new GameObject(gameObject.scene, "Particle", gameObject);
            var img = o.AddComponent<Image>();
            img.raycastTarget = false;
            img.enabled = false;
            _images[i] = img;
        }
        _alive = 0;
    }

    /// <summary>Launches up to count particles at once; returns how many found room in the pool.</summary>
    public int Emit(int count)
    {
        Build();
        int made = 0;
        for (int i = 0; i < _particles.Length && made < count; i++)
        {
            if (_particles[i].alive) continue;
            Spawn(i, Vector2.Zero);
            made++;
        }
        return made;
    }

    /// <summary>Starts the steady stream of <see cref="emissionRate"/> particles per second.</summary>
    public void Play()
    {
        isPlaying = true;
        _emitDebt = 0;
    }

    /// <summary>Ends the stream; particles already out live on.</summary>
    public void Stop() => isPlaying = false;

    /// <summary>Removes every particle at once.</summary>
    public void Clear()
    {
        for (int i = 0; i < _particles.Length; i++)
        {
            _particles[i].alive = false;
            _images[i].enabled = false;
        }
        _alive = 0;
    }

    public override void Update() => Step(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    public override void OnDisable()
    {
        isPlaying = false;
        Clear();
    }

    void Spawn(int i, Vector2 origin)
    {
        ref var p = ref _particles[i];
        float a = (angle + (Next() - 0.5f) * spread) * MathF.PI / 180f;
        float speed = Range(speedMin, speedMax);
        float r = spawnRadius * MathF.Sqrt(Next());
        float ra = Next() * MathF.PI * 2;
        p.position = origin + new Vector2(MathF.Cos(ra), MathF.Sin(ra)) * r;
        p.velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
        p.rotation = Next() * 360f;
        p.spin = Range(spinMin, spinMax);
        p.age = 0;
        p.lifetime = MathF.Max(Range(lifetimeMin, lifetimeMax), 1e-3f);
        p.startScale = Range(startScaleMin, startScaleMax);
        p.flipPhase = Next() * MathF.PI * 2;
        p.flipSpeed = Range(flipSpeedMin, flipSpeedMax);
        p.color = colors.Length > 0 ? colors[_random.Next(colors.Length)] : Color.white;
        p.alive = true;
        if (_alive == 0) (_shown, _steppedOut) = (0, 0);
        _shown++;
        _alive++;
        var img = _images[i];
        img.sprite = sprite;
        img.rectTransform.sizeDelta = particleSize;
        img.enabled = true;
        Apply(i);
    }

    /// <summary>One frame: stream, move, age and redraw every particle.</summary>
    public void Step(float dt)
    {
        if (dt < 0) dt = 0;
        if (isPlaying && emissionRate > 0)
        {
            _emitDebt += emissionRate * dt;
            _orbitAngle += orbitSpeed * dt;
            while (_emitDebt >= 1)
            {
                _emitDebt -= 1;
                int free = FreeSlot();
                if (free < 0) break;
                float oa = _orbitAngle * MathF.PI / 180f;
                Spawn(free, new Vector2(MathF.Cos(oa), MathF.Sin(oa)) * orbitRadius);
            }
            if (_emitDebt > 1) _emitDebt = 1;
        }
        float keep = drag > 0 ? MathF.Exp(-drag * dt) : 1f;
        // Stepped a second time: the frame between drew the pieces.
        if (_alive > 0 && ++_steppedOut == 2 && announce != null) Log.Debug(announce + ": " + _shown + " pieces on screen");
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.alive) continue;
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                p.alive = false;
                _alive--;
                _images[i].enabled = false;
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            p.flipPhase += p.flipSpeed * dt;
            Apply(i);
        }
    }

    void Apply(int i)
    {
        ref var p = ref _particles[i];
        float t = p.age / p.lifetime;
        float s = p.startScale * (1 + (endScale - 1) * t);
        float alpha = t <= fadeStart ? 1f : 1f - (t - fadeStart) / MathF.Max(1 - fadeStart, 1e-3f);
        float flip = p.flipSpeed != 0 ? MathF.Cos(p.flipPhase) : 1f;
        var rt = _images[i].rectTransform;
        rt.anchoredPosition = p.position;
        rt.localEulerAngles = new Vector3(0, 0, p.rotation);
        rt.localScale = new Vector3(s * flip, s, 1);
        _images[i].color = p.color.WithAlpha(p.color.a * Math.Clamp(alpha, 0f, 1f));
    }

    int FreeSlot()
    {
        for (int i = 0; i < _particles.Length; i++) if (!_particles[i].alive) return i;
        return -1;
    }

    float Next() => _random.NextSingle();
    float Range(float a, float b) => a + (b - a) * _random.NextSingle();
}

/// <summary>The game's two particle effects.</summary>
public static class ParticlePresets
{
    /// <summary>Confetti for a solved level: call <see cref="ParticleSystem.Emit"/> with about 120 for one burst upward.</summary>
    public static void Confetti(ParticleSystem ps, Theme theme)
    {
        ps.capacity = 160;
        ps.sprite = ArtBook.Shared.Confetti;
        ps.particleSize = new Vector2(24, 15);
        ps.gravity = new Vector2(0, -1800);
        ps.drag = 1.1f;
        ps.lifetimeMin = 1.6f;
        ps.lifetimeMax = 2.5f;
        ps.speedMin = 1300;
        ps.speedMax = 2600;
        ps.angle = 90;
        ps.spread = 70;
        ps.spawnRadius = 40;
        ps.startScaleMin = 0.75f;
        ps.startScaleMax = 1.3f;
        ps.endScale = 0.85f;
        ps.spinMin = -600;
        ps.spinMax = 600;
        ps.flipSpeedMin = 5;
        ps.flipSpeedMax = 12;
        ps.fadeStart = 0.7f;
        ps.emissionRate = 0;
        ps.colors = new Color[6];
        for (int d = 0; d < 6; d++) ps.colors[d] = ArtPalette.DifficultyColor((Dificulty)d, theme == Theme.Light ? Theme.Dark : Theme.Neon);
        ps.Build();
    }

    /// <summary>The loading effect: a comet of dots circling the centre while playing (<see cref="ParticleSystem.Play"/>).</summary>
    public static void Loading(ParticleSystem ps, Theme theme)
    {
        ps.capacity = 48;
        ps.sprite = ArtBook.Shared.SoftDot;
        ps.particleSize = new Vector2(26, 26);
        ps.gravity = Vector2.Zero;
        ps.drag = 0;
        ps.lifetimeMin = ps.lifetimeMax = 0.7f;
        ps.speedMin = ps.speedMax = 0;
        ps.spawnRadius = 0;
        ps.startScaleMin = ps.startScaleMax = 1f;
        ps.endScale = 0.15f;
        ps.spinMin = ps.spinMax = 0;
        ps.flipSpeedMin = ps.flipSpeedMax = 0;
        ps.fadeStart = 0.2f;
        ps.emissionRate = 60;
        ps.orbitRadius = 56;
        ps.orbitSpeed = -400;
        ps.colors = [ArtPalette.ToColor(ArtPalette.ink[ArtPalette.Index(theme)])];
        ps.Build();
    }
}

/// <summary>The confetti and the waiting effect, recoloured when the player picks another look.</summary>
public sealed class LookParticles : Component, ILookFollower
{
    public ParticleSystem? confetti, loading;

    public void LookChanged(Theme look)
    {
        if (confetti != null) ParticlePresets.Confetti(confetti, look);
        if (loading != null) ParticlePresets.Loading(loading, look);
    }
}
