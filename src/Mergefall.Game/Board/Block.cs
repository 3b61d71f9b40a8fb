using System.Collections;
using System.Globalization;
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// One block: its value, its label and frames, and its own animations. The main board takes its blocks from the
/// object pool and puts them back; a block put back is reset to the state it was built in.
/// </summary>
public sealed class Block : PoolObj
{
    internal TextLabel? _text;
    internal TextLabel? _textEffect;
    internal SpriteRenderer? _renderer;
    internal List<Color> _colors = new();
    internal SpriteRenderer? _highlightRenderer;
    internal ParticleBurstTemplate? _dropParticles;
    /// <summary>The board's box: the removal flash grows past the block but never past the board.</summary>
    internal SpriteMask? _effectsMask;
    internal GameObject? _doubleHighlighter;
    internal GameObject? _rounded_corner_box;
    internal GameObject? _rounded_corner_box_2;
    internal GameObject? _selected_corner_box_content;
    internal long _number;
    internal string _valueWithAlpha = "";
    internal BlockValue _blockValue;
    internal Color _color = Color.White;
    /// <summary>Label sizes for 1–2, 3, 4 and 5+ characters, so long values stay inside the block.</summary>
    internal float[] _labelSizes = { 0.85f, 0.72f, 0.58f, 0.48f };

    private long _labelNumber = long.MinValue;

    // Doublings started whose value step has not happened yet.
    internal int _pendingValueSteps;

    /// <summary>True once a merge has handed this block's value to its survivor; it is about to go.</summary>
    internal bool IsBeingAbsorbed { get; set; }

    private static readonly WaitForSeconds Wait005 = new(0.05f);
    private static readonly WaitForSeconds Wait05 = new(0.5f);
    private static readonly WaitForSeconds Wait5 = new(5f);

    public GridHolder? Holder { get; set; }
    public float Size { get; set; }
    public bool IsDrop { get; set; }
    public bool IsSelected { get; set; }
    public List<Color> Colors => _colors;
    public SpriteRenderer? Renderer => _renderer;

    /// <summary>False once destroyed, marked for destruction or handed back to the pool.</summary>
    public bool IsAlive => !_retired && !IsDestroyed && !GameObject.IsDestroyedOrPending;

    // Set by the board that took the block from the pool: where the block goes instead of being destroyed.
    internal Action<Block>? _retire;
    private bool _retired;
    // Counts the block's lives in the pool: a routine begun in one life leaves the block alone in the next.
    internal int _life;

    /// <summary>Leaves the board: back to the pool when the board took it from there, else destroyed.</summary>
    internal void Remove()
    {
        if (!IsAlive) return;
        if (_retire != null) { _retired = true; _retire(this); }
        else Destroy(GameObject);
    }

    public override PoolObjType GetPoolObjType() => PoolObjType.BLOCK;

    // ------------------------------------------------------------------ pool

    private Fresh? _fresh;

    /// <summary>Remembers the block as built: what a block put back into the pool returns to.</summary>
    internal void CaptureFresh() => _fresh = new Fresh(this);

    public override void OnPoolObjInstantiate()
    {
        _retired = false;
        GameObject.Renew();
        base.OnPoolObjInstantiate();
    }

    public override void OnPoolObjDestroy()
    {
        _life++;
        _retired = true;
        _retire = null;
        _fresh ??= new Fresh(this);
        _fresh.Stop();
        _fresh.Restore();
        Holder = null;
        Size = 0;
        IsDrop = false;
        IsSelected = false;
        IsBeingAbsorbed = false;
        _number = 0;
        _valueWithAlpha = "";
        _blockValue = default;
        _color = Color.White;
        _labelNumber = long.MinValue;
        _pendingValueSteps = 0;
        _painted = default;
        _paintedPalette = -1;
        // The scene's board gives these again when it takes the block.
        _dropParticles = null;
        _effectsMask = null;
        base.OnPoolObjDestroy();
    }

