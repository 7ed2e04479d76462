namespace Zintero.Platform.UI;

/// <summary>A horizontal slider across its rectangle.</summary>
public sealed class Slider : Selectable
{
    public float minValue;
    public float maxValue = 1f;
    private float _value;
    public readonly UIEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set
        {
            float v = Mathf.Clamp(value, minValue, maxValue);
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Shows a value without telling the listeners, for code that is setting it from them.</summary>
    public void SetValueWithoutNotify(float value) => _value = Mathf.Clamp(value, minValue, maxValue);

    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0;

    /// <summary>How far ← or → moves the value; 0 means a tenth of the range.</summary>
    public float keyStep;

    protected internal override void OnPointerDown(Vector2 world) => OnDrag(world);

    protected internal override void OnSubmit() { }

    protected internal override bool OnMoveKey(int direction)
    {
        float step = keyStep > 0 ? keyStep : (maxValue - minValue) / 10f;
        value += direction * step;
        return true;
    }

    protected internal override void OnDrag(Vector2 world)
    {
        var r = transform.WorldRect();
        if (r.width <= 0) return;
        value = minValue + (maxValue - minValue) * Mathf.Clamp01((world.x - r.x) / r.width);
    }
}
