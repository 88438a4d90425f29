using System.Numerics;

namespace Plankway.Engine.Ui;

/// <summary>
/// A value between a minimum and a maximum shown as a fill (progress bars, the level slider). The value is
/// always kept in range; an interactable slider can also be set by pressing or dragging along it.
/// </summary>
public sealed class Slider : Selectable, IDragTarget
{
    [NonSerialized]
    private readonly UiValueEvent m_ValueChanged = new();

    private float m_Min;
    private float m_Max = 1f;
    private float m_Value;
    private bool m_WholeNumbers;

    /// <summary>Raised with the new value whenever it changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public UiValueEvent ValueChanged => m_ValueChanged;

    /// <summary>Stretched from the left edge of its parent to the value's share of it.</summary>
    public RectLayout? FillRect { get; set; }

    /// <summary>Moved along its parent to the value's share of it.</summary>
    public RectLayout? HandleRect { get; set; }

    public float MinValue
    {
        get => m_Min;
        set
        {
            m_Min = SafeBound(value);
            Set(m_Value, true);
        }
    }

    public float MaxValue
    {
        get => m_Max;
        set
        {
            m_Max = SafeBound(value);
            Set(m_Value, true);
        }
    }

    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            m_WholeNumbers = value;
            Set(m_Value, true);
        }
    }

    public float Value
    {
        get => m_Value;
        set => Set(value, true);
    }

    /// <summary>The value's share of the range, 0 to 1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get
        {
            var span = m_Max - m_Min;
            return span == 0f ? 0f : Math.Clamp((m_Value - m_Min) / span, 0f, 1f);
        }
        set => Value = m_Min + ((m_Max - m_Min) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f)));
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public override void HandlePointerDown(PointerEventData data)
    {
        base.HandlePointerDown(data);
        if (IsInteractable())
        {
            SetFromPointer(data.Position);
        }
    }

    public void HandleDrag(PointerEventData data)
    {
        if (IsInteractable())
        {
            SetFromPointer(data.Position);
        }
    }

    /// <summary>Places the fill and handle for the current value.</summary>
    public void RefreshVisuals()
    {
        var n = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(n, 1f);
        }

        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vector2(n, 0f);
            HandleRect.AnchorMax = new Vector2(n, 1f);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        RefreshVisuals();
    }

    private void Set(float value, bool notify)
    {
        var low = MathF.Min(m_Min, m_Max);
        var high = MathF.Max(m_Min, m_Max);
        var v = float.IsNaN(value) ? low : Math.Clamp(value, low, high);
        if (m_WholeNumbers)
        {
            var lowest = MathF.Ceiling(low);
            var highest = MathF.Floor(high);
            v = lowest <= highest ? Math.Clamp(MathF.Round(v), lowest, highest) : low;
        }

        if (v == m_Value)
        {
            return;
        }

        m_Value = v;
        RefreshVisuals();
        if (notify)
        {
            m_ValueChanged.Invoke(v);
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        var area = FillRect?.ParentLayout ?? HandleRect?.ParentLayout ?? GetComponent<RectLayout>();
        if (area is null)
        {
            return;
        }

        var r = area.LocalRect;
        if (r.Width <= 0f)
        {
            return;
        }

        var local = area.ScreenToLocalPoint(screen);
        NormalizedValue = (local.X - r.X) / r.Width;
    }

    private static float SafeBound(float value) => float.IsFinite(value) ? value : 0f;
}