    /// <summary>Everything of a block's objects and parts that its life changes, as built.</summary>
    private sealed class Fresh
    {
        private readonly (Transform T, Vector3 Position, float Rotation, Vector3 Scale, bool Active)[] _objects;
        private readonly (Component C, bool Enabled)[] _parts;
        private readonly (SpriteRenderer R, Color Color, int Layer, int Order, SpriteMask? Mask, MaskInteraction Interaction)[] _sprites;
        private readonly (TextLabel L, string Text, Color Color, float Size, int Layer, int Order, SpriteMask? Mask, MaskInteraction Interaction)[] _labels;
        private readonly Color[] _colors;
        private readonly string _name;
        private readonly Block _block;

        public Fresh(Block block)
        {
            _block = block;
            var go = block.GameObject;
            _name = go.Name;
            var objects = new List<(Transform, Vector3, float, Vector3, bool)>();
            Collect(go.Transform, objects);
            _objects = objects.ToArray();
            var parts = go.GetComponentsInChildren<Component>(includeInactive: true);
            _parts = parts.Select(c => (c, c.Enabled)).ToArray();
            Renderers = parts.OfType<Renderer>().ToArray();
            _sprites = parts.OfType<SpriteRenderer>().Select(r => (r, r.Color, r.SortingLayer, r.SortingOrder, r.Mask, r.MaskInteraction)).ToArray();
            _labels = parts.OfType<TextLabel>().Select(l => (l, l.Text, l.Color, l.FontSize, l.SortingLayer, l.SortingOrder, l.Mask, l.MaskInteraction)).ToArray();
            _colors = block._colors.ToArray();
        }

        /// <summary>The block's renderers, switched on or not.</summary>
        public Renderer[] Renderers { get; }

        /// <summary>Ends every routine and tween of the block's parts.</summary>
        public void Stop()
        {
            foreach (var (c, _) in _parts)
            {
                c.StopAllCoroutines();
                Tweens.KillTweens(c);
            }
            foreach (var o in _objects)
            {
                Tweens.KillTweens(o.T);
                Tweens.KillTweens(o.T.GameObject);
            }
        }

        private static void Collect(Transform t, List<(Transform, Vector3, float, Vector3, bool)> into)
        {
            into.Add((t, t.LocalPosition, t.LocalRotation, t.LocalScale, t.GameObject.ActiveSelf));
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
        }

        public void Restore()
        {
            _block.GameObject.Name = _name;
            // Children first, the root last: the root stays switched off while the rest is set.
            for (int i = _objects.Length - 1; i >= 0; i--)
            {
                var (t, position, rotation, scale, active) = _objects[i];
                t.LocalPosition = position;
                t.LocalRotation = rotation;
                t.LocalScale = scale;
                if (i > 0) t.GameObject.SetActive(active);
            }
            foreach (var (c, enabled) in _parts) c.Enabled = enabled;
            foreach (var (r, color, layer, order, mask, interaction) in _sprites)
            {
                r.Color = color;
                r.SortingLayer = layer;
                r.SortingOrder = order;
                r.Mask = mask;
                r.MaskInteraction = interaction;
            }
            foreach (var (l, text, color, size, layer, order, mask, interaction) in _labels)
            {
                l.Text = text;
                l.Color = color;
                l.FontSize = size;
                l.SortingLayer = layer;
                l.SortingOrder = order;
                l.Mask = mask;
                l.MaskInteraction = interaction;
            }
            _block._colors.Clear();
            _block._colors.AddRange(_colors);
            foreach (var c in _parts)
                if (c.C is SpawnBlockAnimation pop) pop.ClearCallbacks();
        }
    }

    public BlockValue BlockValue
    {
        get => _blockValue;
        set
        {
            _blockValue = value;
            _valueWithAlpha = value.Display;
            _color = value.Color;
        }
    }

    public string ValueWithAlpha
    {
        get => _valueWithAlpha;
        set
        {
            _valueWithAlpha = value;
            SetLabel(value);
            _color = _blockValue.Color;
            Paint(_color);
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            _blockValue.Color = value;
        }
    }

