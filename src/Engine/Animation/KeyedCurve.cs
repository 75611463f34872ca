namespace Engine.Animation;

/// <summary>One key of a <see cref="KeyedCurve"/>: a value at a time, with the slopes the curve leaves and enters it by.</summary>
public struct CurveKey
{
    /// <summary>When the key is, in the curve's own unit.</summary>
    public float Time;

    /// <summary>The curve's value at <see cref="Time"/>.</summary>
    public float Value;

    /// <summary>Slope (value per unit of time) arriving at the key; infinite holds the previous key's value up to it.</summary>
    public float InTangent;

    /// <summary>Slope leaving the key; infinite holds this key's value up to the next.</summary>
    public float OutTangent;

    /// <summary>A key with both slopes given.</summary>
    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>
/// A float over time through keys joined by cubic Hermite segments (the keys' slopes shape them); it holds the
/// first key's value before it and the last key's after it, and is 0 with no keys. Scene files author it as
/// <c>{"Keys": [{"Time": 0, "Value": 0, "InTangent": 0, "OutTangent": 2}, ...]}</c>.
/// </summary>
public sealed class KeyedCurve
{
    CurveKey[] _keys = [];

    /// <summary>The keys in order of time; setting keys out of order or with a time that is not finite throws.</summary>
    public CurveKey[] Keys
    {
        get => _keys;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            for (int i = 0; i < value.Length; i++)
            {
                if (!float.IsFinite(value[i].Time))
                    throw new ArgumentException($"curve key {i} has the time {value[i].Time}, which is not a finite number", nameof(value));
                if (i > 0 && value[i].Time < value[i - 1].Time)
                    throw new ArgumentException($"curve key {i} at time {value[i].Time} comes before key {i - 1} at {value[i - 1].Time}: keys must be in order of time", nameof(value));
            }
            _keys = value;
        }
    }

    /// <summary>A curve with no keys.</summary>
    public KeyedCurve()
    {
    }

    /// <summary>A curve through <paramref name="keys"/>, which must be in order of time.</summary>
    public KeyedCurve(params CurveKey[] keys) => Keys = keys;

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
            return 0f;
        if (!(time > keys[0].Time))
            return keys[0].Value;
        if (time >= keys[^1].Time)
            return keys[^1].Value;

        // The first key after the time; the one before it starts the segment.
        int low = 1, high = keys.Length - 1;
        while (low <= high)
        {
            int mid = (low + high) >>> 1;
            if (keys[mid].Time <= time)
                low = mid + 1;
            else
                high = mid - 1;
        }
        ref readonly var a = ref keys[low - 1];
        ref readonly var b = ref keys[low];
        float span = b.Time - a.Time;
        if (span <= 0f || float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;

        float s = (time - a.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
