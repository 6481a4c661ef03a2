using System.Numerics;
using Zandori.Engine.Input;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by pressing or dragging along the node's
/// width (left = minimum), or along the handle's parent when that is a node of its own (the knob's travel). With <see cref="WholeNumbers"/> the value is rounded. <see cref="FillRect"/> is stretched
/// from the left to the value and <see cref="HandleRect"/> is anchored at it. <see cref="ValueChanged"/> fires only
/// when the value changes.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;
    private Node? fillRect;
    private Node? handleRect;

    /// <summary>Raised with the new value when it changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Node stretched from the left edge to the value (the filled bar); may be null.</summary>
    public Node? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Node placed at the value (the knob); may be null.</summary>
    public Node? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>The smallest value.</summary>
    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>The largest value.</summary>
    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>True to allow only whole numbers.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, notify: true);
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + ((maxValue - minValue) * value);
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <inheritdoc />
    public override void OnPointerDown(PointerEvent pointer)
    {
        base.OnPointerDown(pointer);
        if (IsInteractable())
        {
            SetFromPointer(pointer.Position);
        }
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEvent pointer)
    {
    }

    /// <inheritdoc />
    public void OnDrag(PointerEvent pointer)
    {
        if (IsInteractable())
        {
            SetFromPointer(pointer.Position);
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    // The value under the pointer along the knob's travel: the handle's parent when it has one of its own (a track
    // inset so the knob stays inside the slider), else the slider's own width.
    private void SetFromPointer(Vector2 canvas)
    {
        var rt = (handleRect?.Parent is { } area && area != Node ? area : Node).Rect;
        var local = rt.CanvasToLocal(canvas);
        var rect = rt.LocalRect;
        var t = rect.Width <= 0 ? 0 : Math.Clamp((local.X - rect.X) / rect.Width, 0f, 1f);
        NormalizedValue = t;
    }

    private void Set(float newValue, bool notify)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        var v = float.IsNaN(newValue) ? lo : Math.Clamp(newValue, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v, MidpointRounding.AwayFromZero);
        }

        if (v == value)
        {
            UpdateVisuals();
            return;
        }

        value = v;
        UpdateVisuals();
        if (notify)
        {
            ValueChanged?.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        if (fillRect is { } fill)
        {
            fill.Rect.AnchorMin = Vector2.Zero;
            fill.Rect.AnchorMax = new Vector2(t, 1);
            fill.Rect.SizeDelta = Vector2.Zero;
            fill.Rect.AnchoredPosition = Vector2.Zero;
        }

        if (handleRect is { } handle)
        {
            handle.Rect.AnchorMin = new Vector2(t, 0.5f);
            handle.Rect.AnchorMax = new Vector2(t, 0.5f);
            handle.Rect.AnchoredPosition = Vector2.Zero;
        }
    }
}
