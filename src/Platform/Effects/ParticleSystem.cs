using System.Numerics;

namespace SugarLab.Platform;

/// <summary>A particle preset from content/particles: how particles are born, move, fade and shrink.</summary>
public sealed class ParticlePreset
{
    public string Name { get; set; } = "";
    /// <summary>Sprite drawn for each particle.</summary>
    public string Sprite { get; set; } = "fx/dot";
    public int MaxParticles { get; set; } = 100;
    /// <summary>Seconds one emission cycle lasts.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; } = true;
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 30f;
    /// <summary>Particles emitted at once when the system starts.</summary>
    public int Burst { get; set; }
    public Vector2 Lifetime { get; set; } = new(0.5f, 1f);
    public Vector2 Speed { get; set; } = new(1f, 2f);
    /// <summary>Direction of travel in degrees (0 = right, 90 = up), in the object's frame.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Random spread either side of the direction, degrees.</summary>
    public float Spread { get; set; } = 15f;
    public Vector2 Gravity { get; set; }
    /// <summary>Start size in world units (random between the two).</summary>
    public Vector2 Size { get; set; } = new(0.1f, 0.2f);
    /// <summary>Size multiplier reached at the end of life.</summary>
    public float EndSize { get; set; } = 1f;
    /// <summary>Start colours to pick from (one at random per particle).</summary>
    public List<ColorF> Colors { get; set; } = new() { ColorF.White };
    /// <summary>Alpha multiplier reached at the end of life.</summary>
    public float EndAlpha { get; set; }
    /// <summary>Emission box (width, height) around the object.</summary>
    public Vector2 Shape { get; set; }
    public Vector2 RotationSpeed { get; set; }
    /// <summary>Velocity lost per second (0 = none, 1 = all).</summary>
    public float Drag { get; set; }

    /// <summary>The most particles one system keeps alive: far above any effect's need, far below a memory problem.</summary>
    public const int ParticleLimit = 4096;

    /// <summary>
    /// The name of the first value that no effect can use (a count out of range, a time that is not a positive
    /// finite number, a value that is not a number), or null when every value is usable.
    /// </summary>
    public string? FirstUnusableValue()
    {
        if (MaxParticles is < 1 or > ParticleLimit) return $"maxParticles {MaxParticles} (1 to {ParticleLimit})";
        if (Burst < 0 || Burst > MaxParticles) return $"burst {Burst} (0 to maxParticles)";
        if (!(Duration > 0) || !float.IsFinite(Duration)) return $"duration {Duration}";
        if (!(Rate >= 0) || !float.IsFinite(Rate)) return $"rate {Rate}";
        if (!Finite(Lifetime) || Lifetime.X < 0 || Lifetime.Y < 0) return $"lifetime {Lifetime}";
        foreach (var (name, v) in new[] { ("speed", Speed), ("gravity", Gravity), ("size", Size), ("shape", Shape), ("rotationSpeed", RotationSpeed) })
            if (!Finite(v)) return $"{name} {v}";
        foreach (var (name, v) in new[] { ("direction", Direction), ("spread", Spread), ("endSize", EndSize), ("endAlpha", EndAlpha), ("drag", Drag) })
            if (!float.IsFinite(v)) return $"{name} {v}";
        return null;
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Rotation;
    public float Spin;
    public ColorF Color;

    public readonly float Life01 => Lifetime <= 0 ? 1 : Age / Lifetime;
}

/// <summary>
/// A particle system simulated on engine time with a fixed particle buffer (no allocation per frame).
/// Playing: emitting, or not yet past its duration; after <see cref="Stop"/> the live particles fade out but
/// <see cref="IsPlaying"/> is false at once.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] _buffer = Array.Empty<Particle>();
    private int _count;
    private float _emitClock;
    private float _cycleTime;
    private bool _playing;
    private ParticlePreset? _preset;

