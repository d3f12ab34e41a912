namespace Tonk.Client.Economy;

/// <summary>The daily wheel's arithmetic: where a spin ends and which segment the pointer reads there.</summary>
public static class WheelMath
{
    /// <summary>The readout always uses twelve segments of 30 degrees, whatever the prize list holds.</summary>
    public const int ReadoutSegments = 12;
    public const float ReadoutDegrees = 30;
    /// <summary>Timer units the spin lasts per unit of its random factor.</summary>
    public const int UnitsPerFactor = 5;

    public static float AnglePerItem(int segments) => segments <= 0 ? 0 : 360 / segments;

    /// <summary>The turn of a spin: the server's segment brought to the pointer, plus <paramref name="randomTime"/> whole turns.</summary>
    public static float TargetAngle(int segments, int bonusIndex, int randomTime) =>
        AnglePerItem(segments) * (segments - bonusIndex) + 360f * randomTime;

    /// <summary>Seconds a spin lasts: its timer runs to 5 × r at <paramref name="speed"/> units a second.</summary>
    public static float SpinSeconds(int randomTime, float speed) => UnitsPerFactor * randomTime / speed;

    /// <summary>The segment under the pointer at wheel angle <paramref name="degrees"/> (any value; read modulo 360).</summary>
    public static int SegmentAt(float degrees)
    {
        var z = degrees % 360f;
        if (z < 0) z += 360f;
        var index = (int)((z + ReadoutDegrees / 2) / ReadoutDegrees);
        return index > ReadoutSegments - 1 ? 0 : index;
    }

    /// <summary>
    /// The local turn of a radial prize label that sits <paramref name="along"/> degrees clockwise from the
    /// wheel's top, for a wheel turned <paramref name="wheelAngle"/> degrees (anticlockwise): the label reads
    /// outward on the right half of the screen and inward on the left, so it is never upside down. The halves
    /// split mid-segment, so the labels at the top and the bottom both read upward wherever the wheel rests.
    /// </summary>
    public static float LabelRotation(float along, float wheelAngle)
    {
        var onScreen = ((along - wheelAngle) % 360f + 360f) % 360f;
        var right = (onScreen + ReadoutDegrees / 2) % 360f < 180f;
        var world = right ? 90f - onScreen : 270f - onScreen;
        return world - wheelAngle;
    }
}
