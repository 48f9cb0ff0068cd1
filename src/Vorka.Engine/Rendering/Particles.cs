using System.Numerics;
using Raylib_cs;

namespace Vorka.Engine.Rendering;

/// <summary>How a particle's colour meets what is behind it: blended (smoke, dust) or added (fire, sparks).</summary>
public enum ParticleBlend { Alpha, Additive }

/// <summary>
/// One kind of particle: how it looks over its life and how it moves. Designer values, shared by every
/// particle of the kind.
/// </summary>
public sealed record ParticleLook
{
    public Color StartColor { get; init; } = Color.White;
    public Color EndColor { get; init; } = new(255, 255, 255, 0);
    public float StartSize { get; init; } = 0.1f;
    public float EndSize { get; init; } = 0.1f;
    public float MinLife { get; init; } = 0.3f;
    public float MaxLife { get; init; } = 0.5f;
    public float MinSpeed { get; init; }
    public float MaxSpeed { get; init; } = 1f;
    /// <summary>How far a particle's heading strays from the emitting direction: 0 none, 1 about a hemisphere.</summary>
    public float Cone { get; init; } = 0.5f;
    /// <summary>Downward pull in m/s²; negative rises (smoke).</summary>
    public float Gravity { get; init; }
    /// <summary>Loss of speed per second, as a fraction (air resistance).</summary>
    public float Drag { get; init; }
    public ParticleBlend Blend { get; init; }

    /// <summary>Values a particle could not be drawn or moved with.</summary>
    public string? Problem()
    {
        if (!(MinLife > 0) || MaxLife < MinLife) return "its life must be positive and its range in order";
        if (!(StartSize >= 0) || !(EndSize >= 0)) return "its sizes must not be negative";
        if (!(MinSpeed >= 0) || MaxSpeed < MinSpeed) return "its speeds must not be negative and their range in order";
        if (!float.IsFinite(Cone) || !float.IsFinite(Gravity) || !(Drag >= 0)) return "its cone, gravity and drag must be finite, drag not negative";
        return null;
    }
}