    /// <summary>The preset's name (a file in content/particles without ".yaml").</summary>
    public string? Preset { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Multiplies the preset's rate (a scene may thin or thicken a stream).</summary>
    public float RateScale { get; set; } = 1f;

    public ReadOnlySpan<Particle> Particles => _buffer.AsSpan(0, _count);
    public int ParticleCount => _count;
    public ParticlePreset? LoadedPreset => _preset;

    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing;

    protected internal override void Awake()
    {
        EnsurePreset();
        if (PlayOnAwake) Play();
    }

    private bool EnsurePreset()
    {
        if (_preset != null && _preset.Name == Preset) return true;
        _preset = Preset == null ? null : Engine.Content.Particles.Get(Preset);
        if (_preset == null) return false;
        if (_buffer.Length != _preset.MaxParticles) _buffer = new Particle[Math.Max(1, _preset.MaxParticles)];
        _count = 0;
        return true;
    }

    public void Play()
    {
        if (!EnsurePreset())
        {
            Engine.Log.Error($"Particle system on '{Name}' has no preset '{Preset}'.");
            return;
        }
        if (_playing) return;
        _playing = true;
        _cycleTime = 0;
        _emitClock = 0;
        for (var i = 0; i < _preset!.Burst; i++) Emit();
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Stops and removes every particle.</summary>
    public void Clear()
    {
        _playing = false;
        _count = 0;
    }

    protected override void OnCloned(Component original)
    {
        _buffer = _preset == null ? Array.Empty<Particle>() : new Particle[_buffer.Length];
        _count = 0;
        _playing = false;
    }

    internal void Simulate(float dt)
    {
        var p = _preset;
        if (p == null) return;
        if (_playing)
        {
            _cycleTime += dt;
            _emitClock += dt * p.Rate * RateScale;
            // Never more than the buffer can take in one frame: a huge rate (or scale) fills it and the rest is
            // dropped, instead of counting the clock down one particle at a time for ever.
            if (_emitClock >= 1f)
            {
                var due = (int)Math.Min(_emitClock, _buffer.Length - _count + 1f);
                _emitClock = float.IsFinite(_emitClock) ? _emitClock - MathF.Floor(_emitClock) : 0f;
                for (var i = 0; i < due; i++) Emit();
            }
            if (_cycleTime >= p.Duration)
            {
                if (p.Loop) _cycleTime -= p.Duration;
                else _playing = false;
            }
        }
        var keep = 1f - Math.Clamp(p.Drag * dt, 0f, 1f);
        for (var i = 0; i < _count; i++)
        {
            ref var q = ref _buffer[i];
            q.Age += dt;
            if (q.Age >= q.Lifetime)
            {
                _buffer[i] = _buffer[--_count];
                i--;
                continue;
            }
            q.Velocity = (q.Velocity + p.Gravity * dt) * keep;
            q.Position += q.Velocity * dt;
            q.Rotation += q.Spin * dt;
        }
    }

    private void Emit()
    {
        var p = _preset!;
        if (_count >= _buffer.Length) return;
        var rnd = Engine.Random;
        var origin = Transform.Position;
        var angle = (p.Direction + Transform.EulerZ + rnd.Range(-p.Spread, p.Spread)) * (MathF.PI / 180f);
        var speed = rnd.Range(p.Speed.X, p.Speed.Y);
        var offset = new Vector3(rnd.Range(-0.5f, 0.5f) * p.Shape.X, rnd.Range(-0.5f, 0.5f) * p.Shape.Y, 0);
        var at = origin + offset * Transform.LossyScale;
        _buffer[_count++] = new Particle
        {
            Position = new Vector2(at.X, at.Y),
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Age = 0,
            Lifetime = rnd.Range(p.Lifetime.X, p.Lifetime.Y),
            StartSize = rnd.Range(p.Size.X, p.Size.Y),
            Rotation = rnd.Range(0f, 360f),
            Spin = rnd.Range(p.RotationSpeed.X, p.RotationSpeed.Y),
            Color = p.Colors.Count == 0 ? ColorF.White : p.Colors[rnd.Range(0, p.Colors.Count)],
        };
    }

    /// <summary>The drawn size and colour of a particle at its age.</summary>
    public void Appearance(in Particle q, out float size, out ColorF color)
    {
        var p = _preset!;
        var t = q.Life01;
        size = q.StartSize * (1f + (p.EndSize - 1f) * t);
        var a = q.Color.A * (1f + (p.EndAlpha - 1f) * t) * Math.Clamp(Color.A, 0f, 1f);
        color = new ColorF(q.Color.R * Color.R, q.Color.G * Color.G, q.Color.B * Color.B, a);
    }
}