    public long Number
    {
        get => _number;
        set
        {
            _number = value;
            SetLabel(value.ToString(CultureInfo.InvariantCulture));
            if (_renderer != null && _colors.Count > 0 && value >= 2)
            {
                int i = ((int)Math.Floor(Math.Log2(value)) - 1) % _colors.Count;
                Paint(_colors[i]);
            }
        }
    }

    private bool InMainScene => GameObject.Scene.Name == GameScenes.Main;

    private Color _painted;
    private int _paintedPalette = -1;

    // The block keeps its board colour (merges follow it); the chosen palette decides how it is drawn, and the
    // number takes white or navy, whichever reads better on it.
    private void Paint(Color board)
    {
        _painted = board;
        _paintedPalette = BlockPalettes.Version;
        var shown = BlockPalettes.Shown(board);
        if (_renderer != null) _renderer.Color = shown;
        if (_text != null) _text.Color = BlockPalettes.TextOn(shown);
    }

    protected override void Start() => CheckSpecialBlock();
    protected override void Update() => CheckSpecialBlock();

    public void CheckSpecialBlock()
    {
        if (_paintedPalette >= 0 && _paintedPalette != BlockPalettes.Version) Paint(_painted); // switched in the settings

        if (InMainScene)
        {
            SetLabel(_valueWithAlpha);
            if (_rounded_corner_box_2 != null && !_rounded_corner_box_2.ActiveSelf && IsBigValue(_valueWithAlpha))
                _rounded_corner_box_2.SetActive(true);
        }
        else if (_text != null && (_labelNumber != _number || _text.Text.Length == 0))
        {
            _labelNumber = _number;
            SetLabel(_number.ToString(CultureInfo.InvariantCulture));
        }
        if (_selected_corner_box_content != null && _selected_corner_box_content.ActiveSelf != IsSelected)
            _selected_corner_box_content.SetActive(IsSelected);
    }

    /// <summary>Ends in a letter, or its leading digits read 1024 or more.</summary>
    internal static bool IsBigValue(string display)
    {
        if (display.Length == 0) return false;
        if (char.IsAsciiLetter(display[^1])) return true;
        long n = 0;
        foreach (char ch in display)
        {
            if (!char.IsAsciiDigit(ch)) break;
            n = n * 10 + (ch - '0');
            if (n >= 1024) return true;
        }
        return false;
    }

    private void SetLabel(string text)
    {
        if (_text == null || ReferenceEquals(_text.Text, text)) return;
        _text.Text = text;
        int len = text.Length;
        _text.FontSize = _labelSizes[len <= 2 ? 0 : len == 3 ? 1 : len == 4 ? 2 : 3];
    }

    // ------------------------------------------------------------------ doubling

    public IEnumerator DoubleTheNumberWithAnim(float speed)
    {
        _pendingValueSteps++;
        return Doubling(speed);
    }

    private IEnumerator Doubling(float speed)
    {
        bool stepped = false;
        int life = _life;
        try
        {
            float s0 = Transform.LocalScale.X, s1 = s0 * 1.1f;
            Color c0 = _renderer?.Color ?? Color.White;
            // Eased by hand rather than through Routines.Value01: no closure per doubling, the same frames and values.
            float rate = Rate(speed * 2);
            double start = Now;
            while (true)
            {
                yield return null;
                double n = (Now - start) * rate;
                if (n + 1e-6 >= 1) break;
                Grow((float)n, s0, s1, c0);
            }
            Grow(1f, s0, s1, c0);
            if (!IsAlive) yield break;

            stepped = true;
            _pendingValueSteps--;
            if (InMainScene)
            {
                BlockValue = GetBlockvalueManager.Instance.GetNext(_blockValue);
                ValueWithAlpha = _blockValue.Display;
                if (_textEffect != null)
                {
                    _textEffect.Text = "+5";
                    _textEffect.GameObject.SetActive(true);
                }
            }
            else Number = 2 * Number;

            c0 = _renderer?.Color ?? Color.White;
            start = Now;
            while (true)
            {
                yield return null;
                double n = (Now - start) * rate;
                if (n + 1e-6 >= 1) break;
                Shrink((float)n, s0, s1, c0);
            }
            Shrink(1f, s0, s1, c0);

            if (_doubleHighlighter == null || !IsAlive) yield break;
            _doubleHighlighter.SetActive(true);
            yield return Wait05;
            if (life == _life && _doubleHighlighter is { IsDestroyed: false }) _doubleHighlighter.SetActive(false);
            yield return Wait5;
        }
        finally
        {
            if (!stepped && life == _life) _pendingValueSteps--;
        }
    }

