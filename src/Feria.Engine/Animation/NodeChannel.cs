using System.Numerics;

namespace Feria.Engine.Animation;

/// <summary>
/// Keyframes of one property of one part. The part is found from the animated object by child indices
/// (<see cref="Path"/>, empty for the object itself), which copies of a model keep even when names repeat.
/// Values are vectors (w unused) or rotations as x, y, z, w.
/// </summary>
public sealed class NodeChannel
{
    public NodeChannel(IReadOnlyList<int> path, NodeProperty property, IReadOnlyList<float> times, IReadOnlyList<Vector4> values,
        Interpolation interpolation = Interpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Count == 0 || times.Count != values.Count)
        {
            throw new ArgumentException($"A channel needs one value per key time, not {values.Count} for {times.Count}.", nameof(values));
        }
        for (var i = 1; i < times.Count; i++)
        {
            if (times[i] < times[i - 1])
            {
                throw new ArgumentException("Key times must not decrease.", nameof(times));
            }
        }
        Path = [.. path];
        Property = property;
        Times = [.. times];
        Values = [.. values];
        Interpolation = interpolation;
    }

    public int[] Path { get; }

    public NodeProperty Property { get; }

    public float[] Times { get; }

    public Vector4[] Values { get; }

    public Interpolation Interpolation { get; }

    public float EndTime => Times[^1];

    /// <summary>The value at a time; before the first key the first value, after the last the last.</summary>
    public Vector4 Sample(double time)
    {
        if (time <= Times[0])
        {
            return Values[0];
        }
        if (time >= Times[^1])
        {
            return Values[^1];
        }
        var next = Array.BinarySearch(Times, (float)time);
        if (next >= 0)
        {
            return Values[next];
        }
        next = ~next;
        var previous = next - 1;
        if (Interpolation == Interpolation.Step)
        {
            return Values[previous];
        }
        var span = Times[next] - Times[previous];
        var amount = span <= 0 ? 1f : (float)((time - Times[previous]) / span);
        if (Property == NodeProperty.Rotation)
        {
            var q = Quaternion.Slerp(AsRotation(Values[previous]), AsRotation(Values[next]), amount);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(Values[previous], Values[next], amount);
    }

    public static Quaternion AsRotation(Vector4 value) => new(value.X, value.Y, value.Z, value.W);
}
