using System.Numerics;

namespace Engine;

/// <summary>A property an animation state can drive.</summary>
public enum AnimatedProperty
{
    /// <summary>The alpha of the element's input group (or, without one, of its graphic's colour).</summary>
    Alpha,
    /// <summary>The element's local scale (x, y, z).</summary>
    Scale,
    /// <summary>The colour of the element's graphic (r, g, b, a).</summary>
    Color,
    /// <summary>The element's anchored position (x, y).</summary>
    AnchoredPosition,
}

/// <summary>One value of a track at a time (seconds from the state's start). Unused components are ignored.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value);

/// <summary>
/// The values one property of one element takes over a state's time, linearly between keyframes and held
/// before the first and after the last. <see cref="Path"/> names the element: empty for the animator's own,
/// otherwise child names from it separated by '/'.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(AnimatedProperty property, IReadOnlyList<Keyframe> keys, string path = "")
    {
        if (keys.Count == 0) throw new ArgumentException("A track needs at least one keyframe.", nameof(keys));
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
        Path = path ?? "";
    }

    public AnimatedProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys { get; }
    public string Path { get; }

    /// <summary>The time of the last keyframe.</summary>
    public float Length => Keys[^1].Time;

    public Vector4 Evaluate(float time)
    {
        if (time <= Keys[0].Time) return Keys[0].Value;
        for (int i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time > b.Time) continue;
            var a = Keys[i - 1];
            float span = b.Time - a.Time;
            return span <= 0f ? b.Value : Vector4.Lerp(a.Value, b.Value, (time - a.Time) / span);
        }
        return Keys[^1].Value;
    }

    internal (string Path, AnimatedProperty Property) Binding => (Path, Property);
}

/// <summary>
/// A named state of an animated element: the tracks it plays and whether it loops. States are data,
/// built for example as <c>new AnimationState("FadeIn").Alpha(1f).Scale(1f)</c>; a state with single
/// keyframes simply holds its values.
/// </summary>
public sealed class AnimationState
{
    readonly List<AnimationTrack> _tracks = new();

    public AnimationState(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>Whether the state starts over after its last keyframe.</summary>
    public bool Loop { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>The time of the state's last keyframe (0 for a state that only holds values).</summary>
    public float Length => _tracks.Count == 0 ? 0f : _tracks.Max(t => t.Length);

    public AnimationState Add(AnimationTrack track)
    {
        _tracks.RemoveAll(t => t.Binding == track.Binding);
        _tracks.Add(track);
        return this;
    }

    /// <summary>Holds the alpha at a value.</summary>
    public AnimationState Alpha(float value, string path = "") => Add(new AnimationTrack(AnimatedProperty.Alpha, new[] { new Keyframe(0f, new Vector4(value, 0, 0, 0)) }, path));

    /// <summary>Moves the alpha from one value to another over a time.</summary>
    public AnimationState Alpha(float from, float to, float seconds, string path = "") =>
        Add(new AnimationTrack(AnimatedProperty.Alpha, new[] { new Keyframe(0f, new Vector4(from, 0, 0, 0)), new Keyframe(seconds, new Vector4(to, 0, 0, 0)) }, path));

    /// <summary>Holds a uniform scale (z stays 1).</summary>
    public AnimationState Scale(float value, string path = "") => Scale(new Vector3(value, value, 1f), path);

    public AnimationState Scale(Vector3 value, string path = "") =>
        Add(new AnimationTrack(AnimatedProperty.Scale, new[] { new Keyframe(0f, new Vector4(value, 0f)) }, path));

    public AnimationState Scale(Vector3 from, Vector3 to, float seconds, string path = "") =>
        Add(new AnimationTrack(AnimatedProperty.Scale, new[] { new Keyframe(0f, new Vector4(from, 0f)), new Keyframe(seconds, new Vector4(to, 0f)) }, path));

    public AnimationState Color(Color value, string path = "") =>
        Add(new AnimationTrack(AnimatedProperty.Color, new[] { new Keyframe(0f, ToVector(value)) }, path));

    public AnimationState Color(Color from, Color to, float seconds, string path = "") =>
        Add(new AnimationTrack(AnimatedProperty.Color, new[] { new Keyframe(0f, ToVector(from)), new Keyframe(seconds, ToVector(to)) }, path));

    public AnimationState AnchoredPosition(Vector2 value, string path = "") =>
        Add(new AnimationTrack(AnimatedProperty.AnchoredPosition, new[] { new Keyframe(0f, new Vector4(value, 0f, 0f)) }, path));

    public AnimationState AnchoredPosition(Vector2 from, Vector2 to, float seconds, string path = "") =>
        Add(new AnimationTrack(AnimatedProperty.AnchoredPosition, new[] { new Keyframe(0f, new Vector4(from, 0f, 0f)), new Keyframe(seconds, new Vector4(to, 0f, 0f)) }, path));

    internal static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
}