    private static double Now => GameRuntime.Current.TimeState.Time;

    private static float Rate(float rate) => rate > 0 ? rate : throw new ArgumentOutOfRangeException(nameof(rate));

    private void Grow(float n, float s0, float s1, Color c0)
    {
        if (!IsAlive) return;
        float t = Math.Clamp(n, 0, 1), s = s0 + t * (s1 - s0);
        Transform.LocalScale = new Vector3(s, s, s);
        if (_renderer != null) _renderer.Color = Color.Lerp(c0, Color.White, t);
    }

    private void Shrink(float n, float s0, float s1, Color c0)
    {
        if (!IsAlive) return;
        float t = Math.Clamp(n, 0, 1), s = s1 + t * (s0 - s1);
        Transform.LocalScale = new Vector3(s, s, s);
        if (_renderer != null) _renderer.Color = t >= 1 ? c0 : Color.Lerp(Color.White, c0, t);
    }

    // ------------------------------------------------------------------ landing

    // The burst ends by itself once its sparks have died.
    public IEnumerator DropAnim()
    {
        SpawnParticles();
        if (_highlightRenderer != null)
        {
            var h = _highlightRenderer;
            var baseColor = h.Color;
            int life = _life;
            h.GameObject.SetActive(true);
            double start = Now;
            while (true)
            {
                yield return null;
                double n = (Now - start) * 5f;
                if (n + 1e-6 >= 1) break;
                if (life == _life && !h.IsDestroyed) h.Color = baseColor.WithAlpha(Math.Clamp((float)n, 0, 1));
            }
            if (life == _life && !h.IsDestroyed) h.Color = baseColor.WithAlpha(1f);
            yield return Wait005;
            start = Now;
            while (true)
            {
                yield return null;
                double n = (Now - start) * 5f;
                if (n + 1e-6 >= 1) break;
                if (life == _life && !h.IsDestroyed) h.Color = baseColor.WithAlpha(1 - Math.Clamp((float)n, 0, 1));
            }
            if (life == _life && !h.IsDestroyed) h.Color = baseColor.WithAlpha(0f);
            yield return Wait005;
            if (life == _life && !h.IsDestroyed) h.GameObject.SetActive(false);
        }
    }

    public IEnumerator PlayParticleAnim()
    {
        SpawnParticles();
        yield break;
    }

    private void SpawnParticles()
    {
        if (_dropParticles == null || MotionSettings.Reduced) return; // the landing flash stays
        var p = Transform.Position;
        ParticleBurst.Spawn(_dropParticles, new Vector3(p.X, p.Y + Size * -0.9f * 0.5f, p.Z));
    }

    // ------------------------------------------------------------------ boosters