/// <summary>
/// Every particle of a world, in one fixed block made when the world first asks for it: emitting,
/// moving and drawing never allocate, and a world that asks for more than the block holds drops the
/// newest (counted in <see cref="Dropped"/>) rather than growing. Particles move in world space, are
/// drawn as quads facing the camera, and are gone when their life is over.
///
/// A world that draws nothing (a dedicated server, a headless test) still keeps the particles, so
/// tests can see them; <see cref="Shown"/> lets effect makers skip work nobody will see.
/// </summary>
public sealed class ParticleSystem : WorldSystem
{
    private struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life;
        public ParticleLook Look;
    }

    private readonly Particle[] _particles;
    private readonly SeededRandom _random = new(0x5eed);
    private bool? _shown;
    private Texture? _dot;

    public ParticleSystem(int capacity = 4096)
    {
        if (capacity <= 0) throw new ArgumentOutOfRangeException(nameof(capacity));
        _particles = new Particle[capacity];
    }

    public int Capacity => _particles.Length;
    /// <summary>Particles alive now.</summary>
    public int Count { get; private set; }
    /// <summary>Particles asked for while the block was full.</summary>
    public long Dropped { get; private set; }

    /// <summary>Whether anything here will be seen: by default only in a world with a window.</summary>
    public bool Shown
    {
        get => _shown ?? World?.App.HasWindow == true;
        set => _shown = value;
    }

    /// <summary>
    /// Starts <paramref name="count"/> particles of <paramref name="look"/> at <paramref name="position"/>,
    /// heading roughly along <paramref name="direction"/> (any heading when it is zero). Returns how many
    /// found room.
    /// </summary>
    public int Emit(ParticleLook look, Vector3 position, Vector3 direction, int count)
    {
        if (look == null || count <= 0 || !Finite(position)) return 0;
        bool aimed = Finite(direction) && direction.LengthSquared() > 1e-12f;
        var heading = aimed ? Vector3.Normalize(direction) : Vector3.Zero;
        int made = 0;
        for (int i = 0; i < count; i++)
        {
            if (Count == _particles.Length)
            {
                Dropped += count - i;
                break;
            }
            var stray = _random.InsideUnitSphere();
            var d = aimed ? heading + stray * look.Cone : stray;
            if (d.LengthSquared() > 1e-12f) d = Vector3.Normalize(d);
            ref var p = ref _particles[Count++];
            p.Position = position;
            p.Velocity = d * _random.Range(look.MinSpeed, look.MaxSpeed);
            p.Age = 0;
            p.Life = _random.Range(look.MinLife, look.MaxLife);
            p.Look = look;
            made++;
        }
        return made;
    }

    /// <summary>Ages and moves every particle by <paramref name="dt"/> seconds; the spent ones leave.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        int i = 0;
        while (i < Count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last one takes the spent one's place: order does not matter to additive or soft quads.
                _particles[i] = _particles[--Count];
                _particles[Count].Look = null!;
                continue;
            }
            var look = p.Look;
            p.Velocity.Y -= look.Gravity * dt;
            if (look.Drag > 0) p.Velocity *= 1f / (1f + look.Drag * dt);
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    public void Clear()
    {
        Array.Clear(_particles, 0, Count);
        Count = 0;
    }

    /// <summary>Where the particles are now (tests and tools); fills <paramref name="into"/>.</summary>
    public void Positions(List<Vector3> into)
    {
        into.Clear();
        for (int i = 0; i < Count; i++) into.Add(_particles[i].Position);
    }

    public override void EndFrame() => Step(World.Clock.DeltaTime);

    public override void SceneUnloading() => Clear();

    public override void Dispose()
    {
        _dot?.Dispose();
        _dot = null;
    }

    /// <summary>Inside the 3D pass: the soft ones first, then the bright ones over them.</summary>
    internal void Draw(Camera camera)
    {
        if (Count == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        // A soft round dot: square quads of flat colour read as confetti, not smoke or fire.
        _dot ??= SoftDot(32);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Particles are see-through: they must not hide one another by depth, only be hidden by the scene.
        Rlgl.DisableDepthMask();
        uint dot = _dot.Gpu().Id;
        DrawPass(ParticleBlend.Alpha, right, up, dot);
        Rlgl.SetBlendMode(BlendMode.Additive);
        DrawPass(ParticleBlend.Additive, right, up, dot);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawPass(ParticleBlend blend, Vector3 right, Vector3 up, uint texture)
    {
        // Drawing a batch resets its texture: set it for every pass.
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < Count; i++)
        {
            ref var p = ref _particles[i];
            var look = p.Look;
            if (look.Blend != blend) continue;
            float t = p.Age / p.Life;
            float half = (look.StartSize + (look.EndSize - look.StartSize) * t) * 0.5f;
            var c = Mix(look.StartColor, look.EndColor, t);
            var r = right * half;
            var u = up * half;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(p.Position - r - u, 0, 1);
            Corner(p.Position + r - u, 1, 1);
            Corner(p.Position + r + u, 1, 0);
            Corner(p.Position - r + u, 0, 0);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    private static void Corner(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>White, opaque in the middle and fading to nothing at the rim.</summary>
    internal static Texture SoftDot(int size)
    {
        var t = new Texture(size, size);
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - half) * (x + 0.5f - half) + (y + 0.5f - half) * (y + 0.5f - half)) / half;
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Color((byte)255, (byte)255, (byte)255, (byte)(a * a * (3 - 2 * a) * 255)));
            }
        return t;
    }

    private static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
        (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>
/// Puts particles of one look into the world's block: a burst when the object starts, then, for
/// <see cref="EmitFor"/> seconds, a steady <see cref="Rate"/> (a smoke cloud). It heads them along
/// the object's forward axis.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public ParticleLook? Look { get; set; }
    public int Burst { get; set; }
    /// <summary>Particles per second after the burst.</summary>
    public float Rate { get; set; }
    public float EmitFor { get; set; }
    /// <summary>Radius of the sphere round the object that steady particles start in.</summary>
    public float Spread { get; set; }

    private float _started;
    private float _owed;

    protected internal override void OnFirstFrame()
    {
        _started = Clock.Time;
        if (Look != null && Burst > 0) World.Particles.Emit(Look, Transform.Position, Transform.Forward, Burst);
    }

    protected internal override void OnFrame()
    {
        if (Look == null || Rate <= 0 || Clock.Time - _started > EmitFor) return;
        _owed += Rate * Clock.DeltaTime;
        int n = (int)_owed;
        if (n == 0) return;
        _owed -= n;
        var particles = World.Particles;
        for (int i = 0; i < n; i++)
        {
            var at = Transform.Position;
            if (Spread > 0) at += new Vector3(Jitter(i, 0), Jitter(i, 1) * 0.3f, Jitter(i, 2)) * Spread;
            particles.Emit(Look, at, Transform.Forward, 1);
        }
    }

    // A cheap, allocation-free scatter that differs per particle and per frame.
    private float Jitter(int i, int axis)
    {
        float x = MathF.Sin((Clock.Time * 91.7f + i * 12.9898f + axis * 78.233f)) * 43758.5453f;
        return (x - MathF.Floor(x)) * 2f - 1f;
    }
}

public static class ParticleWorldExtensions
{
    extension(World world)
    {
        /// <summary>The world's particles; the block is made on first use.</summary>
        public ParticleSystem Particles => world.GetSystem<ParticleSystem>() ?? world.AddSystem(new ParticleSystem());
    }
}
