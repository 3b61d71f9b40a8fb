using System.Numerics;

namespace Mergefall.Engine;

/// <summary>How a burst looks: how many quads, how fast and where they fly, how long they live.</summary>
public sealed class ParticleBurstTemplate
{
    public int Count { get; set; } = 12;
    /// <summary>Initial speed in world units per second; each particle gets 50–100 % of it.</summary>
    public float Speed { get; set; } = 3f;
    /// <summary>Direction of the cone's axis in degrees (90 = up).</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Full opening angle of the cone in degrees (360 = all around).</summary>
    public float Spread { get; set; } = 360f;
    /// <summary>Seconds; each particle lives 60–100 % of it.</summary>
    public float Lifetime { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Vertical acceleration in world units per second² (negative falls).</summary>
    public float Gravity { get; set; } = -6f;
    /// <summary>Side of one quad in world units; it shrinks to nothing over its life.</summary>
    public float Size { get; set; } = 0.15f;
    public bool Round { get; set; } = true;
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>When set, the particles are drawn only inside this mask's box (a burst kept inside its board).</summary>
    public SpriteMask? Mask { get; set; }
}

/// <summary>
/// A one-shot burst of short-lived quads. Stepping and drawing allocate nothing. When the last particle has died
/// the object switches itself off and waits to be spawned again (a burst is over in a moment, and one lands with
/// every drop); nobody else should keep or destroy it.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    // Finished bursts of this game, switched off; one is taken (if its scene still stands) before a new one is made.
    private sealed class Spares { public readonly Stack<ParticleBurst> Idle = new(); }

    private ParticleBurstTemplate _template = new();
    private Vector2[] _pos = Array.Empty<Vector2>();
    private Vector2[] _vel = Array.Empty<Vector2>();
    private float[] _age = Array.Empty<float>();
    private float[] _life = Array.Empty<float>();
    private int _alive;

    public int AliveCount => _alive;

    /// <summary>Creates a burst object at a world point and starts it.</summary>
    public static ParticleBurst Spawn(ParticleBurstTemplate template, Vector3 position)
    {
        var runtime = GameRuntime.Current;
        var idle = runtime.GetState<Spares>().Idle;
        while (idle.Count > 0)
        {
            var spare = idle.Pop();
            var sgo = spare.GameObject;
            if (spare.IsDestroyed || sgo.IsDestroyedOrPending || sgo.Scene != runtime.Scenes.ActiveScene) continue;
            spare._parked = false;
            sgo.Renew();
            sgo.Transform.Position = position;
            spare.Play(template);
            sgo.SetActive(true);
            return spare;
        }
        var go = new GameObject("Particles");
        go.Transform.Position = position;
        var burst = go.AddComponent<ParticleBurst>();
        burst._spawned = true;
        burst.Play(template);
        return burst;
    }

    // Made by Spawn (a root object of its own): reused when done. One added to some object by hand goes with it.
    private bool _spawned, _parked;

    private void Park()
    {
        if (_parked) return;
        _parked = true;
        GameObject.SetActive(false);
        Runtime.GetState<Spares>().Idle.Push(this);
    }

    public void Play(ParticleBurstTemplate template)
    {
        _template = template;
        SortingLayer = template.SortingLayer;
        SortingOrder = template.SortingOrder;
        int n = Math.Max(0, template.Count);
        if (_pos.Length != n)
        {
            _pos = new Vector2[n];
            _vel = new Vector2[n];
            _age = new float[n];
            _life = new float[n];
        }
        else
        {
            Array.Clear(_pos);
            Array.Clear(_age);
        }
        // Own generator: visual noise must not shift the game's seeded draws.
        uint state = (uint)(CreationIndex * 2654435761L) | 1u;
        float axis = template.Direction * MathF.PI / 180f, spread = template.Spread * MathF.PI / 180f;
        for (int i = 0; i < n; i++)
        {
            float a = axis + (Next(ref state) - 0.5f) * spread;
            float s = template.Speed * (0.5f + 0.5f * Next(ref state));
            _vel[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s;
            _life[i] = MathF.Max(0.01f, template.Lifetime * (0.6f + 0.4f * Next(ref state)));
        }
        _alive = n;
    }

    protected override void Update()
    {
        if (_alive == 0)
        {
            if (_spawned) Park();
            else Destroy(GameObject);
            return;
        }
        float dt = Time.deltaTime, g = _template.Gravity;
        int alive = 0;
        for (int i = 0; i < _pos.Length; i++)
        {
            if (_age[i] >= _life[i]) continue;
            _age[i] += dt;
            _vel[i].Y += g * dt;
            _pos[i] += _vel[i] * dt;
            if (_age[i] < _life[i]) alive++;
        }
        _alive = alive;
    }

    internal override void Emit(DrawList list, Camera camera)
    {
        var origin = Transform.Position;
        float ppu = camera.DrawPpu;
        var scale = Transform.LossyScale;
        var mask = _template.Mask;
        var clip = default(Rect);
        bool clipped = mask != null && !mask.IsDestroyed && mask.DrawClip(camera, out clip);
        for (int i = 0; i < _pos.Length; i++)
        {
            if (_age[i] >= _life[i]) continue;
            float k = 1f - _age[i] / _life[i];
            var col = _template.Color;
            col = col.WithAlpha(col.A * k);
            if (col.A <= 0) continue;
            ref var c = ref list.Add();
            c.Kind = _template.Round ? DrawKind.Circle : DrawKind.Rect;
            var centre = camera.DrawPoint(new Vector3(origin.X + _pos[i].X * scale.X, origin.Y + _pos[i].Y * scale.Y, 0));
            float side = _template.Size * (0.35f + 0.65f * k) * ppu;
            c.Rect = Rect.FromCenter(centre, new Vector2(side, side));
            c.Color = col;
            c.Source = this;
            if (clipped) { c.HasClip = true; c.Clip = clip; }
        }
    }

    private static float Next(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s >> 8) / 16777216f;
    }
}