    public IEnumerator DestroyBlockAnim(float timeScale)
    {
        float k = 1f / timeScale;
        var r = _renderer;
        if (r != null) r.SortingOrder = -1;
        _fresh ??= new Fresh(this);
        foreach (var part in _fresh.Renderers)
        {
            part.Mask = _effectsMask;
            part.MaskInteraction = _effectsMask != null ? MaskInteraction.VisibleInsideMask : MaskInteraction.None;
        }
        Transform.RunScale(new Vector3(1.75f, 1.75f, 1.75f), 0.8f * k, Ease.InOutBounce);
        yield return WaitForSeconds.Of(0.8f * k);

        // The white flash fills the cell, rounded as the block is: the swell ends here, so nothing white reaches
        // over the cell's neighbours or past the board's edge.
        Transform.KillTweens();
        Transform.LocalScale = Vector3.One;
        if (r != null)
        {
            // Behind the neighbouring blocks, never over them.
            r.SortingLayer = 0;
            r.Color = Color.White;
            Tweens.RunColor(r, Color.White.WithAlpha(0), 0.3f * k);
        }
        if (_text != null) _text.GameObject.SetActive(false);
        yield return WaitForSeconds.Of(0.5f * k);

        if (r != null) Tweens.RunColor(r, Color.White, 0.01f * k);
        yield return WaitForSeconds.Of(0.2f * k);

        if (_rounded_corner_box != null)
        {
            var box = _rounded_corner_box;
            if (box.GetComponent<SpriteRenderer>() is { } outline) outline.SortingOrder = -1;
            box.SetActive(true);
            // A punch swings past its start both ways: the frame closes in on the cell instead.
            box.Transform.RunScale(new Vector3(0.8f, 0.8f, 0.8f), 0.5f * k, Ease.OutQuad);
            var frame = box.GetComponent<SpriteRenderer>();
            if (frame != null)
                Tweens.RunColor(frame, frame.Color.WithAlpha(0), 0.5f * k, Ease.Punch);
        }
        if (r != null) Tweens.RunColor(r, r.Color.WithAlpha(0), 0.5f * k, Ease.Punch);
        yield return WaitForSeconds.Of(0.05f * k);

        Remove();
        yield return WaitForSeconds.Of(0.05f * k);
    }

    public IEnumerator SwapBlockAnim(Vector3 position)
    {
        Transform.RunScale(new Vector3(1.35f, 1.35f, 1.35f), 0.4f, Ease.InOutBounce);
        yield return WaitForSeconds.Of(0.4f);
        Transform.RunLocalMove(position, 0.4f, Ease.Linear);
        Transform.RunScale(Vector3.One, 0.4f, Ease.InOutBounce);
        yield return Wait005;
        IsSelected = false;
    }
}

/// <summary>A label that floats to a point and fades out each time it is switched on.</summary>
public sealed class FloatingTextAnimation : Component
{
    internal Vector3 _finalPos;
    internal Vector3 _startPos;
    internal float _duration = 0.6f;

    private TextLabel? _label;
    private Color _baseColor = Color.White;

    protected override void Awake()
    {
        _label = GetComponent<TextLabel>();
        if (_label != null) _baseColor = _label.Color;
    }

    protected override void OnEnable() => StartCoroutine(Play());

    protected override void OnDisable()
    {
        Transform.KillTweens();
        if (_label != null) Tweens.KillTweens(_label);
        Transform.LocalPosition = _startPos;
    }

    private IEnumerator Play()
    {
        Transform.LocalPosition = _startPos;
        // With reduced motion the "+5" fades where it appears instead of floating up.
        if (!MotionSettings.Reduced) Transform.RunLocalMove(_finalPos, _duration, Ease.Linear);
        if (_label != null)
        {
            var label = _label;
            label.Color = _baseColor;
            // Eased in: the label stays clear most of the way and fades at the end.
            Tweens.RunColor(label, _baseColor.WithAlpha(0), MathF.Max(0, _duration - 0.2f), Ease.InCubic);
        }
        yield return WaitForSeconds.Of(_duration + (_duration - 0.2f));
        GameObject.SetActive(false);
    }
}

/// <summary>Pops its object in from nothing each time it is switched on.</summary>
public sealed class SpawnBlockAnimation : Component
{
    public event Action? onCompleteCallback;
    internal Ease inType = Ease.OutBack;
    internal float duration = 0.2f;
    internal float delay;
    internal Vector2 vector = Vector2.One;

    private Action? _onComplete;

    protected override void OnEnable()
    {
        Transform.LocalScale = Vector3.Zero;
        Transform.RunScale(new Vector3(vector.X, vector.Y, 0), duration, inType, delay, _onComplete ??= OnComplete);
    }

    public void OnComplete() => onCompleteCallback?.Invoke();

    internal void ClearCallbacks() => onCompleteCallback = null;
}

/// <summary>Marks scene objects that group blocks.</summary>
public sealed class BlockGroup : Component { }
