using System.Numerics;

namespace Groundworks.Engine;

/// <summary>
/// Builds user interface objects in code with a plain default look: each call makes a named child object
/// with a rectangle (centred, 100×100 reference pixels until placed with <see cref="At"/> or
/// <see cref="Filling"/>) and the parts the widget needs. Sizes are reference pixels of a 1280×720 canvas;
/// see <see cref="UiMetrics"/> for touch target sizes.
/// </summary>
public static class Ui
{
    public static readonly Color PanelColor = new(0.1f, 0.12f, 0.15f, 0.82f);
    public static readonly Color ControlColor = new(0.27f, 0.31f, 0.38f, 0.95f);
    public static readonly Color AccentColor = new(0.98f, 0.72f, 0.12f);
    public static readonly Color TextColor = new(0.95f, 0.96f, 0.98f);

    private static Texture? _wheelTexture;

    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent(new RectTransform().Stretch());
        var canvas = obj.AddComponent(new Canvas { SortOrder = sortOrder });
        scene.Add(obj);
        return canvas;
    }

    /// <summary>A child object with a rectangle and nothing else (a group to lay out others in).</summary>
    public static RectTransform Group(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        var rt = obj.AddComponent(new RectTransform());
        obj.SetParent(parent, keepWorldPlacement: false);
        return rt;
    }

    public static RectTransform Group(Component parent, string name) => Group(parent.SceneObject, name);

    public static UiImage Image(Component parent, string name, Color color, float cornerRadius = 0) =>
        Make(parent, name, new UiImage { Color = color, CornerRadius = cornerRadius });

    public static UiText Label(Component parent, string name, string text, float fontSize = 24f, TextAlign align = TextAlign.Center) =>
        Make(parent, name, new UiText(text) { FontSize = fontSize, Align = align, Color = TextColor });

    public static UiButton Button(Component parent, string name, string label, float fontSize = 24f)
    {
        var image = Image(parent, name, ControlColor, 10f);
        var button = image.SceneObject.AddComponent(new UiButton());
        Label(image, "Label", label, fontSize).Filling(8, 4, 8, 4);
        return button;
    }

    /// <summary>A toggle: a box with a check mark on the left and a label filling the rest.</summary>
    public static UiToggle Toggle(Component parent, string name, string label, bool isOn = false, float fontSize = 22f)
    {
        var background = Image(parent, name, ControlColor, 10f);
        var box = Image(background, "Box", new Color(0.08f, 0.09f, 0.11f), 6f);
        box.At(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40));
        var check = Image(box, "Checkmark", AccentColor, 4f).Filling(8, 8, 8, 8);
        Label(background, "Label", label, fontSize, TextAlign.Left).Filling(64, 4, 8, 4);
        var toggle = background.SceneObject.AddComponent(new UiToggle { Checkmark = check });
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    /// <summary>
    /// A slider: the object itself is the touch target (give it at least <see cref="UiMetrics.MinSecondaryTarget"/>
    /// across the track); inside it a thin rounded "Track" with a "Fill" showing the value, and a round "Handle".
    /// </summary>
    public static UiSlider Slider(Component parent, string name, float min = 0f, float max = 1f, float value = 0f,
        SliderDirection direction = SliderDirection.LeftToRight)
    {
        var slider = Make(parent, name, new UiSlider { MinValue = min, MaxValue = max, Direction = direction });
        bool horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var track = Image(slider, "Track", ControlColor, 8f);
        var trackRect = RectOf(track);
        trackRect.AnchorMin = horizontal ? new Vector2(0, 0.5f) : new Vector2(0.5f, 0);
        trackRect.AnchorMax = horizontal ? new Vector2(1, 0.5f) : new Vector2(0.5f, 1);
        trackRect.SizeDelta = horizontal ? new Vector2(0, 16) : new Vector2(16, 0);
        var fill = Image(track, "Fill", AccentColor, 8f).Filling();
        var handle = Image(slider, "Handle", TextColor, 20f).At(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        slider.FillImage = fill;
        slider.Handle = RectOf(handle);
        slider.TargetImage = handle;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>A pedal: a vertical slider from 0 to 1, filled from the bottom, that springs back to 0 when let go.</summary>
    public static UiSlider Pedal(Component parent, string name, string label, Color color)
    {
        var slider = Slider(parent, name, 0f, 1f, 0f, SliderDirection.BottomToTop);
        slider.SpringBack = true;
        slider.RestValue = 0f;
        slider.FillImage!.Color = color;
        var track = slider.FillImage.SceneObject.Parent!.GetComponent<UiImage>()!;
        track.CornerRadius = 14f;
        slider.FillImage.CornerRadius = 14f;
        RectOf(track).Stretch();
        slider.Handle!.SceneObject.SetActive(false);
        slider.Handle = null;
        slider.TargetImage = track;
        Label(slider, "Label", label, 20f).Filling(0, 0, 0, 8).VerticalAlign = TextVerticalAlign.Bottom;
        return slider;
    }

    /// <summary>An on-screen joystick writing two named virtual axes.</summary>
    public static UiJoystick Joystick(Component parent, string name, string horizontalAxis, string verticalAxis)
    {
        var area = Image(parent, name, new Color(1, 1, 1, 0.18f), 1000f);
        var knob = Image(area, "Knob", new Color(1, 1, 1, 0.7f), 1000f);
        knob.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72));
        return area.SceneObject.AddComponent(new UiJoystick
        {
            HorizontalAxis = horizontalAxis,
            VerticalAxis = verticalAxis,
            Knob = knob.SceneObject.GetComponent<RectTransform>(),
            TintTargetImage = false,
        });
    }

    /// <summary>A steering wheel (a drawn wheel sprite) driving <paramref name="state"/>, or a state of its own when null.</summary>
    public static UiSteeringWheel SteeringWheel(Component parent, string name, SteeringWheelState? state = null)
    {
        var image = Make(parent, name, new UiImage { Texture = WheelTexture(), Color = Color.White });
        return image.SceneObject.AddComponent(new UiSteeringWheel { State = state, TintTargetImage = false });
    }

    /// <summary>A transparent area for camera drags driving <paramref name="target"/>, or a touch area of its own when null.</summary>
    public static UiTouchArea TouchArea(Component parent, string name, TouchArea? target = null) =>
        Make(parent, name, new UiTouchArea { Target = target });

    public static UiTextArea TextArea(Component parent, string name, float fontSize = 18f)
    {
        var background = Image(parent, name, new Color(0.03f, 0.04f, 0.05f, 0.88f), 6f);
        return background.SceneObject.AddComponent(new UiTextArea { FontSize = fontSize });
    }

    /// <summary>Places a component's object: its pivot at <paramref name="anchor"/> of the parent moved by <paramref name="position"/>.</summary>
    public static T At<T>(this T component, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) where T : Component
    {
        RectOf(component).Place(anchor, position, size, pivot);
        return component;
    }

    /// <summary>Stretches a component's object over its parent with margins.</summary>
    public static T Filling<T>(this T component, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Component
    {
        RectOf(component).Stretch(left, top, right, bottom);
        return component;
    }

    public static RectTransform RectOf(Component component) =>
        component as RectTransform ?? component.SceneObject.GetComponent<RectTransform>() ?? component.SceneObject.AddComponent(new RectTransform());

    private static T Make<T>(Component parent, string name, T component) where T : Component
    {
        // Built outside the scene and added whole, so the components wake with their fields already set.
        var obj = new SceneObject(name);
        obj.AddComponent(new RectTransform());
        obj.AddComponent(component);
        obj.SetParent(parent.SceneObject, keepWorldPlacement: false);
        return component;
    }

    /// <summary>A 256×256 steering wheel sprite: rim, hub and three spokes, with a mark at the top.</summary>
    public static Texture WheelTexture()
    {
        if (_wheelTexture != null)
            return _wheelTexture;
        const int size = 256;
        var tex = new Texture("Steering Wheel", size, size) { Repeat = false };
        var rim = new Color(0.16f, 0.17f, 0.19f);
        var rimLight = new Color(0.3f, 0.32f, 0.35f);
        var mark = AccentColor;
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                float angle = MathF.Atan2(dy, dx) * MathUtil.Rad2Deg; // 0 right, 90 down
                Color? pixel = null;
                if (r <= 1f && r >= 0.78f)
                {
                    bool top = MathF.Abs(MathUtil.WrapAngle(angle + 90f)) < 7f;
                    pixel = top ? mark : Color.Lerp(rimLight, rim, MathF.Abs(r - 0.89f) / 0.11f);
                }
                else if (r < 0.26f)
                {
                    pixel = r < 0.2f ? rimLight : rim;
                }
                else if (r < 0.8f)
                {
                    // Spokes to the left, the right and down.
                    float half = 0.09f * c;
                    if (MathF.Abs(dy) < half || (MathF.Abs(dx) < half && dy > 0))
                        pixel = rim;
                }
                if (pixel is { } p)
                {
                    // Soft edge on the outer rim.
                    float edge = MathUtil.Clamp01((1f - r) * c / 1.5f);
                    tex.SetPixel(x, y, p.WithAlpha(p.A * edge));
                }
            }
        }
        tex.MarkChanged();
        _wheelTexture = tex;
        return tex;
    }
}
