/*
 * Builds the game's UI in code: nearly every factory creates objects through Node, adds graphics
 * through Image or Label, and larger pieces such as cards, buttons and modals are put together
 * from the smaller ones. Children are created back to front, shadow before face and face before
 * label, so the order of calls inside a factory matters. Buttons end in MakeButton, which joins
 * the engine's Button to the KitButton that paints it. Controls get their parts and starting value
 * first and the caller's listener last. The two components at the end watch for a palette or focus
 * change in LateUpdate and recolour only then.
 */
using System.Numerics;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// Factories for the pieces every screen is made of. Positions and sizes are canvas units relative to
/// the parent's centre (y up) unless an anchor is given. Each returns the part a screen usually needs next.
/// </summary>
public static class UiKit
{
    /// <summary>Smallest text size, in canvas units, still readable in a phone-sized window.</summary>
    public const float MinFontSize = 30;
    public const float CardRadius = 44;
    /// <summary>
    /// How far, in canvas units, a shadow lies below its face. Pill buttons use it whole (10),
    /// cards take 1.4 times it (14) and icon buttons 0.8 (8).
    /// </summary>
    public const float ShadowDrop = 10;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // ---------------------------------------------------------------- scaffolding

    public static Camera MainCamera()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.BackgroundColor = UiPalette.Background;
        return cam;
    }

    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = GameObject.CreateUI(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>The navy ground with two soft glows; takes no pointer input.</summary>
    public static Image Background(Transform parent)
    {
        var bg = Decor(Image(parent, "Background", Vector2.Zero, Vector2.Zero, UiPalette.Background));
        bg.RectTransform.Stretch(-200, -200, -200, -200); // past the canvas, into the letter-box bars
        // Both glows are children of the ground, so they move with it and are drawn over its flat
        // colour. Offsets run from its centre with y up: this one sits at the upper right, the
        // next at the lower left.
        var top = Decor(Image(bg.Transform, "Glow", new Vector2(380, 760), new Vector2(1100, 1100), UiPalette.BackgroundGlow.WithAlpha(0.45f), shape: SpriteShape.Circle));
        var low = Decor(Image(bg.Transform, "Glow", new Vector2(-460, -820), new Vector2(1000, 1000), UiPalette.BackgroundGlow.WithAlpha(0.3f), shape: SpriteShape.Circle));
        return bg;
    }

    /// <summary>An empty UI object placed at an anchor of its parent.</summary>
    public static GameObject Node(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = GameObject.CreateUI(name, parent);
        // A missing anchor becomes the parent's centre, while a missing pivot is handed on as null
        // for Place to settle. Callers that need an edge or corner often build at the centre first
        // and call Place again afterwards.
        go.RectTransform.Place(anchor ?? Centre, position, size, pivot);
        return go;
    }

    /// <summary>A drawn part that is decoration only: presses pass through it to the button or panel behind.</summary>
    public static T Decor<T>(T graphic) where T : Graphic
    {
        // Returns the same graphic with its own type, so a call can wrap the creation and the
        // result still offers Image members such as LineWidth.
        graphic.RaycastTarget = false;
        return graphic;
    }

    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size, Color color,
        float radius = 0, SpriteShape? shape = null)
    {
        var img = Node(parent, name, position, size).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        // A shape that is passed in wins; otherwise the radius decides: 17 gives a rounded
        // rectangle and 0 a plain one. Circles and textures must therefore be asked for by name.
        // Pointer input is left as the component has it, so decoration has to go through Decor.
        img.Shape = shape ?? (radius > 0 ? SpriteShape.RoundedRect : SpriteShape.Rect);
        return img;
    }

    // ---------------------------------------------------------------- text

    public static Text Label(Transform parent, string text, Vector2 position, Vector2 size, float fontSize = 40,
        FontWeight weight = FontWeight.Medium, Color? color = null, TextAlign align = TextAlign.MiddleCenter)
    {
        var t = Node(parent, "Label", position, size).AddComponent<Text>();
        t.Value = text;
        // The floor is applied twice: a requested size of 24 becomes 30 here, and the next line
        // gives the component the same limit.
        t.FontSize = MathF.Max(MinFontSize, fontSize);
        t.MinFontSize = MinFontSize;
        t.Weight = weight;
        t.Color = color ?? UiPalette.TextPrimary;
        t.Align = align;
        return t;
    }

    /// <summary>A bold white label with a soft drop shadow (on buttons, blocks and titles).</summary>
    public static Text ShadowLabel(Transform parent, string text, Vector2 position, Vector2 size, float fontSize)
    {
        var t = Label(parent, text, position, size, fontSize, FontWeight.Bold);
        // The offset is 6% of the size asked for, not of the size after Label's floor, and at
        // least 2: a 56 title gets 3.36, while a 30 label would get 1.8 and is raised to 2.
        t.ShadowOffset = new Vector2(0, MathF.Max(2, fontSize * 0.06f));
        t.ShadowColor = UiPalette.TextShadow;
        return t;
    }

    // ---------------------------------------------------------------- cards

    /// <summary>A rounded card with a drop shadow. Returns its face: put the card's content there.</summary>
    public static Image Card(Transform parent, Vector2 position, Vector2 size, Color? color = null, float radius = CardRadius, string name = "Card")
    {
        // The root holds shadow and face side by side, and only the face is returned. To move,
        // scale or fade the whole card, act on the face's parent, as Modal does with its
        // CanvasGroup.
        var root = Node(parent, name, position, size);
        var shadow = Decor(Image(root.Transform, "Shadow", new Vector2(0, -ShadowDrop * 1.4f), size, UiPalette.Shadow, radius));
        // Unlike the shadow and rim, the face is not passed through Decor, so it can take presses
        // itself. In a modal this keeps a press on the card from counting as one on the backdrop
        // behind it.
        var face = Image(root.Transform, "Face", Vector2.Zero, size, color ?? UiPalette.Card, radius);
        face.RectTransform.Stretch();
        var rim = Decor(Image(face.Transform, "Rim", Vector2.Zero, size, UiPalette.CardBorder.WithAlpha(0.7f), radius));
        rim.RectTransform.Stretch();
        rim.LineWidth = 3;
        return face;
    }

    /// <summary>A small heading in the top-left corner of a card.</summary>
    public static Text CardTitle(Image card, string text)
    {
        // Leaves 36 units free on each side, so a card 1010 wide gives a heading of 938. The floor
        // of 0 keeps a card narrower than 72 from producing a negative width.
        var size = new Vector2(MathF.Max(0, card.RectTransform.Size.X - 72), 46);
        var t = Label(card.Transform, text, Vector2.Zero, size, 32, FontWeight.Bold, UiPalette.TextSecondary, TextAlign.MiddleLeft);
        // Label places its node at the parent's centre, so it is placed again here with anchor and
        // pivot both at the top-left corner: 36 units in and 16 down.
        t.RectTransform.Place(new Vector2(0, 1), new Vector2(36, -16), size, new Vector2(0, 1));
        return t;
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>A pill button with a drop shadow that sinks while pressed; optional icon before the text.</summary>
    public static KitButton PillButton(Transform parent, string text, Vector2 position, Vector2 size, Color color,
        Action? onClick = null, string? icon = null)
    {
        var root = Node(parent, "Button " + text, position, size);
        // Half the height as radius turns both ends into half circles.
        float r = size.Y / 2;
        var shadow = Decor(Image(root.Transform, "Shadow", new Vector2(0, -ShadowDrop), size, UiPalette.Darken(color, 0.42f), r));
        // Shine, icon and label are all children of the face. KitButton moves only the face when
        // pressed, so they sink with it while the shadow, a sibling, stays where it is.
        var face = Image(root.Transform, "Face", Vector2.Zero, size, color, r);
        var shine = Decor(Image(face.Transform, "Shine", new Vector2(0, -7), new Vector2(size.X - size.Y * 0.6f, size.Y * 0.34f), Color.White.WithAlpha(0.16f), size.Y * 0.17f));
        // Pins the highlight to the top edge of the face, 7 units down, keeping the size just
        // given. A 400 by 100 button gets a shine of 340 by 34.
        shine.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -7), shine.RectTransform.SizeDelta, new Vector2(0.5f, 1));

        float fontSize = MathF.Max(MinFontSize, size.Y * 0.42f);
        // Keeps the text off the rounded ends by a quarter of the height on each side: a 400 by
        // 100 button has 350 for its text, at font size 42.
        float available = size.X - size.Y * 0.5f;
        if (icon == null)
        {
            var plain = ShadowLabel(face.Transform, text, new Vector2(0, 2), new Vector2(available, size.Y), fontSize);
            return MakeButton(root, face, shadow, plain, null, color, onClick);
        }
        float iconSize = size.Y * 0.58f;
        var iconImage = Icon(face.Transform, icon, new Vector2(0, 2), iconSize);
        var label = ShadowLabel(face.Transform, text, new Vector2(0, 2), new Vector2(available, size.Y), fontSize);
        // Icon and text are centred as one group, laid out again whenever the text changes (localized later, prices).
        var group = face.AddComponent<IconTextGroup>();
        group.Icon = iconImage;
        group.Label = label;
        group.IconSize = iconSize;
        // What remains for the text beside the icon. For a 400 by 100 button that is 350 - 58 - 14
        // = 278.
        group.Available = available - iconSize - IconTextGroup.Gap;
        // Must come after the fields are set, because Layout returns at once without an icon or
        // label. Calling it here places the pair straight away instead of at the group's first
        // LateUpdate.
        group.Layout();
        return MakeButton(root, face, shadow, label, iconImage, color, onClick);
    }

    /// <summary>A round button showing one icon (pause, settings, close…).</summary>
    public static KitButton IconButton(Transform parent, string icon, Vector2 position, float size, Color color, Action? onClick = null)
    {
        var root = Node(parent, "Button " + icon, position, new Vector2(size, size));
        var shadow = Decor(Image(root.Transform, "Shadow", new Vector2(0, -ShadowDrop * 0.8f), new Vector2(size, size), UiPalette.Darken(color, 0.42f), shape: SpriteShape.Circle));
        var face = Image(root.Transform, "Face", Vector2.Zero, new Vector2(size, size), color, shape: SpriteShape.Circle);
        var iconImage = Icon(face.Transform, icon, Vector2.Zero, size * 0.6f);
        var b = MakeButton(root, face, shadow, null, iconImage, color, onClick);
        // The shadow lies 8 units down here, so a press of 5 still leaves 3 of it showing; a pill
        // sinks 6 of its 10.
        b.PressDepth = 5;
        return b;
    }

    /// <summary>
    /// Puts Button and KitButton on the root, which stays in place while the face sinks. Label and
    /// icon may be null, and KitButton then skips them when it dims a disabled button; button and
    /// face are required, since its LateUpdate reads them unchecked.
    /// </summary>
    private static KitButton MakeButton(GameObject root, Image face, Image shadow, Text? label, Image? icon, Color color, Action? onClick)
    {
        var button = root.AddComponent<Button>();
        button.TargetGraphic = face;
        // All four tints are white because KitButton picks the colour for each state and passes it
        // to SetBaseColor; another tint here would alter that colour.
        button.NormalColor = button.HighlightedColor = button.PressedColor = button.DisabledColor = Color.White;
        button.PressedScale = 0.97f;
        if (onClick != null) button.OnClick += onClick;
        var kit = root.AddComponent<KitButton>();
        kit.Button = button;
        kit.Face = face;
        kit.Shadow = shadow;
        kit.Label = label;
        kit.Icon = icon;
        // Init only stores the colour. KitButton starts with no state shown, so its first
        // LateUpdate paints face and shadow from it.
        kit.Init(color);
        return kit;
    }

    /// <summary>An icon picture from Icons/ (hammer, coin, close…), kept square; takes no pointer input.</summary>
    public static Image Icon(Transform parent, string name, Vector2 position, float size)
    {
        // The texture shape has to be named, since a radius of 0 would otherwise select a plain
        // rectangle.
        var img = Decor(Image(parent, "Icon " + name, position, new Vector2(size, size), Color.White, shape: SpriteShape.Texture));
        img.Sprite = Resources.LoadSprite("Icons/" + name);
        img.PreserveAspect = true;
        return img;
    }

    // ---------------------------------------------------------------- chips

    /// <summary>The coin counter chip: a dark pill with the gold coin overlapping its left end.</summary>
    public static CoinCounter CoinChip(Transform parent, Vector2 position, long coins, float width = 280)
    {
        const float h = 84;
        var root = Node(parent, "Coins", position, new Vector2(width, h));
        var bg = Image(root.Transform, "Chip", Vector2.Zero, new Vector2(width, h), UiPalette.BackgroundDeep.WithAlpha(0.9f), h / 2);
        var rim = Decor(Image(bg.Transform, "Rim", Vector2.Zero, Vector2.Zero, UiPalette.Gold.WithAlpha(0.35f), h / 2));
        rim.RectTransform.Stretch();
        rim.LineWidth = 3;
        // The coin is a little taller than the chip and overhangs its end. At width 280 it is 88.2
        // across and centred at -104.72, so it reaches -148.82 while the chip ends at -140.
        var coin = Icon(root.Transform, "coin", new Vector2(-width / 2 + h * 0.42f, 0), h * 1.05f);
        // Shifted right to clear the coin: at width 280 the text box is 170.8 wide around 33.6, so
        // it starts at -51.8, just past the coin's right edge at -60.62.
        var label = Label(root.Transform, "", new Vector2(h * 0.4f, 1), new Vector2(width - h * 1.3f, h), 44, FontWeight.Bold, UiPalette.Gold, TextAlign.MiddleCenter);
        label.ShadowOffset = new Vector2(0, 3);
        label.ShadowColor = UiPalette.TextShadow;
        var counter = root.AddComponent<CoinCounter>();
        counter.Label = label;
        counter.Coin = coin;
        // Needs Label to be set, because SetAmount writes the formatted figure into it. Without
        // animation the chip opens on the right amount instead of rolling up from 0.
        counter.SetAmount(coins, animate: false);
        return counter;
    }

    // ---------------------------------------------------------------- controls

    public static Toggle Toggle(Transform parent, Vector2 position, bool isOn, Action<bool>? onChanged = null)
    {
        var size = new Vector2(150, 84);
        var root = Node(parent, "Toggle", position, size);
        var bg = Image(root.Transform, "Track", Vector2.Zero, size, UiPalette.ToggleOff, size.Y / 2);
        var inner = Decor(Image(bg.Transform, "Inset", new Vector2(0, -3), size - new Vector2(8, 8), Color.Black.WithAlpha(0.12f), size.Y / 2 - 4));
        var knob = Node(root.Transform, "Knob", Vector2.Zero, new Vector2(66, 66));
        var ks = Decor(Image(knob.Transform, "Shadow", new Vector2(0, -4), new Vector2(66, 66), UiPalette.Shadow, shape: SpriteShape.Circle));
        var kf = Decor(Image(knob.Transform, "Face", Vector2.Zero, new Vector2(66, 66), Color.White, shape: SpriteShape.Circle));
        var toggle = root.AddComponent<Toggle>();
        toggle.Background = bg;
        toggle.Knob = knob.RectTransform;
        // The knob is 66 wide on a track of 150, so a centre at 33 either way leaves 9 units to
        // the track's end, the same gap as above and below it.
        toggle.KnobOffX = -33;
        toggle.KnobOnX = 33;
        toggle.OnColor = UiPalette.Green;
        toggle.OffColor = UiPalette.ToggleOff;
        // Set after the parts, positions and colours it depends on, and before the listener is
        // added, so building the toggle does not report a change to the caller.
        toggle.SetIsOnWithoutNotify(isOn);
        if (onChanged != null) toggle.OnValueChanged += onChanged;
        return toggle;
    }

    /// <summary>A horizontal slider; the touch area is taller than the drawn track.</summary>
    public static Slider Slider(Transform parent, Vector2 position, float width, float min, float max, float value,
        bool wholeNumbers = false, Action<float>? onChanged = null, Color? fillColor = null)
    {
        var root = Node(parent, "Slider", position, new Vector2(width, 84));
        var hit = root.AddComponent<Image>();
        hit.Color = Color.Clear; // invisible, but takes the presses around the thin track
        // The track is 60 shorter than the root, 30 at each end. The handle is 58 wide, so when
        // centred on an end of the track it still fits inside the touch area.
        var track = Decor(Image(root.Transform, "Track", Vector2.Zero, new Vector2(width - 60, 24), UiPalette.Track, 12));
        var fill = Decor(Image(track.Transform, "Fill", Vector2.Zero, Vector2.Zero, fillColor ?? UiPalette.Blue, 12));
        // The fill covers the whole track; its horizontal fill mode, not its width, is what shows
        // the value.
        fill.RectTransform.Stretch();
        fill.Fill = ImageFill.Horizontal;
        var handle = Node(track.Transform, "Handle", Vector2.Zero, new Vector2(58, 58));
        Decor(Image(handle.Transform, "Shadow", new Vector2(0, -4), new Vector2(58, 58), UiPalette.Shadow, shape: SpriteShape.Circle));
        Decor(Image(handle.Transform, "Face", Vector2.Zero, new Vector2(58, 58), Color.White, shape: SpriteShape.Circle));
        Decor(Image(handle.Transform, "Dot", Vector2.Zero, new Vector2(22, 22), fillColor ?? UiPalette.Blue, shape: SpriteShape.Circle));
        var slider = root.AddComponent<Slider>();
        slider.Track = track.RectTransform;
        slider.Fill = fill;
        slider.Handle = handle.RectTransform;
        slider.WholeNumbers = wholeNumbers;
        slider.MinValue = min;
        slider.MaxValue = max;
        // The range and rounding mode come first so that the starting value is set against them,
        // and the listener is added only afterwards, so it is not called for this value.
        slider.SetValueWithoutNotify(value);
        if (onChanged != null) slider.OnValueChanged += onChanged;
        return slider;
    }

    public static InputField InputField(Transform parent, Vector2 position, Vector2 size, string placeholder, int characterLimit = 0)
    {
        var root = Node(parent, "Input", position, size);
        var bg = root.AddComponent<Image>();
        bg.Color = UiPalette.CardInner;
        bg.Shape = SpriteShape.RoundedRect;
        bg.CornerRadius = 28;
        var rim = Decor(Image(root.Transform, "Rim", Vector2.Zero, Vector2.Zero, UiPalette.CardBorder, 28));
        rim.RectTransform.Stretch();
        rim.LineWidth = 4;
        // 40% of the height, so a field 100 high uses 40; below a height of 75 the floor of 30
        // takes over.
        float fontSize = MathF.Max(MinFontSize, size.Y * 0.4f);
        var hint = Label(root.Transform, placeholder, Vector2.Zero, Vector2.Zero, fontSize, FontWeight.Regular, UiPalette.TextMuted, TextAlign.MiddleLeft);
        hint.RectTransform.Stretch(32, 32);
        // Behind the text: the highlight of a text selected whole (Ctrl+A).
        var selection = Decor(Image(root.Transform, "Selection", Vector2.Zero, new Vector2(0, fontSize * 1.3f), UiPalette.Blue.WithAlpha(0.45f), 6));
        // Starts switched off and 0 wide, so nothing is highlighted until the field has a
        // selection to show.
        selection.Enabled = false;
        var text = Label(root.Transform, "", Vector2.Zero, Vector2.Zero, fontSize, FontWeight.Medium, UiPalette.TextPrimary, TextAlign.MiddleLeft);
        // The same margins as the placeholder, with the same font size and alignment, so typed
        // text begins where the hint stood.
        text.RectTransform.Stretch(32, 32);
        var caret = Decor(Image(root.Transform, "Caret", Vector2.Zero, new Vector2(4, fontSize * 1.15f), UiPalette.Blue, 2));
        var field = root.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.Caret = caret;
        field.Selection = selection;
        field.CharacterLimit = characterLimit;
        var look = root.AddComponent<FocusRim>();
        look.Field = field;
        look.Rim = rim;
        return field;
    }

    // ---------------------------------------------------------------- scroll views

    /// <summary>
    /// A rounded well with a masked viewport and its content: a column (vertical, content anchored at the
    /// top) or a strip (horizontal, anchored at the left), <paramref name="contentLength"/> long.
    /// </summary>
    public static ScrollRect ScrollView(Transform parent, Vector2 position, Vector2 size, bool vertical, float contentLength, float padding = 14)
    {
        var root = Node(parent, vertical ? "Scroll List" : "Scroll Strip", position, size);
        var well = root.AddComponent<Image>();
        well.Color = UiPalette.CardInner;
        well.Shape = SpriteShape.RoundedRect;
        well.CornerRadius = 30;
        var viewport = Node(root.Transform, "Viewport", Vector2.Zero, Vector2.Zero);
        viewport.RectTransform.Stretch(padding, padding, padding, padding);
        viewport.AddComponent<RectMask>();
        viewport.AddComponent<Image>().Color = Color.Clear; // drags start on the gaps too
        // Read only after the viewport has been stretched, because the content takes its cross
        // size from here. A 900 by 600 view with padding 14 has a viewport of 872 by 572, so a
        // column is 872 wide. The size is taken once, at build time.
        var view = viewport.RectTransform.Size;
        var content = GameObject.CreateUI("Content", viewport.Transform).RectTransform;
        // Anchor and pivot share the top edge, so a longer column grows downwards and its start
        // stays put; the strip does the same from the left edge.
        if (vertical) content.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(view.X, contentLength), new Vector2(0.5f, 1));
        else content.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(contentLength, view.Y), new Vector2(0, 0.5f));
        var scroll = root.AddComponent<ScrollRect>();
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        return scroll;
    }

    // ---------------------------------------------------------------- blocks

    /// <summary>A block drawn as the board draws it: rounded colour square, soft shadow, bold white number; a gold frame when big.</summary>
    public static GameObject Block(Transform parent, long value, Vector2 position, float size)
    {
        var root = BlockTile(parent, "Block " + value, BlockPalette.For(value), position, size, out var face);
        if (BlockPalette.HasFrame(value))
        {
            // The margin on each side, which makes the frame span the share FrameInset of the
            // block's side. Its corner radius is cut to 0.85 of the block's to suit the smaller
            // outline.
            float inset = size * (1 - BlockPalette.FrameInset) / 2;
            var frame = Decor(Image(face.Transform, "Frame", Vector2.Zero, Vector2.Zero, BlockPalette.FrameColor, size * BlockPalette.CornerRatio * 0.85f));
            frame.RectTransform.Stretch(inset, inset, inset, inset);
            frame.LineWidth = MathF.Max(3, size * BlockPalette.FrameLineRatio);
        }
        var text = BlockLabel.Of(value);
        // Longer numbers get a smaller font: on a 100 unit block, up to two characters use 46,
        // three use 38 and more use 30. ShadowLabel still applies the 30 floor, so a 60 unit block
        // with one digit asks for 27.6 and gets 30.
        float k = text.Length switch { <= 2 => 0.46f, 3 => 0.38f, _ => 0.3f };
        var label = ShadowLabel(face.Transform, text, new Vector2(0, size * 0.02f), new Vector2(size * 0.9f, size * 0.8f), size * k);
        // Replaces the label's default colour with one chosen for this face. PaletteFollower
        // repeats the same choice after a palette switch, so the two must stay in step.
        label.Color = BlockPalettes.TextOn(face.Color);
        var paint = root.AddComponent<PaletteFollower>();
        paint.Value = value;
        paint.Face = face;
        paint.Label = label;
        return root;
    }

    /// <summary>The block's body and shadow without a number (the splash mark, badges).</summary>
    public static GameObject BlockTile(Transform parent, string name, Color color, Vector2 position, float size, out Image face)
    {
        float r = size * BlockPalette.CornerRatio;
        var root = Node(parent, name, position, new Vector2(size, size));
        Decor(Image(root.Transform, "Shadow", BlockPalette.ShadowOffsetRatio * size, new Vector2(size, size), BlockPalette.ShadowColor, r));
        // Shadow and face both let presses through, so a block does not cover a button behind it.
        // The face is handed out because Block hangs the frame and number on it, while the root is
        // what callers move.
        face = Decor(Image(root.Transform, "Face", Vector2.Zero, new Vector2(size, size), color, r));
        return root;
    }

    // ---------------------------------------------------------------- panels

    /// <summary>
    /// A card over a dimmed backdrop, hidden until <see cref="ModalPanel.Show"/>. The close button in its
    /// corner hides it; so does a click on the dim area unless switched off.
    /// </summary>
    public static ModalPanel Modal(Transform canvas, Vector2 size, string title)
    {
        var root = Node(canvas, "Modal " + title, Vector2.Zero, Vector2.Zero);
        root.RectTransform.Stretch();
        var sheet = Node(root.Transform, "Backdrop", Vector2.Zero, Vector2.Zero).AddComponent<Image>();
        sheet.Color = UiPalette.Backdrop;
        sheet.RectTransform.Stretch(-200, -200, -200, -200);
        var backdrop = sheet.AddComponent<ModalBackdrop>();
        var card = Card(root.Transform, Vector2.Zero, size);
        // Card returns the face, so its parent is the node that also holds the shadow. With the
        // group there, the panel's fade and scale act on both together; the parent exists because
        // Card always builds the face under a node.
        var group = card.Transform.Parent!.GameObject.AddComponent<CanvasGroup>();
        var panel = root.AddComponent<ModalPanel>();
        panel.Init(backdrop, sheet, card, group);
        var heading = ShadowLabel(card.Transform, title, Vector2.Zero, new Vector2(size.X - 240, 90), 56);
        // The title leaves 120 units free on each side. The close button takes 96 plus its margin
        // of 22, which is 118, so the two do not overlap.
        heading.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(size.X - 240, 90), new Vector2(0.5f, 1));
        panel.Title = heading;
        // The panel has to exist by now, since its Hide is the click handler; a press plays the
        // closing motion rather than switching the panel off at once.
        var close = IconButton(card.Transform, "close", Vector2.Zero, 96, UiPalette.Red, panel.Hide);
        close.RectTransform.Place(new Vector2(1, 1), new Vector2(-22, -22), new Vector2(96, 96), new Vector2(1, 1));
        panel.CloseButton = close;
        close.GameObject.AddComponent<BackButton>();
        // Switched off last, once everything is built. ModalPanel.Show tests for this state to
        // reset the opacity and scale before its opening motion.
        root.SetActive(false);
        return panel;
    }
}

