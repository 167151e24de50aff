using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The drawing page's colouring picture, drawn by code as outlines: a sun, a cloud, and a flower in a
/// pot on the ground. Points are in drawing units around the screen centre.
/// </summary>
public static class ColouringPicture
{
    public const float OUTLINE_THICKNESS = 10f;

    /// <summary>The picture's name, under which its strokes are kept.</summary>
    public const string NAME = "FlowerPot";

    /// <summary>The outlines, each a polyline.</summary>
    public static IReadOnlyList<Vector2[]> Outlines()
    {
        var lines = new List<Vector2[]>();
        // Sun with rays.
        lines.Add(Circle(new Vector2(-370f, 790f), 105f));
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.Tau * i / 10f + 0.2f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            lines.Add([new Vector2(-370f, 790f) + d * 140f, new Vector2(-370f, 790f) + d * 185f]);
        }
        // Cloud: three bumps over a flat base.
        lines.Add(Cloud(new Vector2(300f, 800f)));
        // Flower: six petals round a heart.
        var heart = new Vector2(0f, 330f);
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.Tau * i / 6f + MathF.PI / 6f;
            lines.Add(Circle(heart + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 150f, 72f));
        }
        lines.Add(Circle(heart, 68f));
        // Stem and leaves.
        lines.Add(Curve(new Vector2(0f, 108f), new Vector2(26f, 0f), new Vector2(0f, -250f)));
        lines.Add(Leaf(new Vector2(20f, -60f), new Vector2(230f, 40f), 74f));
        lines.Add(Leaf(new Vector2(14f, -150f), new Vector2(-210f, -80f), 66f));
        // Pot with its rim, on the ground.
        lines.Add([new(-245f, -250f), new(245f, -250f), new(245f, -330f), new(-245f, -330f), new(-245f, -250f)]);
        lines.Add([new(-210f, -330f), new(-160f, -560f), new(160f, -560f), new(210f, -330f)]);
        lines.Add([new(-560f, -560f), new(560f, -560f)]);
        return lines;
    }

    static Vector2[] Circle(Vector2 inCentre, float inRadius, int inSegments = 48)
    {
        var points = new Vector2[inSegments + 1];
        for (int i = 0; i <= inSegments; i++)
        {
            float a = MathF.Tau * i / inSegments;
            points[i] = inCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * inRadius;
        }
        return points;
    }

    static Vector2[] Cloud(Vector2 inAt)
    {
        var points = new List<Vector2>();
        (Vector2 c, float r, float from, float to)[] bumps =
        [
            (inAt + new Vector2(-120f, 0f), 70f, MathF.PI, MathF.PI * 0.35f),
            (inAt + new Vector2(0f, 40f), 100f, MathF.PI * 0.85f, MathF.PI * 0.15f),
            (inAt + new Vector2(120f, 0f), 70f, MathF.PI * 0.65f, 0f),
        ];
        foreach (var (c, r, from, to) in bumps)
        {
            for (int i = 0; i <= 16; i++)
            {
                float a = from + (to - from) * i / 16f;
                points.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }
        points.Add(inAt + new Vector2(-190f, 0f));
        return points.ToArray();
    }

    static Vector2[] Curve(Vector2 inFrom, Vector2 inBend, Vector2 inTo, int inSegments = 24)
    {
        var points = new Vector2[inSegments + 1];
        for (int i = 0; i <= inSegments; i++)
        {
            float t = i / (float)inSegments;
            var straight = Vector2.Lerp(inFrom, inTo, t);
            points[i] = straight + inBend * MathF.Sin(MathF.PI * t);
        }
        return points;
    }

    /// <summary>A pointed leaf from its base to its tip, <paramref name="inWidth"/> across at the widest.</summary>
    static Vector2[] Leaf(Vector2 inBase, Vector2 inTip, float inWidth, int inSegments = 20)
    {
        var axis = inTip - inBase;
        var normal = Vector2.Normalize(new Vector2(-axis.Y, axis.X));
        var points = new List<Vector2>();
        for (int i = 0; i <= inSegments; i++)
        {
            float t = i / (float)inSegments;
            points.Add(inBase + axis * t + normal * (inWidth * 0.5f * MathF.Sin(MathF.PI * t)));
        }
        for (int i = inSegments - 1; i >= 0; i--)
        {
            float t = i / (float)inSegments;
            points.Add(inBase + axis * t - normal * (inWidth * 0.5f * MathF.Sin(MathF.PI * t)));
        }
        // The middle vein.
        points.Add(inBase + axis * 0.85f);
        return points.ToArray();
    }
}