/// <summary>Recolours a drawn block when the palette is switched in the settings.</summary>
public sealed class PaletteFollower : Component
{
    public long Value;
    public Image? Face;
    public Text? Label;
    /// <summary>
    /// -1 stands for no palette version seen yet, which LateUpdate uses to recognise its first run.
    /// </summary>
    private int _version = -1;

    protected override void LateUpdate()
    {
        if (_version == BlockPalettes.Version) return;
        bool first = _version < 0;
        _version = BlockPalettes.Version;
        // On the first run the block already wears the colours it was built with, so only the
        // version is recorded. It is stored before this return, so each switch is handled once,
        // even without a face.
        if (first || Face == null) return;
        Face.Color = BlockPalette.For(Value);
        if (Label != null) Label.Color = BlockPalettes.TextOn(Face.Color);
    }
}

/// <summary>Lights the input field's rim while it has the keyboard.</summary>
public sealed class FocusRim : Component
{
    /// <summary>
    /// -1 matches neither focus state, so the first LateUpdate always sets the rim; after that it
    /// is written only when focus changes.
    /// </summary>
    private int _shown = -1;
    public InputField Field { get; internal set; } = null!;
    public Image Rim { get; internal set; } = null!;

    protected override void LateUpdate()
    {
        int state = Field.IsFocused ? 1 : 0;
        if (state == _shown) return;
        _shown = state;
        Rim.Color = state == 1 ? UiPalette.Blue : UiPalette.CardBorder;
    }
}
